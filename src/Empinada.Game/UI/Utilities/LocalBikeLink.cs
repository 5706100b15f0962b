using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.UI.Utilities;

/// <summary>Points the proximity sounds of a prop at the local player's bike once it is there: bikes are spawned after the map
/// is built, so the scene cannot name the bike itself.</summary>
public sealed class LocalBikeLink : Component
{
    public SomProximo? near;
    public TocarAudioProximidadeDistancia? approach;

    protected override void FrameStep()
    {
        var bike = MotoController.GetOwner(World);
        if (bike == null)
            return;
        if (near != null && near.jogador != bike.Transform)
            near.jogador = bike.Transform;
        if (approach != null && approach.moto != bike.SceneObject)
            approach.moto = bike.SceneObject;
    }
}
