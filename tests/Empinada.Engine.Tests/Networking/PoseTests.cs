/*
 * Runs a host and two clients in one NetRig and checks how the bikes driven by one client appear
 * on the other peers. Ride starts the peers, waits for the bikes and adds a Mover to the owner's
 * copy only, so the host and the other client must learn the motion from the network. Mover
 * computes the pose from network time, which lets a test evaluate the same path at a copy's
 * PlaybackTime and compare. Other tests measure traffic through the transport's counters or a
 * fresh TrafficTally. Ride returns the rig undisposed, so the caller must dispose it.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Networking;

public sealed class PoseTests
{
    /// <summary>Moves the owner's bike along a path of the owner's network time, spinning its wheels.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Holds the bike at the origin until Ride assigns the real path after adding the
        /// component.
        /// </summary>
        public Func<double, (Vector3 Position, Quaternion Rotation)> Path = _ => (Vector3.Zero, Quaternion.Identity);
        /// <summary>
        /// When false, FrameStep leaves the transform alone, so the bike rests or a Rigidbody can
        /// drive it.
        /// </summary>
        public bool Moving = true;

        /// <summary>
        /// Uses network time and not a frame count, so the pose at time t is exactly Path(t), the
        /// value copies are compared with.
        /// </summary>
        protected override void FrameStep()
        {
            if (!Moving)
                return;
            var t = World.FindComponent<NetworkManager>()!.NetworkTime;
            var (p, r) = Path(t);
            Transform.Position = p;
            Transform.Rotation = r;
            // Wheels turn 1500 degrees a second. The remainder is taken in double before the cast,
            // so a long-running clock costs no float precision: at t = 1 the angle is 1500 % 360 =
            // 60.
            foreach (var wheel in GetComponent<PoseSync>()!.Hinges)
                wheel.Transform.LocalRotation = Quat.AngleAxis((float)(t * 1500 % 360), Vector3.UnitX);
        }
    }

    /// <summary>
    /// 20 m/s along X at a fixed Z of 5: t = 2 gives (40, 0, 5).
    /// </summary>
    private static (Vector3, Quaternion) Straight(double t) => (new Vector3((float)(20 * t), 0, 5), Quaternion.Identity);

    /// <summary>
    /// Angular speed is 20 / 40 = 0.5 rad/s, starting at the origin and moving along +X. At t = 1
    /// the angle is 0.5 rad, so the yaw is about 28.6 degrees and the position about (19.2, 0,
    /// 4.9).
    /// </summary>
    private static (Vector3, Quaternion) Circle(double t)
    {
        const double radius = 40, speed = 20;
        double a = speed / radius * t;
        return (new Vector3((float)(radius * Math.Sin(a)), 0, (float)(radius * (1 - Math.Cos(a)))), Quat.AngleAxis((float)(a * 180 / Math.PI), Vector3.UnitY));
    }

    /// <summary>
    /// The owner joins first and so has client id 1, which the tests pass to ObjectOwnedBy. The
    /// wait for three bikes on the last peer to join must come before the lookup of the owner's
    /// bike. Loss is a percentage applied on all three transports.
    /// </summary>
    private static (NetRig Rig, Peer Host, Peer Owner, Peer Other, Mover Mover) Ride(Func<double, (Vector3, Quaternion)> path, int loss = 0)
    {
        var rig = new NetRig { PaceMs = loss > 0 ? 16 : 0 };
        var host = rig.StartHost(configure: t => t.SimulatedPacketLoss = loss);
        var owner = rig.Join(t => t.SimulatedPacketLoss = loss);
        var other = rig.Join(t => t.SimulatedPacketLoss = loss);
        rig.StepUntil(() => other.All<Rider>().Count() == 3, "bikes spawned");
        var mover = owner.ObjectOwnedBy<Rider>(1)!.SceneObject.AddComponent<Mover>();
        mover.Path = path;
        return (rig, host, owner, other, mover);
    }

    public static TheoryData<string> Paths => ["straight", "circle"];

    [Theory]
    [MemberData(nameof(Paths))]
    public void CopiesFollowABodyAt20MetresPerSecondWithinCentimetres(string path)
    {
        Func<double, (Vector3, Quaternion)> f = path == "straight" ? Straight : Circle;
        var (rig, host, owner, other, _) = Ride(f);
        using var disposal = rig;
        // Playback needs time to settle before errors are recorded.
        rig.Step(60);
        float worst = 0, worstAngle = 0;
        double worstLag = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            rig.Step();
            foreach (var peer in new[] { host, other })
            {
                var copy = peer.ObjectOwnedBy<Rider>(1)!.GetComponent<PoseSync>()!;
                // The expected pose is taken at the copy's own playback time. Compared with the
                // present instead, a delay of 0.1 s would already count as 2 m of error at this
                // speed.
                var (expected, rotation) = f(copy.PlaybackTime);
                worst = MathF.Max(worst, Vector3.Distance(expected, copy.Transform.Position));
                worstAngle = MathF.Max(worstAngle, Quat.Angle(rotation, copy.Transform.Rotation));
                // Same formula as in Mover. One degree at 1500 degrees a second is about 0.7 ms,
                // so this is the tightest check on playback time.
                var wheel = Quat.AngleAxis((float)(copy.PlaybackTime * 1500 % 360), Vector3.UnitX);
                worstAngle = MathF.Max(worstAngle, Quat.Angle(wheel, copy.Hinges[0].Transform.LocalRotation));
                // A copy should trail the owner by its InterpolationDelay; what is left over,
                // early or late, is the lag error.
                worstLag = Math.Max(worstLag, Math.Abs(owner.Manager.NetworkTime - copy.PlaybackTime - copy.InterpolationDelay));
            }
        }
        Assert.InRange(worst, 0f, 0.05f);
        Assert.InRange(worstAngle, 0f, 1f);
        Assert.InRange(worstLag, 0, 0.06);
    }

    [Fact]
    public void ACopyExtrapolatesBrieflyThenSettlesOnTheNewestPose()
    {
        var (rig, host, owner, _, _) = Ride(Straight);
        using var disposal = rig;
        // A pose frame every tick, so the owner's last pose is where it went quiet.
        owner.Manager.PoseInterval = 1;
        rig.Step(60);
        var copy = host.ObjectOwnedBy<Rider>(1)!.GetComponent<PoseSync>()!;
        // Read before the host runs alone; the owner is not stepped again, so this stays its final
        // position.
        var newest = owner.ObjectOwnedBy<Rider>(1)!.Transform.Position;
        // The owner goes quiet; only the host keeps running.
        float furthest = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.Step(1, host);
            // The path advances along X only, so the lead in X is the distance extrapolated.
            furthest = MathF.Max(furthest, copy.Transform.Position.X - newest.X);
        }
        // Millisecond stamps may make the speed read a little high.
        Assert.InRange(furthest, 0.5f, 20f * copy.MaxExtrapolation * 1.05f);
        Assert.InRange(Vector3.Distance(newest, copy.Transform.Position), 0f, 0.01f);
        // Further frames show that the copy stays there and was not just passing through.
        rig.Step(30, host);
        Assert.InRange(Vector3.Distance(newest, copy.Transform.Position), 0f, 0.01f);
    }

    [Fact]
    public void ARestingBodySendsNoPoses()
    {
        var (rig, _, owner, _, mover) = Ride(Straight);
        using var disposal = rig;
        rig.Step(60);
        long before = owner.Transport.BytesSent;
        rig.Step(120);
        long moving = owner.Transport.BytesSent - before;
        mover.Moving = false;
        // Lets the last poses and their acknowledgements drain, so they don't count as resting
        // traffic.
        rig.Step(30);
        before = owner.Transport.BytesSent;
        rig.Step(120);
        long resting = owner.Transport.BytesSent - before;
        // BytesSent covers the whole transport and not only poses, hence a ratio of one fifth and
        // not zero.
        Assert.True(resting * 5 < moving, $"resting {resting} B against moving {moving} B");
    }

    [Fact]
    public void ABodyThatTurnsBackAndForthSendsAheadOfThePoseFrameWhileOneGoingStraightKeepsToIt()
    {
        var (rig, _, owner, _, mover) = Ride(Straight);
        using var disposal = rig;
        // An active Mover would overwrite the transform each frame and hide the Rigidbody's
        // motion.
        mover.Moving = false;
        var body = owner.ObjectOwnedBy<Rider>(1)!.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 15);
        rig.Step(60);

        // Installs a new tally per run, so the two counts don't mix.
        int RootRecords(Action<int> eachFrame)
        {
            var tally = owner.Transport.Tally = new TrafficTally();
            for (int frame = 0; frame < 120; frame++)
            {
                eachFrame(frame);
                rig.Step();
            }
            return (int)tally.InMessages["pose: root"].Count;
        }
        // The straight run must come first, because the swerving run leaves the body with angular
        // velocity.
        int straight = RootRecords(_ => { });
        // Integer division flips the sign every nine frames: frames 0 to 8 turn at +3, 9 to 17 at
        // -3, then +3 again.
        int turning = RootRecords(frame => body.AngularVelocity = new Vector3(0, frame / 9 % 2 == 0 ? 3 : -3, 0));

        // Two seconds: the floor of ten a second going straight; a swerve every 0.15 s sends more, as the copy would otherwise cut it.
        Assert.InRange(straight, 18, 22);
        Assert.True(turning >= straight + 5, $"{turning} records while swerving, {straight} going straight");
    }

    [Fact]
    public void AContinuousValueGoesOutOnlyOnceItMovesByMoreThanItsPrecisionAndThenArrivesRounded()
    {
        var (rig, host, owner, other, mover) = Ride(Straight);
        using var disposal = rig;
        mover.Moving = false;
        var mine = owner.ObjectOwnedBy<Rider>(1)!;
        mine.throttle.Value = 0.5f;
        rig.StepUntil(() => new[] { host, other }.All(p => p.ObjectOwnedBy<Rider>(1)!.throttle.Value == 0.5f), "the first value arrives");
        // Started only after 0.5 has reached both viewers, so its records are not counted.
        var tally = owner.Transport.Tally = new TrafficTally();
        const string Record = "pose value: Rider.throttle";
        // 0.04 is less than the precision of 0.05: a viewer could not tell, so nothing goes out.
        mine.throttle.Value = 0.54f;
        rig.Step(60);
        Assert.False(tally.InMessages.ContainsKey(Record), "a change smaller than the precision was sent");
        Assert.All(new[] { host, other }, p => Assert.Equal(0.5f, p.ObjectOwnedBy<Rider>(1)!.throttle.Value));
        // The change is measured from the last sent 0.5, not from the unsent 0.54: 0.06 exceeds
        // 0.05, and 0.56 then rounds to 0.55.
        mine.throttle.Value = 0.56f;
        rig.StepUntil(() => new[] { host, other }.All(p => MathF.Abs(p.ObjectOwnedBy<Rider>(1)!.throttle.Value - 0.55f) < 1e-4f),
            "the larger change arrives, rounded to the precision");
        Assert.Equal(1, tally.InMessages[Record].Count);
    }

    [Fact]
    public void AcknowledgementsWaitForThePoseTickInsteadOfGoingOutOneDatagramEach()
    {
        var (rig, _, owner, other, mover) = Ride(Straight);
        using var disposal = rig;
        mover.Moving = false;
        rig.Step(60);
        var tally = other.Transport.Tally = new TrafficTally();
        long datagrams = other.Transport.DatagramsSent;
        var mine = owner.ObjectOwnedBy<Rider>(1)!;
        // Writes 2 to 61, one value every two frames, which spreads the sixty changes over two
        // seconds.
        for (int i = 0; i < 60; i++)
        {
            mine.gear.Value = 2 + i;
            rig.Step(2);
        }
        rig.StepUntil(() => other.ObjectOwnedBy<Rider>(1)!.gear.Value == 61, "every gear change arrives");
        datagrams = other.Transport.DatagramsSent - datagrams;
        // Guards the range below: a low datagram count means nothing if no acknowledgements went
        // out.
        Assert.True(tally.AtSocket.ContainsKey("library: acknowledgements"), "the viewer acknowledged nothing");
        // Sixty reliable messages over some twenty pose ticks: about one datagram of acknowledgements a tick, not one a message.
        Assert.InRange(datagrams, 1, 30);
    }

    [Fact]
    public void TwentyPercentLossStillConverges()
    {
        var (rig, host, owner, other, mover) = Ride(Circle, loss: 20);
        using var disposal = rig;
        var mine = owner.ObjectOwnedBy<Rider>(1)!;
        for (int i = 1; i <= 40; i++)
        {
            mine.gear.Value = i;
            mine.lean.Value = i / 40f;
            rig.Step(3);
        }
        mine.message.Value = "chegou";
        mover.Moving = false;
        // Read after the mover is stopped, so it is the position the copies must end on.
        var final = mine.Transform.Position;
        rig.StepUntil(() => new[] { host, other }.All(p =>
        {
            var copy = p.ObjectOwnedBy<Rider>(1)!;
            return copy.gear.Value == 40 && copy.message.Value.Value == "chegou" && Vector3.Distance(copy.Transform.Position, final) < 0.01f;
        }), "copies converge despite loss", () => string.Join("; ", new[] { host, other }.Select(p =>
        {
            var copy = p.ObjectOwnedBy<Rider>(1)!;
            return $"gear {copy.gear.Value}, message '{copy.message.Value}', {Vector3.Distance(copy.Transform.Position, final):F3} m off";
        })), quickFrames: 1200);
        foreach (var p in new[] { host, other })
        {
            var changes = p.ObjectOwnedBy<Rider>(1)!.GearChanges;
            // Gears 2 to 40 must each show up once and in order despite the loss, while poses need
            // only reach the final one. The loop's first write, 1, is expected to raise no change.
            Assert.Equal(Enumerable.Range(2, 39), changes.Select(c => c.New));
        }
    }
}
