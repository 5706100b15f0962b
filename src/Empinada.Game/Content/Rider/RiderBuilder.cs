using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;

namespace Empinada.Game.Content.Rider;

/// <summary>The rider on a bike: the dressed humanoid, its riding clips, its rig (hip, chest, feet, hands, head) and the components that steer them.</summary>
internal static class RiderBuilder
{
    public const string RiderName = "Piloto";
    public const string RiderTag = "personagemMoto";

    /// <summary>The steering assembly whose turn the hands follow.</summary>
    public const string HandlesName = "Guidao";

    /// <summary>The hips sit this high above the seat's surface.</summary>
    private const float HipsOverSeat = 0.09f;

    /// <summary>From the ankle bone down to the boot's sole.</summary>
    private const float AnkleOverSole = 0.107f;

    /// <summary>With the foot pitched toes down by <see cref="TiptoePitch"/>, from the ankle down to the tip of the boot.</summary>
    private const float AnkleOverToeTip = 0.17f;

    private const float TiptoePitch = 45f;

    /// <summary>The ball of the foot, on the peg, lies this far ahead of the ankle.</summary>
    private const float AnkleBehindBall = 0.11f;

    private const float ShoulderHalfWidth = 0.18f;

    private const int MaxForwardLean = 30;

    /// <summary>How far back the rider slides on the seat during a wheelie.</summary>
    private const float WheelieSetback = 0.04f;

