using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Networking;
using Empinada.Game.Bike;

namespace Empinada.Bench;

/// <summary>Records an owner's bike after every frame's physics steps, on its own network clock, so a copy's drawn pose can be checked against
/// where the owner really was, and how it was turned, at the time the copy shows.</summary>
internal sealed class PoseTrack : Component
{
    private readonly List<(double Time, Vector3 Position, Quaternion Rotation)> _poses = [];
    private readonly List<(double From, double To)> _thrown = [];
    private double _worldMinusNetwork;
    private double _lastStep = double.NegativeInfinity;
    private bool _clockKnown;

    /// <summary>The owner's pose at <paramref name="networkTime"/> on its own network clock, between the two physics steps around it; null outside the record.</summary>
    public (Vector3 Position, Quaternion Rotation)? At(double networkTime)
    {
        if (!_clockKnown || _poses.Count < 2)
            return null;
        double t = networkTime + _worldMinusNetwork;
        int hi = _poses.BinarySearch((t, default, default), TimeOrder.Instance);
        if (hi < 0)
            hi = ~hi;
        if (hi == 0 || hi >= _poses.Count)
            return hi < _poses.Count && _poses[hi].Time == t ? (_poses[hi].Position, _poses[hi].Rotation) : null;
        var (t0, p0, r0) = _poses[hi - 1];
        var (t1, p1, r1) = _poses[hi];
        float k = (float)((t - t0) / (t1 - t0));
        return (Vector3.Lerp(p0, p1, k), Quaternion.Slerp(r0, r1, k));
    }

    /// <summary>True when the rider was off the bike at <paramref name="networkTime"/>, or had got back on less than <paramref name="settle"/>
    /// seconds before: a thrown rider's bike tumbles as nobody can foresee, and getting back on moves it at once.</summary>
    public bool ThrownAround(double networkTime, double settle)
    {
        double t = networkTime + _worldMinusNetwork;
        foreach (var (from, to) in _thrown)
        {
            if (t >= from && t <= to + settle)
                return true;
        }
        return false;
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
        Record();
    }

    // The pose a physics step leaves is what the owner sees and sends, after the bike's own step hooks (which set its lean before the
    // physics engine moves it) and the engine; so it is read once the frame's steps are done, with the time of the last of them.
    protected override void PhysicsStep() => _lastStep = Time.TimeAsDouble;

    private void Record()
    {
        double previous = _poses.Count > 0 ? _poses[^1].Time : double.NegativeInfinity;
        if (_lastStep <= previous)
            return;
        _poses.Add((_lastStep, Transform.Position, Transform.Rotation));
        if (GetComponent<MotoStatus>()?.dislodged.Value != true)
            return;
        if (_thrown.Count > 0 && _thrown[^1].To >= previous)
            _thrown[^1] = (_thrown[^1].From, _lastStep);
        else
            _thrown.Add((_lastStep, _lastStep));
    }

    private sealed class TimeOrder : IComparer<(double Time, Vector3 Position, Quaternion Rotation)>
    {
        public static readonly TimeOrder Instance = new();

        public int Compare((double Time, Vector3 Position, Quaternion Rotation) a, (double Time, Vector3 Position, Quaternion Rotation) b) =>
            a.Time.CompareTo(b.Time);
    }
}
