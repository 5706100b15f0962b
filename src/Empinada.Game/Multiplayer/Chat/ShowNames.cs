using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>Holds the other riders' name plates over their bikes, turned to the follow camera once the local bike exists.</summary>
public sealed class ShowNames : Component
{
    /// <summary>How far above the bike's origin a plate floats.</summary>
    public const float PlateHeight = 2.5f;

    private readonly List<MotoController> _bikes = [];

    protected override void FrameStep()
    {
        var camera = World.FindComponent<MotoCamera>();
        bool turn = MotoController.GetOwner(World) != null && camera != null;
        foreach (var bike in World.FindComponents(_bikes))
        {
            if (bike.IsLocalBike || bike.NamePlate is not { IsDestroyed: false } plate || plate.Transform.ChildCount == 0)
                continue;
            var label = plate.Transform.GetChild(0);
            label.Position = bike.Transform.Position + Vector3.UnitY * PlateHeight;
            if (!turn)
                continue;
            var view = label.Position - camera!.Transform.Position;
            if (view.LengthSquared() > 1e-8f)
                label.Rotation = Quat.LookRotation(view, Vector3.UnitY);
        }
    }
}
