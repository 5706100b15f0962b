using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Features;

/// <summary>The bike's turn signals, hazard and brake light: four owner-written values that make the lamps glow on every peer.</summary>
public sealed class PiscaAlertaSetasSystem : NetworkedComponent
{
    /// <summary>The brake light's glow and the lit hazard icon.</summary>
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>An icon that is off.</summary>
    public static readonly Color IconOff = new(1f, 1f, 1f, 1f);

    public LampMesh? TraseiraMesh;
    public Image? SetaDireita;
    public Image? SetaEsquerda;
    public Image? PiscaAlerta;
    public SetasConfig[] setasConfig = [];
    public int luzDeFreioIndex = -1;

    /// <summary>Seconds a lamp stays on or off.</summary>
    public readonly float frequency = 0.4f;

    public MobileController0? mb;

    public readonly ReplicatedValue<bool> piscaAlerta = new();
    public readonly ReplicatedValue<bool> left = new();
    public readonly ReplicatedValue<bool> right = new();
    public readonly ReplicatedValue<bool> luzDeFreio = new();

    /// <summary>Seconds since the last blink toggle, shared by the three blinking modes.</summary>
    public float time;

    /// <summary>The phase the next toggle shows: true lights the lamps.</summary>
    public bool Switch = true;

    public MotoStatus? mt;

    private bool IsLocal => BikeOwnership.IsLocal(this);

    protected override void OnCreate()
    {
        if (IsLocal)
            mb = GetComponentInParent<MobileController0>(includeInactive: true);
        mt = GetComponentInParent<MotoStatus>(includeInactive: true);
        if (luzDeFreioIndex != -1)
        {
            TraseiraMesh?.MaterialAt(luzDeFreioIndex)?.SetColor(Material.EmissionColorProperty, Red);
            luzDeFreio.Changed += OnLuzDeFreio;
            EnableDisableEmission(false, luzDeFreioIndex);
        }
        piscaAlerta.Changed += OnChangeAny;
        left.Changed += OnChangeAny;
        right.Changed += OnChangeAny;
    }

    protected override void OnStart()
    {
        // The drive controls are added after this component on the owner's bike, so the creation-time search can miss them.
        if (IsLocal)
            mb ??= GetComponentInParent<MobileController0>(includeInactive: true);
    }

    protected override void OnDestroyed()
    {
        luzDeFreio.Changed -= OnLuzDeFreio;
        piscaAlerta.Changed -= OnChangeAny;
        left.Changed -= OnChangeAny;
        right.Changed -= OnChangeAny;
    }

    /// <summary>The left-signal button: on, or off when already on; clears the right signal and the hazard.</summary>
    public void ActivateSetaEsquerda() => Activate(left, right, piscaAlerta);

    /// <summary>The right-signal button: on, or off when already on; clears the left signal and the hazard.</summary>
    public void ActivateSetaDireita() => Activate(right, left, piscaAlerta);

    /// <summary>The hazard button: on, or off when already on; clears both signals.</summary>
    public void ActivatePiscaAlerta() => Activate(piscaAlerta, right, left);

    /// <summary>Whites the owner's icons and puts every signal lamp out.</summary>
    public void Reset()
    {
        if (IsLocal)
        {
            SetIcon(PiscaAlerta, IconOff);
            SetIcon(SetaEsquerda, IconOff);
            SetIcon(SetaDireita, IconOff);
        }
        foreach (var s in setasConfig)
        {
            Emission(s.setaDireita, false);
            Emission(s.setaEsquerda, false);
        }
    }

    /// <summary>Switches the glow of material <paramref name="index"/> of the rear lamp unit; −1 does nothing.</summary>
    public void EnableDisableEmission(bool enable, int index)
    {
        if (index == -1)
            return;
        Emission(TraseiraMesh?.MaterialAt(index), enable);
    }

    public void OnChangeAny(bool last, bool curr)
    {
        if (!curr)
            Reset();
    }

    public void OnLuzDeFreio(bool last, bool curr) => EnableDisableEmission(curr, luzDeFreioIndex);

    protected override void FrameStep()
    {
        float h = Time.DeltaTime;
        if (piscaAlerta.Value)
            Blink(h, PiscaAlerta, Red, leftSide: true, rightSide: true);
        if (left.Value)
            Blink(h, null, Red, leftSide: true, rightSide: false);
        if (right.Value)
            Blink(h, null, Red, leftSide: false, rightSide: true);
        if (IsLocal && mb?.backward is { } brake)
        {
            bool braking = brake.buttonPressed == -1;
            if (luzDeFreio.Value != braking)
                luzDeFreio.Value = braking;
        }
    }

    private void Activate(ReplicatedValue<bool> own, ReplicatedValue<bool> first, ReplicatedValue<bool> second)
    {
        if (mt != null && mt.dislodged.Value)
            return;
        own.Value = !own.Value;
        first.Value = false;
        second.Value = false;
        time = 0f;
        Switch = true;
        Reset();
    }

    private void Blink(float h, Image? hazardIcon, Color hazardLit, bool leftSide, bool rightSide)
    {
        time += h;
        if (time < frequency)
            return;
        bool lit = Switch;
        if (IsLocal)
        {
            if (hazardIcon != null)
                SetIcon(hazardIcon, lit ? hazardLit : IconOff);
            if (leftSide)
                SetIcon(SetaEsquerda, lit ? SetasConfig.Amber : IconOff);
            if (rightSide)
                SetIcon(SetaDireita, lit ? SetasConfig.Amber : IconOff);
        }
        foreach (var s in setasConfig)
        {
            if (rightSide)
                Emission(s.setaDireita, lit);
            if (leftSide)
                Emission(s.setaEsquerda, lit);
        }
        time = 0f;
        Switch = !Switch;
    }

    private static void SetIcon(Image? icon, Color color)
    {
        if (icon == null)
            return;
        icon.Color = color;
        // Lit or not shows in the arrow's shape too (filled when lit), not in colour alone.
        if (icon.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } glyph)
            glyph.Value = Glyph(glyph.Value, lit: color != IconOff);
    }

    /// <summary>A lamp's arrow as drawn lit (filled) or off (small).</summary>
    public static string Glyph(string arrow, bool lit) =>
        lit ? arrow.Replace('◂', '◀').Replace('▸', '▶') : arrow.Replace('◀', '◂').Replace('▶', '▸');

    private static void Emission(Material? m, bool on)
    {
        if (m == null)
            return;
        if (on)
            m.EnableKeyword(Material.EmissionKeyword);
        else
            m.DisableKeyword(Material.EmissionKeyword);
    }
}
