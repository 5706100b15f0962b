using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Features;

/// <summary>Sits on the drive-controls canvas and names the lights and sound controls, so each bike can be wired to them and the
/// buttons reach the locally owned bike.</summary>
public sealed class FeatureControls : Component
{
    /// <summary>How near the local bike must be to a station siren for its button to show, in metres.</summary>
    public const float SpeakerReach = 15f;

    public MobileButtonHandler? CorteBtn;
    public MobileButtonHandler? FaiscaBtn;
    public Button? SetaEsquerdaBtn;
    public Button? SetaDireitaBtn;
    public Button? PiscaAlertaBtn;
    public Button? SirenBtn;
    public Button? SpeakerBtn;
    public Image? SetaEsquerda;
    public Image? SetaDireita;
    public Image? PiscaAlerta;

    private List<SirenController> _speakers = [];

    /// <summary>The scene's lights and sound controls, or null when the scene has none.</summary>
    public static FeatureControls? Of(World world) => world.FindComponent<FeatureControls>(includeInactive: true);

    protected override void OnStart()
    {
        // The map's speakers are built with the scene and stay for its life.
        _speakers = World.FindComponents<SirenController>();
        if (SetaEsquerdaBtn != null)
            SetaEsquerdaBtn.Click += () => Signals()?.ActivateSetaEsquerda();
        if (SetaDireitaBtn != null)
            SetaDireitaBtn.Click += () => Signals()?.ActivateSetaDireita();
        if (PiscaAlertaBtn != null)
            PiscaAlertaBtn.Click += () => Signals()?.ActivatePiscaAlerta();
        if (SirenBtn != null)
            SirenBtn.Click += () => LocalBike()?.GetComponentInChildren<SirenSystem>()?.StartStopSiren();
        if (SpeakerBtn != null)
            SpeakerBtn.Click += () => NearestSpeaker()?.ToggleSiren();
    }

    protected override void FrameStep()
    {
        // Only a bike fitted with a siren shows its button; the station's shows while the rider is near it.
        bool siren = LocalBike()?.GetComponentInChildren<SirenSystem>() != null;
        if (SirenBtn != null && SirenBtn.SceneObject.ActiveSelf != siren)
            SirenBtn.SceneObject.SetActive(siren);
        bool near = NearestSpeaker() != null;
        if (SpeakerBtn != null && SpeakerBtn.SceneObject.ActiveSelf != near)
            SpeakerBtn.SceneObject.SetActive(near);
    }

    private SceneObject? LocalBike() => MotoController.GetOwner(World)?.SceneObject;

    private PiscaAlertaSetasSystem? Signals() => LocalBike()?.GetComponentInChildren<PiscaAlertaSetasSystem>();

    private SirenController? NearestSpeaker()
    {
        var bike = LocalBike();
        if (bike == null)
            return null;
        SirenController? best = null;
        float bestDistance = SpeakerReach;
        foreach (var s in _speakers)
        {
            if (s.IsDestroyed)
                continue;
            float d = (s.Transform.Position - bike.Transform.Position).Length();
            if (d <= bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }
}
