using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;

namespace Empinada.Game.Bike;

/// <summary>Drives one ragdoll joint toward the matching bone of the animated copy with a strong slerp spring.</summary>
public sealed class MotoRagdollJointConfig : Component
{
    /// <summary>Drive spring, set from the set-up's stiffness.</summary>
    public float torqueForce;

    /// <summary>Drive damper, set from the set-up's joint damping.</summary>
    public float angularDamping;

    /// <summary>The largest torque of the drive.</summary>
    public float maxForce;

    /// <summary>Spring of the linear limit (kept off).</summary>
    public float springForce;

    /// <summary>Damper of the linear limit.</summary>
    public float springDamping;

    /// <summary>Target angular velocity of the drive.</summary>
    public Vector3 targetVel;

    /// <summary>The animated bone to follow.</summary>
    public Transform? target;

    /// <summary>The drive given to the joint.</summary>
    public JointDrive drive;

    /// <summary>The linear-limit spring given to the joint.</summary>
    public SoftJointLimitSpring spring;

    /// <summary>This bone's joint.</summary>
    public ConfigurableJoint? joint;

    /// <summary>The inverse of the target's local rotation at start-up: the animation's turn is measured from there.</summary>
    public Quaternion startingRotation = Quaternion.Identity;

    /// <summary>The set-up that created this driver; it makes the one-time pose copy.</summary>
    public MotoRagdollJointImitation? ragdollJointImitation;

    /// <summary>Whether the one-time pose copy has been triggered.</summary>
    public bool onAnimatorIK;

    protected override void OnStart()
    {
        maxForce = 2000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        drive = new JointDrive(torqueForce, angularDamping, maxForce);
        spring = new SoftJointLimitSpring(springForce, springDamping);
        joint = GetComponent<ConfigurableJoint>();
        if (joint == null)
        {
            Log.Error($"{this}: the bone has no joint to drive.");
            return;
        }
        joint.SlerpDrive = drive;
        joint.LinearLimitSpring = spring;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.TargetAngularVelocity = targetVel;
        joint.ConfiguredInWorldSpace = false;
        joint.SwapBodies = true;
        const ConfigurableJointMotion limited = ConfigurableJointMotion.Limited;
        if (joint.AngularXMotion != limited || joint.AngularYMotion != limited || joint.AngularZMotion != limited)
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // The bones still stand in the template's pose: that is the rest the animation's turns and the limits count from,
        // whenever the next physics step comes.
        joint.CaptureRestPose();
        if (target == null)
            Log.Error($"{this}: no animated bone '{Name}' to follow.");
        else
            startingRotation = Quaternion.Inverse(target.LocalRotation);
    }

    protected override void LateFrameStep()
    {
        if (joint == null || target == null)
            return;
        joint.TargetRotation = joint.TargetRotationFor(target.LocalRotation * startingRotation);
        if (onAnimatorIK)
            return;
        ragdollJointImitation?.CopyInitialPositions();
        onAnimatorIK = true;
    }
}
