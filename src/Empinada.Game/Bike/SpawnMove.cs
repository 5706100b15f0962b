using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Bike;

/// <summary>Puts things back at a spawn point the way every move the game makes must: a bike stopped, stood up on its wheels,
/// on a point no other bike stands on, and with the move forgiven, so its rider rides off from there.</summary>
internal static class SpawnMove
{
    /// <summary>Moves the bike of <paramref name="moto"/>, rider and all, to <paramref name="at"/>, heading <paramref name="heading"/>
    /// degrees, ready to ride.</summary>
    public static void Bike(MotoController moto, Vector3 at, float heading)
    {
        Group(moto.GetComponentsInChildren<Rigidbody>(), at, heading);
        GetBackOnLift.Lift(moto);
        moto.GetComponent<MotoStatus>()?.Forgive();
    }

    /// <summary>Moves <paramref name="bodies"/>, hanging together, to <paramref name="at"/>, turned about their topmost body upright
    /// onto <paramref name="heading"/> degrees, and stops them.</summary>
    public static void Group(List<Rigidbody> bodies, Vector3 at, float heading)
    {
        if (bodies.Count == 0)
            return;
        var anchor = bodies.MinBy(b => Depth(b.Transform))!.Transform;
        var turn = Quat.Euler(0f, heading, 0f) * Quaternion.Conjugate(anchor.Rotation);
        var pivot = anchor.Position;
        var poses = bodies.Select(b => (b.Transform, Position: at + Vector3.Transform(b.Transform.Position - pivot, turn), Rotation: Quaternion.Normalize(turn * b.Transform.Rotation)))
            .OrderBy(p => Depth(p.Transform)).ToList();
        // Parents first: a parent's move carries its children to the very poses they are then given again.
        foreach (var (t, position, rotation) in poses)
            t.SetPositionAndRotation(position, rotation);
        foreach (var b in bodies)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The first of <paramref name="points"/> from index <paramref name="from"/> on (and round) with no bike but
    /// <paramref name="mover"/> on it; <paramref name="from"/> itself when every point is taken.</summary>
    public static int FirstFree(World world, IReadOnlyList<SceneObject> points, int from, SceneObject? mover = null)
    {
        var bikes = world.FindAllWithTag(BikeBuilder.BikeTag);
        for (int k = 0; k < points.Count; k++)
        {
            int i = (from + k) % points.Count;
            if (!points[i].IsDestroyed && !Taken(bikes, points[i].Transform.Position, mover))
                return i;
        }
        return from;
    }

    /// <summary>The spawn point nearest <paramref name="to"/> (on the ground plan) with no bike but <paramref name="mover"/> on it;
    /// the nearest of all when every one is taken; null when the map has none.</summary>
    public static Transform? NearestFree(World world, Vector3 to, SceneObject? mover)
    {
        var bikes = world.FindAllWithTag(BikeBuilder.BikeTag);
        var byDistance = world.FindAllWithTag(PlayerSpawner.SpawnerTag)
            .OrderBy(s => Vector2.DistanceSquared(new Vector2(s.Transform.Position.X, s.Transform.Position.Z), new Vector2(to.X, to.Z))).ToList();
        return (byDistance.Find(s => !Taken(bikes, s.Transform.Position, mover)) ?? byDistance.FirstOrDefault())?.Transform;
    }

    /// <summary>True when no bike stands at <paramref name="point"/>.</summary>
    public static bool IsFree(World world, Vector3 point) => !Taken(world.FindAllWithTag(BikeBuilder.BikeTag), point, null);

    /// <summary>The heading of <paramref name="t"/> in degrees, laid flat.</summary>
    public static float Heading(Transform t) => Quat.ToEuler(t.Rotation).Y;

    private static bool Taken(List<SceneObject> bikes, Vector3 point, SceneObject? mover) =>
        bikes.Exists(b => b != mover && !b.IsDestroyed && Vector3.Distance(b.Transform.Position, point) < PlayerSpawner.OccupiedRadius);

    /// <summary>How many parents <paramref name="t"/> has.</summary>
    public static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        return depth;
    }
}
