using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>What the meter and the records count as a wheelie: the bike riding on its back wheel at a real speed, the rear tyre on
/// the ground and the front one clear of everything, so a bike pinned against a wall or propped on another body scores nothing.</summary>
/// <remarks>The controller's own detection (front ray free, rear ray hitting) drives the rider's pose and the assist and stays as it
/// is; this rule only decides what is timed.</remarks>
public static class WheelieRule
{
    /// <summary>Below this speed over the ground (km/h) a bike up on its back wheel is held there, not riding a wheelie.</summary>
    public const float MinSpeedKmh = 10f;

    /// <summary>How far beyond its tyre a wheel looks for what it touches (metres).</summary>
    public const float TouchReach = 0.12f;

    private const int AllLayers = ~0;

    /// <summary>How the bike stands on its wheels now.</summary>
    public readonly record struct Support(bool FastEnough, bool FrontClear, bool RearOnGround, bool RearOnBody)
    {
        /// <summary>A wheelie may start: fast enough, the front clear and the rear tyre on the ground.</summary>
        public bool Starts => FastEnough && FrontClear && RearOnGround;

        /// <summary>A wheelie under way goes on: fast enough, the front clear and the rear tyre on no other body (a bump that lifts
        /// the rear for a moment does not end it).</summary>
        public bool Holds => FastEnough && FrontClear && !RearOnBody;
    }

    /// <summary>The bike's support now, from its chassis speed and short rays around its physics wheels.</summary>
    public static Support Of(MotoController moto)
    {
        var geometry = moto.motoGeometry;
        if (moto.rb is not { } chassis || geometry.fPhysicsWheel is not { } front || geometry.rPhysicsWheel is not { } rear)
            return default;
        var v = chassis.Velocity;
        bool fast = new Vector2(v.X, v.Z).Length() * 3.6f > MinSpeedKmh;
        var physics = PhysicsWorld.Of(moto.World);
        var bike = moto.Transform;
        var down = -bike.Up;
        var forward = bike.Forward;
        float frontReach = Radius(front) + TouchReach;
        var at = front.Transform.Position;
        // Everything counts against the front tyre, other bikes (on the layer rays skip by default) included.
        bool clear = !Touches(physics, bike, at, down, frontReach) && !Touches(physics, bike, at, -Vector3.UnitY, frontReach)
            && !Touches(physics, bike, at, forward, frontReach) && !Touches(physics, bike, at, Vector3.Normalize(forward + down), frontReach);
        float rearReach = Radius(rear) + TouchReach;
        // The default layers leave out every bike, this one included: the rear tyre stands on the map or on a loose body.
        bool under = physics.Raycast(rear.Transform.Position, -Vector3.UnitY, out var hit, rearReach);
        bool onBody = under && hit.Rigidbody != null;
        return new Support(fast, clear, under && !onBody, onBody);
    }

    private static bool Touches(PhysicsWorld physics, Transform bike, Vector3 from, Vector3 direction, float reach) =>
        physics.Raycast(from, direction, out var hit, reach, AllLayers) && !hit.Transform.IsChildOf(bike);

    private static float Radius(SceneObject wheel) => wheel.GetComponent<SphereCollider>()?.Radius ?? 0.3f;
}
