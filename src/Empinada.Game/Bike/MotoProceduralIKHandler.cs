using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking;

namespace Empinada.Game.Bike;

/// <summary>The rider's procedural body lean on every peer: bends the body with the lean values the bike controller publishes and blends the chest, hip and head constraints in with speed.</summary>
public sealed class MotoProceduralIKHandler : NetworkedComponent
{
    private const float OwnerLeanReach = 0.25f;
    private const float CopyLeanReach = 0.35f;
    private const float SetbackRate = 5f;

    /// <summary>The bike controller on the rider's parent, found at start-up.</summary>
    public MotoController? motoController;

    /// <summary>The rider animation on this object, found at start-up.</summary>
    public MotoAnimController? motoAnimController;

    /// <summary>The chest constraint's target, found at start-up.</summary>
    public Transform? chestIKTarget;

    /// <summary>The chest two-bone, hip multi-parent and head multi-aim constraints, found at start-up.</summary>
    public TwoBoneIKConstraint? chestRange;
    public MultiParentConstraint? hipRange;
    public MultiAimConstraint? headRange;

    /// <summary>(minimum, maximum) weight of the chest, hip and head constraints.</summary>
    public Vector2 chestIKRange = new(0f, 1f), hipIKRange = new(0f, 1f), headIKRange = new(0f, 1f);

    /// <summary>The chest target's local position at start-up.</summary>
    public Vector3 chestOffset;

    /// <summary>x: extra forward lean in degrees while not on a wheelie.</summary>
    public Vector3 rotationOffset;

    /// <summary>How far back (local −Z, metres) the rider object settles: x on a wheelie, y otherwise.</summary>
    public Vector2 MaxMin;

    /// <summary>Forward lean of the rider in degrees.</summary>
    public readonly ReplicatedValue<float> leanFowardAngle = new(precision: 0.5f);

    /// <summary>Sideways lean in degrees; positive rolls the rider toward its left.</summary>
    public readonly ReplicatedValue<float> leanSidewaysAngle = new(precision: 0.5f);

    /// <summary>The bike is on a wheelie.</summary>
    public readonly ReplicatedValue<bool> isOnWheelie = new();

    protected override void OnStart()
    {
        motoController = SceneObject.Transform.Parent?.SceneObject.GetComponent<MotoController>();
        motoAnimController = GetComponent<MotoAnimController>();
        var anim = motoAnimController;
        chestRange = anim?.chestIK?.GetComponent<TwoBoneIKConstraint>();
        chestIKTarget = chestRange?.Target;
        hipRange = anim?.hipIK?.GetComponent<MultiParentConstraint>();
        headRange = anim?.headIK?.GetComponent<MultiAimConstraint>();
        if (chestIKTarget != null)
            chestOffset = chestIKTarget.LocalPosition;
    }

    protected override void FrameStep()
    {
        float h = Time.DeltaTime;
        float pickUp = motoController?.pickUpSpeed.Value ?? 0f;
        if (chestRange != null)
            chestRange.Weight = Math.Clamp(pickUp, chestIKRange.X, chestIKRange.Y);
        if (hipRange != null)
            hipRange.Weight = Math.Clamp(pickUp, hipIKRange.X, hipIKRange.Y);
        if (headRange != null)
            headRange.Weight = Math.Clamp(motoAnimController?.speed.Value ?? 0f, headIKRange.X, headIKRange.Y);

        bool wheelie = isOnWheelie.Value;
        float sideways = leanSidewaysAngle.Value;
        float o = wheelie ? 0f : rotationOffset.X;
        if (chestIKTarget != null)
        {
            float k = BikeOwnership.IsLocal(this) ? OwnerLeanReach : CopyLeanReach;
            float steer = motoController?.customLeanAxis.Value ?? 0f;
            float r = new Vector3(chestOffset.X - k * steer, chestOffset.Y, chestOffset.Z + 0.05f).Length();
            // The chest keeps its distance from the rig's origin and swings with the lean.
            chestIKTarget.LocalPosition = r * Vector3.Transform(Vector3.UnitY, Quat.Euler(o, 0f, sideways));
        }

        Transform.LocalRotation = Quat.AngleAxis(leanFowardAngle.Value + o, Vector3.UnitX) * Quat.AngleAxis(sideways / 3f, Vector3.UnitZ);

        float m = wheelie ? MaxMin.X : MaxMin.Y;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = p.Z + (-m - p.Z) * SetbackRate * h };
    }
}
