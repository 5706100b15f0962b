using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;

namespace Empinada.Bench;

/// <summary>Records an owner's bike at every physics step, on its own network clock, so a copy's drawn pose can be checked against
/// where the owner really was at the time the copy shows.</summary>
internal sealed class PoseTrack : Component
{
    private readonly List<(double Time, Vector3 Position)> _poses = [];
    private double _worldMinusNetwork;
    private bool _clockKnown;

    /// <summary>The owner's position at <paramref name="networkTime"/> on its own network clock, between the two physics steps around it; null outside the record.</summary>
    public Vector3? At(double networkTime)
    {
        if (!_clockKnown || _poses.Count < 2)
            return null;
        double t = networkTime + _worldMinusNetwork;
        int hi = _poses.BinarySearch((t, default), TimeOrder.Instance);
        if (hi < 0)
            hi = ~hi;
        if (hi == 0 || hi >= _poses.Count)
            return hi < _poses.Count && _poses[hi].Time == t ? _poses[hi].Position : null;
        var (t0, p0) = _poses[hi - 1];
        var (t1, p1) = _poses[hi];
        return Vector3.Lerp(p0, p1, (float)((t - t0) / (t1 - t0)));
    }

    /// <summary>The owner's network manager.</summary>
    public NetworkManager Manager = null!;

    protected override void FrameStep()
    {
        if (!Manager.IsListening)
            return;
        var manager = Manager;
        _worldMinusNetwork = Time.TimeAsDouble - manager.NetworkTime;
        _clockKnown = true;
    }

    // Before the physics engine steps, the transform still holds the pose the previous step left.
    protected override void PhysicsStep()
    {
        double time = Time.TimeAsDouble - Time.FixedDeltaTime;
        if (_poses.Count == 0 || time > _poses[^1].Time)
            _poses.Add((time, Transform.Position));
    }

    private sealed class TimeOrder : IComparer<(double Time, Vector3 Position)>
    {
        public static readonly TimeOrder Instance = new();

        public int Compare((double Time, Vector3 Position) a, (double Time, Vector3 Position) b) => a.Time.CompareTo(b.Time);
    }
}
