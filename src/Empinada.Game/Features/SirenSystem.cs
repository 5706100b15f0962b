using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Rendering;

namespace Empinada.Game.Features;

/// <summary>A bike's siren: the owner switches it, and every peer plays one of its wails and flashes its two lamps in turn.</summary>
/// <remarks>The sound starts only on a change, so a peer that receives the bike with the siren already on sees the lamps flash in
/// silence until the siren is switched off and on again.</remarks>
public sealed class SirenSystem : NetworkedComponent, ITemplateChecked
{
    /// <summary>Seconds each lamp stays lit.</summary>
    public const float Half = 0.4f;

    public LampMesh? sirenMesh;
    public int siren1Index;
    public int siren2Index = 1;
    public AudioSource[] sirenSounds = [];

    /// <summary>The siren is on (written by the owner).</summary>
    public readonly ReplicatedValue<bool> sirenActive = new();

    /// <summary>Seconds since the last lamp swap.</summary>
    public float time;

    /// <summary>Which lamp the next swap turns off.</summary>
    public bool selectedSiren;

    private Material? Lamp1 => sirenMesh?.MaterialAt(siren1Index);
    private Material? Lamp2 => sirenMesh?.MaterialAt(siren2Index);

    protected override void OnCreate()
    {
        Lamp1?.SetColor(Material.EmissionColorProperty, PiscaAlertaSetasSystem.Red);
        Lamp2?.SetColor(Material.EmissionColorProperty, PiscaAlertaSetasSystem.Red);
        ResetLamps();
        sirenActive.Changed += OnSirenChange;
    }

    protected override void OnDestroyed() => sirenActive.Changed -= OnSirenChange;

    /// <summary>The owner's siren button: switches the siren on or off.</summary>
    public void StartStopSiren() => sirenActive.Value = !sirenActive.Value;

    public void OnSirenChange(bool last, bool curr)
    {
        if (curr)
        {
            if (sirenSounds.Length > 0)
                sirenSounds[Random.Range(0, sirenSounds.Length)].Play();
            return;
        }
        foreach (var s in sirenSounds)
            s.Stop();
        ResetLamps();
    }

    protected override void FrameStep()
    {
        if (!sirenActive.Value)
            return;
        time += Time.DeltaTime;
        if (time < Half)
            return;
        bool was = selectedSiren;
        selectedSiren = !selectedSiren;
        Glow(Lamp1, !was);
        Glow(Lamp2, was);
        time = 0f;
    }

    private void ResetLamps()
    {
        Glow(Lamp1, false);
        Glow(Lamp2, false);
        time = 0f;
    }

    private static void Glow(Material? m, bool on)
    {
        if (m == null)
            return;
        if (on)
            m.EnableKeyword(Material.EmissionKeyword);
        else
            m.DisableKeyword(Material.EmissionKeyword);
    }

    /// <inheritdoc />
    public string? MissingReference()
    {
        if (sirenMesh == null)
            return nameof(sirenMesh);
        if (sirenMesh.MaterialAt(siren1Index) == null || sirenMesh.MaterialAt(siren2Index) == null)
            return "siren lamp slots";
        return sirenSounds.Length == 0 ? nameof(sirenSounds) : null;
    }
}
