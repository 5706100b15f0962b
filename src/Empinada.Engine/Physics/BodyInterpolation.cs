using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Physics;

/// <summary>Shows every interpolating body between its last two physics poses from the late frame step until the next frame, so
/// cameras, drawing and what follows a body move smoothly when the frame rate and the physics rate differ.</summary>
/// <remarks>
/// The simulated pose comes back at the start of the next frame, before physics and frame steps, unless something moved the body
/// meanwhile (that move is kept and reaches the simulation as any transform write does). Hosts that draw enable it; headless worlds
/// keep transforms at the simulated pose throughout.
/// </remarks>
public sealed class BodyInterpolation : WorldSystem
{
    private readonly List<Shown> _shown = [];
    private double _lastStepTime = double.NaN;

    /// <summary>The world's interpolation, added if it has none.</summary>
    public static BodyInterpolation Enable(World world) => world.GetSystem<BodyInterpolation>() ?? world.AddSystem(new BodyInterpolation());

    /// <inheritdoc />
    public override int Order => 100;

    /// <inheritdoc />
    protected override void BeforeFrame() => Restore();

    /// <inheritdoc />
    protected override void PhysicsStep(float step) => _lastStepTime = World.Time.TimeAsDouble;

    /// <inheritdoc />
    protected override void BeforeLateFrame()
    {
        if (double.IsNaN(_lastStepTime) || World.GetSystem<PhysicsWorld>() is not { } physics)
            return;
        float step = World.Time.FixedDeltaTime;
        float blend = Math.Clamp((float)((World.Time.TimeAsDouble - _lastStepTime) / step), 0f, 1f);
        // Only bodies still where the last step left them; all are checked before any moves, since moving a parent moves its children.
        foreach (var rb in physics.Bodies)
        {
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate && rb.Body != null && !rb.IsKinematic && rb.IsActiveAndEnabled
                && rb.Transform.Position == rb.SyncedPosition && rb.Transform.Rotation == rb.SyncedRotation)
                _shown.Add(new Shown(rb, default, default));
        }
        // Bodies come parents first, so a child's pose is set after its parent has moved it.
        for (int i = 0; i < _shown.Count; i++)
        {
            var rb = _shown[i].Body;
            var t = rb.Transform;
            t.SetPositionAndRotation(Vector3.Lerp(rb.PreviousPosition, rb.SyncedPosition, blend), Quaternion.Slerp(rb.PreviousRotation, rb.SyncedRotation, blend));
            _shown[i] = new Shown(rb, t.LocalPosition, t.LocalRotation);
        }
    }

    private void Restore()
    {
        foreach (var s in _shown)
        {
            var rb = s.Body;
            var t = rb.Transform;
            if (rb.IsDestroyed || t.LocalPosition != s.LocalPosition || t.LocalRotation != s.LocalRotation)
                continue;
            t.SetPositionAndRotation(rb.SyncedPosition, rb.SyncedRotation);
        }
        _shown.Clear();
    }

    private readonly record struct Shown(Rigidbody Body, Vector3 LocalPosition, Quaternion LocalRotation);
}
