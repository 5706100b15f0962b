using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Catches whatever leaves the playable area: a body below the kill height, outside the bounds or with a pose the physics
/// found non-finite is put back, with everything it hangs together with, at the nearest spawn point no other bike stands on,
/// upright and still.</summary>
/// <remarks>A bike goes back whole, rider and all, stood up on its wheels with the move forgiven, so the stop does not throw
/// the rider; a thrown ragdoll or a loose bag goes back on its own. Only bodies this peer simulates are moved: a copy of
/// another player's bike follows its owner, whose own net catches it.</remarks>
public sealed class SafetyNet : Component
{
    /// <summary>Seconds between two sweeps over the world's bodies.</summary>
    public const float CheckEvery = 0.25f;

    /// <summary>Half the side of the square, centred on the origin, that bodies must stay inside.</summary>
    public float HalfSize = 300f;

    /// <summary>Below this height a body is caught.</summary>
    public float KillHeight = -20f;

    private readonly HashSet<Transform> _seen = [];
    private readonly HashSet<Transform> _nonFinite = [];
    private readonly List<Rigidbody> _out = [];
    private readonly List<Rigidbody> _group = [];
    private float _untilCheck;

    /// <summary>How many times something was put back.</summary>
    public int Catches { get; private set; }

    /// <summary>True when <paramref name="position"/> lies outside the playable area.</summary>
    public bool IsOut(Vector3 position) =>
        !(position.Y >= KillHeight && MathF.Abs(position.X) <= HalfSize && MathF.Abs(position.Z) <= HalfSize);

    protected override void OnEnabled() => PhysicsWorld.Of(World).NonFiniteBody += PutBackNonFinite;

    protected override void OnDisabled() => PhysicsWorld.Of(World).NonFiniteBody -= PutBackNonFinite;

    /// <summary>A body the physics held back for a non-finite pose goes back to a spawn point with everything it hangs together
    /// with, once per step however many of its bodies went wrong.</summary>
    private void PutBackNonFinite(Rigidbody body) => PutBackGroup(body, _nonFinite, "had a non-finite pose");

    protected override void PhysicsStep()
    {
        _nonFinite.Clear();
        _untilCheck -= Time.DeltaTime;
        if (_untilCheck > 0f)
            return;
        _untilCheck = CheckEvery;
        _seen.Clear();
        // Positions first: a group is gathered only once one of its bodies is out, so a sweep of a full room stays cheap,
        // and the kept lists leave no garbage behind. Only simulated bodies can fall or fly off, so the sweep asks the
        // physics for them rather than searching every component of the world.
        var physics = PhysicsWorld.Of(World);
        _out.Clear();
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var b = physics.BodyAt(i);
            if (IsOut(b.Transform.Position))
                _out.Add(b);
        }
        foreach (var body in _out)
            PutBackGroup(body, _seen, "left the town");
    }

    /// <summary>Puts back the group <paramref name="body"/> hangs together with, unless <paramref name="done"/> already holds its root.</summary>
    private void PutBackGroup(Rigidbody body, HashSet<Transform> done, string what)
    {
        var root = body.Transform.Root;
        if (!done.Add(root))
            return;
        var bodies = root.SceneObject.GetComponentsInChildren(_group);
        if (SimulatedHere(bodies))
            PutBack(root, [.. bodies], body.Transform.Position, what);
    }

    /// <summary>True when this peer simulates at least one of <paramref name="bodies"/>; a copy's bodies are all kinematic.</summary>
    private static bool SimulatedHere(List<Rigidbody> bodies)
    {
        foreach (var b in bodies)
        {
            if (!b.IsKinematic)
                return true;
        }
        return false;
    }

    private void PutBack(Transform root, List<Rigidbody> bodies, Vector3 lostAt, string what)
    {
        var spawn = SpawnMove.NearestFree(World, lostAt, root.SceneObject);
        if (spawn == null)
        {
            Log.Warning($"{this}: {root.SceneObject.Name} {what} at {Format(lostAt)}, and there is no spawn point to put it back at.");
            return;
        }
        if (root.SceneObject.GetComponent<MotoController>() is { } moto)
            SpawnMove.Bike(moto, spawn.Position, SpawnMove.Heading(spawn));
        else
            SpawnMove.Group(bodies, spawn.Position, SpawnMove.Heading(spawn));
        Catches++;
        Log.Warning($"{this}: {root.SceneObject.Name} {what} at {Format(lostAt)}; put back at {spawn.SceneObject.Name}.");
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
