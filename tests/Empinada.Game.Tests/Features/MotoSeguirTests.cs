/*
 * Tests MotoSeguir, a bike that rides after another object tagged "Moto". Most tests place bare
 * tagged objects and colliders in Flat, a world with level ground, and step it by frames or
 * seconds. Two others use RideFixture, so that the follower meets a bike that really rides, and
 * call AssertApart on every frame. That helper models both bikes as capsules seen from above and
 * relies on SegmentDistance. A target must exist before Follower is called if a test expects alvo
 * to be set without stepping.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Features;
using Empinada.Game.Tests.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Features;

/// <summary>The follower bike: which bike it follows, where it rides and stops, that it never runs into a bike, how it meets the
/// ground and its engine.</summary>
public sealed class MotoSeguirTests(ITestOutputHelper output) : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private World? _world;

    /// <summary>
    /// Built on first use, so tests that bring their own RideFixture world never create it and
    /// Dispose finds null. The ground box is 1 m high and centred at −0.5, which puts its surface
    /// at height 0.
    /// </summary>
    private World Flat
    {
        get
        {
            if (_world == null)
            {
                _world = new World(new WorldOptions { Log = new Logger(_log) });
                var ground = _world.CreateObject("Chao", new Vector3(0f, -0.5f, 0f));
                ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            }
            return _world;
        }
    }

    public void Dispose() => _world?.Dispose();

    private static SceneObject Bike(World world, string name, Vector3 at)
    {
        var bike = world.CreateObject(name, at);
        bike.Tag = "Moto";
        return bike;
    }

    /// <summary>
    /// With tagged set, the follower carries the same tag it searches for, which lets a test prove
    /// that it does not pick itself.
    /// </summary>
    private static MotoSeguir Follower(World world, Vector3 at, bool tagged = false)
    {
        var o = world.CreateObject("Seguidora", at);
        if (tagged)
            o.Tag = "Moto";
        var sound = o.AddComponent(new AudioSource { Clip = SoundSynth.EngineLoop(), Loop = true });
        return o.AddComponent(new MotoSeguir { SomMotor = sound, rodaFrontal = o.CreateChild("Roda") });
    }

    [Fact]
    public void ItFollowsTheOtherBikeNotItselfTurningItsBackToWhereItGoes()
    {
        var target = Bike(Flat, "Alvo", new Vector3(40f, 0f, 0f));
        var follower = Follower(Flat, new Vector3(0f, 0.5f, 0f), tagged: true);
        Assert.Same(target, follower.alvo);
        GameStep.Seconds(Flat, 1f);
        // About 5 m in one second from a start at X = 0; the step test's timing rests on the same
        // speed.
        Assert.InRange(follower.Transform.Position.X, 4f, 6f);
        // Its forward axis points away from where it rides.
        Assert.True(follower.Transform.Forward.X < -0.9f, $"forward {follower.Transform.Forward}");
        // The target's origin is half a metre lower than the follower, yet the follower must stay
        // level and not tilt towards it.
        Assert.Equal(0f, Quat.ToEuler(follower.Transform.Rotation).X, 1e-3f);
        Assert.True(follower.SomMotor!.IsPlaying);
        Assert.NotEqual(Quaternion.Identity, follower.rodaFrontal!.Transform.LocalRotation);
    }

    /// <summary>A parked bike: the follower rides up from far behind, slows, and stops a few metres behind and beside it.</summary>
    [Fact]
    public void ItStopsAFewMetresBehindAndBesideAParkedBike()
    {
        using var f = new RideFixture(0, heading: 90f);
        var follower = Follower(f.World, f.Root.Transform.Position + new Vector3(-40f, 0.5f, 6f));
        var moves = new List<float>();
        var last = follower.Transform.Position;
        f.Hold(15f, eachFrame: () =>
        {
            AssertApart(f.Root, follower);
            // Distance covered in this frame, so dividing by the frame time gives the speed.
            moves.Add(Vector3.Distance(last, follower.Transform.Position));
            last = follower.Transform.Position;
        });
        var offset = follower.Transform.Position - f.Root.Transform.Position;
        var heading = f.Root.Transform.Forward;
        output.WriteLine($"stopped at {offset} from the bike; top speed {moves.Max() / RideFixture.Frame:F1} m/s");
        Assert.InRange(Vector3.Dot(offset, heading), -3.5f, -2.5f);
        // The vector is the heading turned a quarter turn in the ground plane: (1, 0, 0) becomes
        // (0, 0, −1). MathF.Abs accepts either side of the bike.
        Assert.InRange(MathF.Abs(Vector3.Dot(offset, new Vector3(heading.Z, 0f, -heading.X))), 1f, 2f);
        // The last 60 frames together must cover less than a centimetre, which rules out creeping
        // or jittering in place.
        Assert.True(moves.TakeLast(60).Sum() < 0.01f, "it never came to a stop");
        // It came in faster than it arrived: it slows on the way.
        Assert.True(moves.Max() > 10f * moves[^61], "it did not slow down before stopping");
    }

    /// <summary>A minute of riding with the follower after the bike: off, turns, a hard stop, backing up into it, a fall and more.</summary>
    [Fact]
    public void InAMinuteOfRidingItNeverOverlapsTheBike()
    {
        using var f = new RideFixture(0, heading: 90f);
        var follower = Follower(f.World, f.Root.Transform.Position + new Vector3(-6f, 0.5f, 2f));
        float closest = float.MaxValue;
        // The failure comes from AssertApart itself on the frame of an overlap; the minimum is
        // kept only for the printed line.
        void See() => closest = MathF.Min(closest, AssertApart(f.Root, follower));
        (float Seconds, float Throttle, float Steer)[] ride =
        [
            (4f, 2f, 0f), (4f, 2f, 2f), (3f, -2f, 0f), (2f, 0f, 0f), (4f, -2f, 0f), (2f, 0f, 0f), (5f, 2f, -2f), (2f, 2f, 2f),
            (3f, -2f, 0f), (1f, 0f, 0f), (6f, 2f, 0f), (3f, 2f, -2f), (4f, -2f, 0f), (5f, -2f, 1f), (4f, 2f, 1f), (8f, 0f, 0f),
        ];
        // Keeps the table at the minute that the test promises when its entries are edited.
        Assert.Equal(60f, ride.Sum(r => r.Seconds));
        foreach (var (seconds, throttle, steer) in ride)
            f.Hold(seconds, throttle, steer, eachFrame: See);
        output.WriteLine($"closest gap between the two bikes' outlines: {closest:F2} m");
        Assert.Same(f.Root, follower.alvo);
    }

    [Fact]
    public void ItRidesRoundABikeInItsWayAndNeverRisesOntoOneLyingThere()
    {
        var target = Bike(Flat, "Alvo", new Vector3(40f, 0f, 0f));
        var parked = Bike(Flat, "Parada", new Vector3(20f, 0f, 0.5f));
        var fallen = Flat.CreateObject("Moto Caida", new Vector3(10f, 0.3f, 0f));
        // The box is 0.6 m high and centred at 0.3, so it lies on the ground with its top at 0.6,
        // and it spans 6 m across the follower's straight path.
        fallen.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.6f, 6f);
        fallen.AddComponent<Rigidbody>().IsKinematic = true;
        var follower = Follower(Flat, new Vector3(0f, 0.5f, 0f));
        // Both Alvo and Parada carry the tag. The follower must take Alvo, created first, although
        // Parada is nearer, or it would have no reason to pass the parked bike.
        Assert.Same(target, follower.alvo);
        float lowest = float.MaxValue, highest = 0f;
        for (int i = 0; i < 600; i++)
        {
            GameStep.Frames(Flat);
            // Height is dropped, since the minimum distance is checked in the ground plane.
            var flat = (follower.Transform.Position - parked.Transform.Position) with { Y = 0f };
            lowest = MathF.Min(lowest, flat.Length());
            highest = MathF.Max(highest, follower.Transform.Position.Y);
        }
        Assert.True(lowest >= follower.distanciaMinima - 1e-3f, $"it came within {lowest:F2} m of the parked bike");
        Assert.True(follower.Transform.Position.X > 30f, $"it is stuck at {follower.Transform.Position}");
        // Treating the fallen bike as ground would lift the follower to 0.6 + 0.5 = 1.1.
        Assert.Equal(0.5f, highest, 1e-3f);
    }

    [Fact]
    public void ItSnapsHalfAMetreOverTheGroundWithinReachOfItsRay()
    {
        // Top at 1.2 m, reaching from X = 8 to X = 12. Unlike the fallen bike it has no Rigidbody,
        // and the follower must climb it.
        var step = Flat.CreateObject("Degrau", new Vector3(10f, 0.6f, 0f));
        step.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.2f, 4f);
        Bike(Flat, "Alvo", new Vector3(60f, 0f, 0f));
        var follower = Follower(Flat, new Vector3(0f, 0.5f, 0f));
        // At about 5 m/s the follower is near X = 10 after 2 s, in the middle of the step, and
        // near X = 15 a second later, back on the ground.
        GameStep.Seconds(Flat, 2f);
        Assert.Equal(1.2f + 0.5f, follower.Transform.Position.Y, 1e-3f);
        GameStep.Seconds(Flat, 1f);
        Assert.Equal(0.5f, follower.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void WithNoOtherBikeItSaysSoAndSearchesUntilOneAppearsAndAgainWhenItGoes()
    {
        var follower = Follower(Flat, new Vector3(0f, 0.5f, 0f), tagged: true);
        GameStep.Frames(Flat, 30);
        Assert.Null(follower.alvo);
        // Exactly one message after 30 frames: the lack of a target is reported once, not on each
        // frame of the search.
        Assert.Single(_log.Messages(LogLevel.Info), m => m == MotoSeguir.NoTargetText + "Moto");
        Assert.Equal(0.5f, follower.Transform.Position.Y);
        var target = Bike(Flat, "Alvo", new Vector3(10f, 0f, 0f));
        GameStep.Frames(Flat, 2);
        Assert.Same(target, follower.alvo);
        Flat.Destroy(target);
        GameStep.Frames(Flat, 2);
        Assert.Null(follower.alvo);
        // Losing the target starts a new search with its own message, hence two. The count is
        // taken before another follower is added.
        Assert.Equal(2, _log.Messages(LogLevel.Info).Count(m => m.StartsWith(MotoSeguir.NoTargetText, StringComparison.Ordinal)));

        // Has no sound source, and the error must be logged as the component is added, without a
        // step.
        Flat.CreateObject("Sem Som").AddComponent<MotoSeguir>();
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("fonte de som"));
    }

    /// <summary>The gap in metres between the outlines of the bike and of the follower (the same model, turned to face the root's
    /// −Z), each a capsule round the line from its rear axle to its front axle; fails when they overlap.</summary>
    private static float AssertApart(SceneObject bike, MotoSeguir follower)
    {
        // Both outlines use the axle positions and wheel radius of the catalogue's first design.
        var design = BikeCatalog.All[0];
        float radius = design.WheelRadius + 0.1f;
        (Vector3, Vector3) Axles(Vector3 at, Vector3 forward) => (Flatten(at + forward * design.RearAxleZ), Flatten(at + forward * design.FrontAxleZ));
        var (a0, a1) = Axles(bike.Transform.Position, bike.Transform.Forward);
        // The follower rides with its back to the front, so its forward axis is negated to put the
        // front axle at the leading end.
        var (b0, b1) = Axles(follower.Transform.Position, -follower.Transform.Forward);
        float gap = SegmentDistance(a0, a1, b0, b1) - 2f * radius;
        Assert.True(gap > 0f, $"the follower at {follower.Transform.Position} overlaps the bike at {bike.Transform.Position} by {-gap:F2} m");
        return gap;
    }

    private static Vector3 Flatten(Vector3 v) => v with { Y = 0f };

    private static float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        static float PointToSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            // Clamping keeps the nearest point on the segment, and a segment of zero length uses
            // its start point, which avoids dividing by zero.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector3.Distance(p, a + ab * t);
        }
        // Two flat segments that cross are at distance 0; otherwise the nearest pair involves an end point.
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        // The cross product of the directions is near 0 for parallel segments. The division is
        // skipped then, and the end points give the right distance, including 0 where collinear
        // segments overlap.
        float denominator = d1.X * d2.Z - d1.Z * d2.X;
        if (MathF.Abs(denominator) > 1e-6f)
        {
            var w = q0 - p0;
            // Solves p0 + d1·s = q0 + d2·t. For (0,0)–(2,0) and (1,−1)–(1,1) in X and Z the
            // denominator is 4 and s = t = 0.5, so they cross. A value outside 0 to 1 means that
            // only the extended lines meet.
            float s = (w.X * d2.Z - w.Z * d2.X) / denominator;
            float t = (w.X * d1.Z - w.Z * d1.X) / denominator;
            if (s is >= 0f and <= 1f && t is >= 0f and <= 1f)
                return 0f;
        }
        return MathF.Min(MathF.Min(PointToSegment(p0, q0, q1), PointToSegment(p1, q0, q1)), MathF.Min(PointToSegment(q0, p0, p1), PointToSegment(q1, p0, p1)));
    }
}