    /// <summary>Builds the rider under <paramref name="root"/>, seated at <paramref name="seat"/>, hands on the grips at <paramref name="rightGrip"/> and its mirror, feet on the pegs at <paramref name="rightPeg"/> and its mirror (root frame); the ground lies at <paramref name="groundY"/>.</summary>
    public static SceneObject Build(SceneObject root, BikeAssets assets, BikeLook look, Vector3 seat, Vector3 rightGrip, Vector3 rightPeg, float groundY)
    {
        var rider = root.CreateChild(RiderName, seat);
        rider.Tag = RiderTag;
        var bones = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var hips = HumanoidSkeleton.Build(rider, new Vector3(0f, HipsOverSeat, 0f), (bone, entry) =>
        {
            bones[entry.Name] = bone;
            RiderDress.Dress(bone, entry, assets, look.Paint);
        });
        rider.AddComponent<Skeleton>();
        float forwardLean = ForwardLean(seat, rightGrip);
        RiderClips.Play(rider.AddComponent<AnimationPlayer>(), forwardLean);
        // The rig's own object holds only the constraints, so gathering them never walks the dressed body.
        var rig = rider.CreateChild("Rig");
        rig.AddComponent<RigBuilder>();
        Transform Bone(string name) => bones[name].Transform;
        Transform Side(bool left, string part) => Bone(HumanoidSkeleton.Side(left, part));
        Vector3 Mirror(Vector3 p) => p with { X = -p.X };
        Vector3 InRider(Vector3 p) => p - seat;

        // Centred on the seat, where the hips go with speed; slower, the riding pose drops them toward the foot that goes down.
        var hipIK = rig.CreateChild("hipIK");
        var hipTarget = hipIK.CreateChild("Alvo Quadril", hips.Transform.LocalPosition);
        var hip = hipIK.AddComponent<MultiParentConstraint>();
        hip.ConstrainedObject = hips.Transform;
        hip.Sources.Add(new ConstraintSource(hipTarget.Transform));
        hip.MaintainOffset = false;

        // The chest reaches from the rig's origin (the seat) to the neck; its target swings about that origin.
        var chestIK = rig.CreateChild("chestIK");
        var neckAtRest = new Vector3(0f, HipsOverSeat + 0.45f, 0.1f);
        var chestTarget = chestIK.CreateChild("Alvo Peito", neckAtRest);
        var chest = Limb(chestIK, Bone(HumanoidSkeleton.Spine), Bone(HumanoidSkeleton.Spine2), Bone(HumanoidSkeleton.Neck), chestTarget.Transform,
            chestIK.CreateChild("Dica Peito", new Vector3(0f, 0.35f, -0.4f)).Transform);
        chest.TargetRotationWeight = 0f;

        // On tiptoe, toes down: a tall seat leaves the foot short of flat ground.
        var ground = new Vector3(-rightPeg.X - 0.16f, groundY + AnkleOverToeTip, rightPeg.Z + 0.12f);
        var leftFootIK = FootLimb(rig, root, "leftFootIK", true, Mirror(rightPeg), Side, seat);
        var leftFootIdleIK = rig.CreateChild("leftFootIdleIK");
        var groundTarget = root.CreateChild("Alvo Pe Esquerdo no Chao", ground);
        groundTarget.Transform.LocalRotation = Quat.Euler(TiptoePitch, -8f, 0f);
        Limb(leftFootIdleIK, Side(true, "UpLeg"), Side(true, "Leg"), Side(true, "Foot"), groundTarget.Transform, KneeHint(root, true, seat, "Chao"));
        FootLimb(rig, root, "rightFootIK", false, rightPeg, Side, seat);

        var handles = root.Transform.Find(HandlesName) ?? throw new InvalidOperationException($"The bike has no steering assembly '{HandlesName}' for the rider's hands.");
        foreach (bool left in new[] { true, false })
        {
            var grip = left ? Mirror(rightGrip) : rightGrip;
            var (wrist, turn) = GripHold(grip, left);
            var target = handles.SceneObject.CreateChild(left ? "Alvo Mao Esquerda" : "Alvo Mao Direita");
            target.Transform.Position = root.Transform.TransformPoint(wrist);
            target.Transform.Rotation = root.Transform.Rotation * turn;
            var shoulderToGrip = InRider(grip) - new Vector3((left ? -1f : 1f) * ShoulderHalfWidth, HipsOverSeat + 0.46f, 0.1f);
            var elbowHint = rider.CreateChild(left ? "Dica Cotovelo Esquerdo" : "Dica Cotovelo Direito",
                InRider(grip) - shoulderToGrip * 0.5f + new Vector3((left ? -1f : 1f) * 0.35f, -0.3f, -0.15f));
            Limb(rig.CreateChild(left ? "leftHandIK" : "rightHandIK"), Side(left, "Arm"), Side(left, "ForeArm"), Side(left, "Hand"), target.Transform, elbowHint.Transform);
            Side(left, "Hand").SceneObject.AddComponent<HandController>();
        }

        var headIK = rig.CreateChild("headIK");
        var head = headIK.AddComponent<MultiAimConstraint>();
        head.ConstrainedObject = Bone(HumanoidSkeleton.Head);
        head.Sources.Add(new ConstraintSource(root.CreateChild("Alvo Olhar", new Vector3(0f, seat.Y + 0.7f, seat.Z + 14f)).Transform));
        head.MinLimit = -50f;
        head.MaxLimit = 50f;

        // A trigger: a solid capsule would take a share of the chassis' mass and inertia and change how the bike handles.
        var capsule = rider.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.45f, 0.08f);
        capsule.Radius = 0.2f;
        capsule.Height = 1.05f;
        capsule.IsTrigger = true;

