using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Lets the thrown rider go limp once the tumble is over, so the body lies down on the ground instead of propping itself up on a stiff brace.</summary>
/// <remarks>Full-strength drives pressing limbs into the ground keep a resting body creeping; at a small share of their spring gravity wins and the body settles.
/// Once limp and all but still, the body goes to sleep: its bones take a heavy drag that stops the last slow slumping, and drop
/// it again as soon as a blow sets any of them moving.</remarks>
public sealed class RagdollSettle : Component
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<(float Drag, float AngularDrag)> _awakeDrags = [];
    private float _slowFor;
    private float _stillFor;

    /// <summary>Below this speed (m/s) of every bone the tumble counts as over.</summary>
    public float RestSpeed = 1f;

    /// <summary>Seconds the body must stay that slow before it goes limp.</summary>
    public float RestTime = 0.3f;

    /// <summary>The share of the drive spring and damper kept once limp.</summary>
    public float LimpShare = 0.05f;

    /// <summary>Below this speed (m/s) of every bone a limp body counts as lying still.</summary>
    public float SleepSpeed = 0.3f;

    /// <summary>Seconds a limp body must lie still before it sleeps.</summary>
    public float SleepTime = 0.25f;

    /// <summary>Linear and angular drag of every bone while asleep, per second.</summary>
    public float SleepDrag = 25f;

    /// <summary>Any bone faster than this (m/s) wakes a sleeping body.</summary>
    public float WakeSpeed = 1.5f;

    /// <summary>True once the drives were weakened.</summary>
    public bool IsLimp { get; private set; }

    /// <summary>True while the body lies asleep.</summary>
    public bool IsAsleep { get; private set; }

    protected override void OnStart() => _bodies.AddRange(GetComponentsInChildren<Rigidbody>());

    protected override void PhysicsStep()
    {
        if (_bodies.Count == 0)
            return;
        if (IsLimp)
        {
            Sleep();
            return;
        }
        bool slow = _bodies.TrueForAll(b => b.Velocity.Length() < RestSpeed);
        _slowFor = slow ? _slowFor + Time.FixedDeltaTime : 0f;
        if (_slowFor < RestTime)
            return;
        var drivers = GetComponentsInChildren<MotoRagdollJointConfig>();
        if (drivers.Count == 0)
            return;
        foreach (var driver in drivers)
        {
            if (driver.joint is not { } joint)
                continue;
            var d = joint.SlerpDrive;
            joint.SlerpDrive = d with { PositionSpring = d.PositionSpring * LimpShare, PositionDamper = d.PositionDamper * LimpShare };
        }
        IsLimp = true;
    }

    private void Sleep()
    {
        if (IsAsleep)
        {
            if (_bodies.TrueForAll(b => b.Velocity.Length() <= WakeSpeed))
                return;
            for (int i = 0; i < _bodies.Count; i++)
                (_bodies[i].Drag, _bodies[i].AngularDrag) = _awakeDrags[i];
            IsAsleep = false;
            _stillFor = 0f;
            return;
        }
        bool still = _bodies.TrueForAll(b => b.Velocity.Length() < SleepSpeed);
        _stillFor = still ? _stillFor + Time.FixedDeltaTime : 0f;
        if (_stillFor < SleepTime)
            return;
        _awakeDrags.Clear();
        foreach (var b in _bodies)
        {
            _awakeDrags.Add((b.Drag, b.AngularDrag));
            b.Drag = SleepDrag;
            b.AngularDrag = SleepDrag;
        }
        IsAsleep = true;
    }
}
