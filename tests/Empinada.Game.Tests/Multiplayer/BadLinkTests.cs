using System.Diagnostics;
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Engine.Networking.Transport;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>A copy of a riding bike seen through 150 ± 50 ms of round trip and 5 % loss each way, over real UDP, stepped in real time.</summary>
public sealed class BadLinkTests
{
    /// <summary>Where the owner's bike was at each physics step, on the owner's network clock.</summary>
    private sealed class Track : Component
    {
        public readonly List<(double Time, Vector3 Position)> Poses = [];
        public NetworkManager Manager = null!;
        private double _worldMinusNetwork;

        public Vector3? At(double networkTime)
        {
            double t = networkTime + _worldMinusNetwork;
            int i = Poses.FindIndex(p => p.Time >= t);
            if (i <= 0)
                return null;
            var (t0, p0) = Poses[i - 1];
            var (t1, p1) = Poses[i];
            return Vector3.Lerp(p0, p1, (float)((t - t0) / (t1 - t0)));
        }

        protected override void FrameStep() => _worldMinusNetwork = Time.TimeAsDouble - Manager.NetworkTime;

        // Before the physics engine steps, the transform still holds what the previous step left.
        protected override void PhysicsStep() => Poses.Add((Time.TimeAsDouble - Time.FixedDeltaTime, Transform.Position));
    }

    [Fact]
    public void TheCopyOfARidingBikeMostlyStaysWithin30CmAndNeverJumpsAMetre()
    {
        using var room = new LocalRoom(1, 2, link: new LinkConditions(50, 100, 5, 5));
        var own = Assert.Single(room.Host.SpawnedBikes(), b => b.IsOwner);
        var copy = Assert.Single(room.Client.SpawnedBikes(), b => !b.IsOwner);
        var track = own.SceneObject.AddComponent<Track>();
        track.Manager = room.Host.Manager!;
        room.Host.Input.Press(DefaultKeys.Throttle);
        var errors = new List<double>();
        float worstJump = 0;
        var last = copy.Transform.Position;
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < 300; frame++)
        {
            room.Step(1);
            var shown = copy.Transform.Position;
            // The first second lets the copy take up the link's delay.
            if (frame >= 60 && track.At(copy.GetComponent<PoseSync>()!.PlaybackTime) is { } truth)
            {
                errors.Add(Vector3.Distance(shown, truth));
                worstJump = MathF.Max(worstJump, Vector3.Distance(last, shown));
            }
            last = shown;
            var wait = TimeSpan.FromSeconds((frame + 1) * GameStep.Frame) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        Assert.True(Vector3.Distance(track.Poses[0].Position, own.Transform.Position) > 10f, "the owner did not ride off");
        errors.Sort();
        Assert.True(errors.Count > 150, $"only {errors.Count} frames could be compared");
        // Typical frames show how well the copy follows; the worst ones only show that it never strays, since on a busy machine a
        // late frame of the test itself puts the copy behind for a moment.
        Assert.InRange(errors[errors.Count / 2], 0, 0.3);
        Assert.InRange(errors[(int)(errors.Count * 0.99)], 0, 1.0);
        Assert.InRange(worstJump, 0f, 1f);
    }
}
