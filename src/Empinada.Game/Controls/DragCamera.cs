using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>Turns the local bike's first free-look rig with a finger dragged across the middle third of the screen.</summary>
public sealed class DragCamera : Component
{
    public const float Gain = 0.3f;

    public float? lastX;

    protected override void PhysicsStep()
    {
        if (Input.TouchCount == 0)
        {
            lastX = null;
            return;
        }
        float x = Input.Touches[0].Position.X;
        int third = World.Screen.Width / 3;
        if (x < third || x > 2 * third)
            return;
        // The drag adds to the heading, so the view keeps turning while the finger moves.
        if (lastX is { } previous && FirstRig() is { } rig)
            rig.XAxis.Value += (x - previous) * Gain;
        lastX = x;
    }

    private FreeLookRig? FirstRig() => MotoController.GetOwner(World)?.GetComponentInChildren<FreeLookRig>(true);
}