        var anim = rider.AddComponent<MotoAnimController>();
        (anim.hipIK, anim.chestIK, anim.leftFootIK, anim.leftFootIdleIK, anim.headIK) = (hipIK, chestIK, leftFootIK, leftFootIdleIK, headIK);
        anim.characterGeometry = hips;
        anim.helmet = Bone(HumanoidSkeleton.Head).Find(RiderDress.HelmetName)?.SceneObject;
        var lean = rider.AddComponent<MotoProceduralIKHandler>();
        lean.chestIKRange = new Vector2(0.2f, 0.8f);
        lean.hipIKRange = new Vector2(0f, 1f);
        lean.headIKRange = new Vector2(0.25f, 0.85f);
        lean.rotationOffset = new Vector3(forwardLean, 0f, 0f);
        // The rider object's z settles at −MaxMin: on the seat when riding, slid back on a wheelie.
        lean.MaxMin = new Vector2(-seat.Z + WheelieSetback, -seat.Z);
        return rider;
    }

    /// <summary>The extra forward lean (degrees) that brings the shoulders within easy reach of the grips: bars far ahead of the seat want a deeper crouch.</summary>
    /// <remarks>The chest leans by the riding lean plus twice this offset: the rider object and the chest target each take it once, and the riding pose bends the spine by as much.</remarks>
    private static float ForwardLean(Vector3 seat, Vector3 grip)
    {
        const float shoulderHeight = HipsOverSeat + 0.42f, easyReach = 0.47f, ridingLean = 5f;
        var toGrip = grip - seat;
        for (int o = 0; o < MaxForwardLean; o++)
        {
            float lean = (ridingLean + 2f * o) * Quat.Deg2Rad;
            var shoulder = new Vector3(ShoulderHalfWidth, shoulderHeight * MathF.Cos(lean), shoulderHeight * MathF.Sin(lean));
            if (Vector3.Distance(shoulder, toGrip) <= easyReach)
                return o;
        }
        return MaxForwardLean;
    }

    private static SceneObject FootLimb(SceneObject rig, SceneObject root, string name, bool left, Vector3 peg, Func<bool, string, Transform> side, Vector3 seat)
    {
        var ik = rig.CreateChild(name);
        var target = root.CreateChild(left ? "Alvo Pe Esquerdo" : "Alvo Pe Direito", peg + new Vector3(0f, AnkleOverSole + 0.015f, -AnkleBehindBall));
        // Toes turn a little outward, as a rider's do on the pegs.
        target.Transform.LocalRotation = Quat.Euler(0f, left ? -8f : 8f, 0f);
        Limb(ik, side(left, "UpLeg"), side(left, "Leg"), side(left, "Foot"), target.Transform, KneeHint(root, left, seat, "Pedaleira"));
        return ik;
    }

    private static Transform KneeHint(SceneObject root, bool left, Vector3 seat, string what) =>
        root.CreateChild($"Dica Joelho {(left ? "Esquerdo" : "Direito")} {what}", seat + new Vector3(left ? -0.26f : 0.26f, -0.1f, 0.7f)).Transform;

    private static TwoBoneIKConstraint Limb(SceneObject on, Transform upper, Transform mid, Transform tip, Transform target, Transform hint)
    {
        var ik = on.AddComponent<TwoBoneIKConstraint>();
        (ik.Root, ik.Mid, ik.Tip, ik.Target, ik.Hint) = (upper, mid, tip, target, hint);
        return ik;
    }

    /// <summary>Where the wrist goes and how the hand turns (root frame) to close around a grip at <paramref name="grip"/>.</summary>
    private static (Vector3 Wrist, Quaternion Turn) GripHold(Vector3 grip, bool left)
    {
        float s = left ? -1f : 1f;
        // The hand runs forward, a little out and down; the thumb wraps the inner side; the palm rests on the grip's top and back.
        var along = Vector3.Normalize(new Vector3(0.35f * s, -0.35f, 0.87f));
        var inward = Vector3.Normalize(new Vector3(-s, 0f, 0f) - along * Vector3.Dot(new Vector3(-s, 0f, 0f), along));
        // In the bind pose the hand runs along ±X (its side), the thumb along +Z and the palm faces −Y.
        var x = left ? -along : along;
        var z = inward;
        var y = Vector3.Cross(z, x);
        var turn = Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f));
        // The palm's middle rests on the grip: half the grip's and half the glove's thickness above its axis.
        var palm = Vector3.Transform(-Vector3.UnitY, turn);
        return (grip - along * 0.045f - palm * 0.034f, Quaternion.Normalize(turn));
    }
}
