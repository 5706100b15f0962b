using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>Shows the respawn button exactly while the local player's rider is off the bike.</summary>
public sealed class CanvasSwitch : Component, ITemplateChecked
{
    /// <summary>The on-screen respawn button.</summary>
    public SceneObject? respawnBtn;

    /// <summary>The rider status of the local player's bike, or null until found.</summary>
    public MotoStatus? mt;

    protected override void FrameStep()
    {
        if (mt == null || mt.IsDestroyed)
        {
            mt = World.FindComponents<MotoStatus>().Find(BikeOwnership.IsLocal);
            if (mt == null)
                return;
        }
        respawnBtn?.SetActive(mt.dislodged.Value);
    }

    /// <inheritdoc />
    public string? MissingReference() => TemplateCheck.FirstUnset((respawnBtn, nameof(respawnBtn)));
}
