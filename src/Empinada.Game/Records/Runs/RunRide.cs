using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;
using Empinada.Protocol;
using System.Numerics;

namespace Empinada.Game.Records.Runs;

/// <summary>What re-riding a run gave: the wheelie that ended on its last frame (null when none did), and the bike's state at the end.</summary>
/// <param name="Wheelie">The wheelie the bike's own meter timed, ending on the run's last frame.</param>
/// <param name="StateHash">A hash of every bit of the bike's bodies' poses and velocities after the last frame.</param>
/// <param name="SimulatedSeconds">The game time ridden.</param>
/// <param name="Wheelies">Every wheelie the meter timed, with the index of the frame it ended on.</param>
public sealed record RunOutcome(StuntResult? Wheelie, ulong StateHash, double SimulatedSeconds, IReadOnlyList<(StuntResult Result, int EndFrame)> Wheelies);

/// <summary>Re-rides a recorded run headless: the town's fixed ground, the real bike built from its template with its drive controls
/// playing the run's controls back, stepped frame by frame with the run's frame times, with nothing else in the world.</summary>
/// <remarks>A pure function of the run: the world's random is seeded, time is the run's, one thread steps it, and the physics sorts
/// what it solves. Moving things of the map (the ball, the follower bike) are left out: a run is ridden alone.</remarks>
public static class RunRide
{
    private const int Seed = 7;

    /// <summary>Re-rides <paramref name="run"/>; throws <see cref="MalformedRunException"/> for a run of another physics or an unknown bike.</summary>
    public static RunOutcome Simulate(WheelieRun run, Logger? log = null)
    {
        if (run.PhysicsVersion != RunPhysics.Version)
            throw new MalformedRunException($"the run was ridden in physics version {run.PhysicsVersion}, not this build's {RunPhysics.Version}");
        if (run.Bike >= BikeCatalog.All.Count)
            throw new MalformedRunException($"bike {run.Bike} is not one of the game's {BikeCatalog.All.Count} bikes");
        if (run.StartGrace > MotoStatus.GracePeriod)
            throw new MalformedRunException($"a run starts with at most the {MotoStatus.GracePeriod} s of grace a get-back-on gives, not {run.StartGrace} s");
        using var world = new World(new WorldOptions { Seed = Seed, Log = log ?? new Logger() });
        Ground(world);
        var root = Spawn(world, run.Bike, run.Position, run.Rotation);
        var moto = root.GetComponent<MotoController>()!;
        var meter = root.GetComponent<WheelieMeter>()!;
        RunPhysics.Write(moto, run.StartControls);
        root.GetComponent<MotoStatus>()!.safeTime = run.StartGrace;
        int frame = 0;
        root.GetComponent<MobileController0>()!.Playback = m => RunPhysics.Write(m, run.Frames[frame].Controls);
        var wheelies = new List<(StuntResult, int)>();
        meter.Finished += (result, _) =>
        {
            if (result.Kind == StuntKind.Empinada)
                wheelies.Add((result, frame));
        };
        world.PhysicsAccumulator = run.PhysicsAccumulator;
        double seconds = 0;
        for (; frame < run.Frames.Count; frame++)
        {
            world.Step(run.Frames[frame].DeltaTime);
            seconds += run.Frames[frame].DeltaTime;
        }
        StuntResult? last = wheelies.Count > 0 && wheelies[^1].Item2 == run.Frames.Count - 1 ? wheelies[^1].Item1 : null;
        return new RunOutcome(last, StateHash(moto), seconds, wheelies);
    }

    /// <summary>Rides <paramref name="bike"/> from <paramref name="position"/> for <paramref name="frames"/> frames of
    /// <paramref name="frameTime"/> s, the controls of each frame chosen by <paramref name="rider"/> from the bike as it stands and
    /// the frame's number, and returns that ride as a run: a rider who reacts, as a player does, written down frame by frame.</summary>
    public static WheelieRun Record(int bike, Vector3 position, Quaternion rotation, int frames, float frameTime, Func<MotoController, int, RunControls> rider)
    {
        using var world = new World(new WorldOptions { Seed = Seed, Log = new Logger() });
        Ground(world);
        var root = Spawn(world, bike, position, rotation);
        // Frame by frame as Simulate steps it, so the re-ride writes each frame's controls in the frame they were chosen in.
        var recorded = Enumerable.Repeat(new RunFrame(frameTime, default), frames).ToList();
        int frame = 0;
        root.GetComponent<MobileController0>()!.Playback = m =>
        {
            var controls = rider(m, frame);
            recorded[frame] = new RunFrame(frameTime, controls);
            RunPhysics.Write(m, controls);
        };
        for (; frame < frames; frame++)
            world.Step(frameTime);
        return new WheelieRun { PhysicsVersion = RunPhysics.Version, Bike = bike, Position = position, Rotation = rotation, Frames = recorded };
    }

    /// <summary>The claim of the first wheelie long enough to be a record that riding <paramref name="script"/> gives: the script
    /// cut at that wheelie's last frame, claiming its figures; null when the script rides none.</summary>
    public static WheelieRun? ClaimFirstWheelie(WheelieRun script, Logger? log = null)
    {
        foreach (var (wheelie, end) in Simulate(script, log).Wheelies)
        {
            // A balanced wheelie can touch down for a moment before the rider has it: those bumps are no record.
            if (wheelie.Seconds >= WheelieLimits.MinSeconds)
                return script with { Seconds = wheelie.Seconds, Metres = wheelie.Metres, Frames = [.. script.Frames.Take(end + 1)] };
        }
        return null;
    }

    /// <summary>The real bike <paramref name="bike"/> with its drive controls, as its owner's game has it, in a world with no network.</summary>
    internal static SceneObject Spawn(World world, int bike, Vector3 position, Quaternion rotation)
    {
        var templates = BikeTemplates.Register(world, root =>
        {
            BikeControls.Add(root);
            // Off the network every bike counts as another rider's copy, which would be stripped of the owner's controls.
            if (root.GetComponent<RemoveComponents>() is { } copyOnly)
            {
                copyOnly.components.Clear();
                copyOnly.objects.Clear();
            }
        });
        return world.Instantiate(templates[bike], position, rotation);
    }

    /// <summary>The map's ground in the order the map scene builds it, so its colliders sort as they do in the game; with
    /// <paramref name="alone"/>, without the map's moving things.</summary>
    internal static void Ground(World world, bool alone = true)
    {
        new TownBuilder(world).Build();
        GasStationBuilder.Build(world);
        SirenPostBuilder.Build(world);
        GarageBuilder.Build(world);
        MapProps.Build(world);
        if (!alone)
            return;
        foreach (var body in world.FindComponents<Rigidbody>(includeInactive: true))
            world.DestroyNow(body.SceneObject);
    }

    /// <summary>FNV-1a over the bits of every body's position, rotation and velocities, parents first.</summary>
    public static ulong StateHash(MotoController moto)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var body in moto.GetComponentsInChildren<Rigidbody>(includeInactive: true).OrderBy(b => SpawnMove.Depth(b.Transform)).ThenBy(b => b.SceneObject.Name, StringComparer.Ordinal))
        {
            var t = body.Transform;
            foreach (float f in (ReadOnlySpan<float>)[t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W,
                body.Velocity.X, body.Velocity.Y, body.Velocity.Z, body.AngularVelocity.X, body.AngularVelocity.Y, body.AngularVelocity.Z])
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }
}
