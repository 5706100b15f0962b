using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Features;

/// <summary>Behind the trick menu: writes the local rider's choice of trick on the bike this peer owns.</summary>
public sealed class ChangeTrick : Component
{
    /// <summary>The trick controller of the locally owned bike, or null while there is none.</summary>
    public TricksController? Local => MotoController.GetOwner(World)?.GetComponentInChildren<TricksController>(includeInactive: true);

    /// <summary>Chooses trick <paramref name="value"/> (−1 for none) on the local bike; an index the bike does not have is refused.</summary>
    public void SelectTrick(int value)
    {
        var controller = Local;
        if (controller == null)
            return;
        if (!controller.IsValid(value))
        {
            Log.Warning($"{this}: the bike has no trick {value}.");
            return;
        }
        controller.Active.Value = value;
    }
}
