using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Lets the thrown rider go limp once the tumble is over, so the body lies down on the ground instead of propping itself up on a stiff brace.</summary>
/// <remarks>Full-strength drives pressing limbs into the ground keep a resting body creeping; at a small share of their spring gravity wins and the body settles.</remarks>
public sealed class RagdollSettle : Component
{
    private readonly List<Rigidbody> _bodies = [];
    private float _slowFor;

    /// <summary>Below this speed (m/s) of every bone the tumble counts as over.</summary>
    public float RestSpeed = 0.5f;

    /// <summary>Seconds the body must stay that slow before it goes limp.</summary>
    public float RestTime = 0.5f;

    /// <summary>The share of the drive spring and damper kept once limp.</summary>
    public float LimpShare = 0.05f;

    /// <summary>True once the drives were weakened.</summary>
    public bool IsLimp { get; private set; }

    protected override void OnStart() => _bodies.AddRange(GetComponentsInChildren<Rigidbody>());

    protected override void PhysicsStep()
    {
        if (IsLimp || _bodies.Count == 0)
            return;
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
}
