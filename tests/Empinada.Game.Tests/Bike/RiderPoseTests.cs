/*
 * Runs the rider's rig on a bike from RideFixture and compares constraint weights, bone rotations
 * and local positions with values worked out in the tests. Inputs reach the rig in two ways: by
 * riding the bike through Hold, or by writing the lean, wheelie, hand and crash values directly
 * and then stepping, since the rig takes them up only when frames run. Expected poses are in local
 * space, so the bike's travel does not disturb them. WithRiderStatus also serves the tests with
 * two peers.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;

namespace Empinada.Game.Tests.Bike;

/// <summary>The rider on a real bike template: constraint weights over a ride, the lean pose and setback, the hands.</summary>
public sealed class RiderPoseTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, with bike 0 already settled for half a second; xUnit
    /// makes a new one for each test.
    /// </summary>
    private readonly RideFixture _f = new(0);
    private readonly MotoAnimController _anim;
    private readonly MotoProceduralIKHandler _lean;

    public RiderPoseTests()
    {
        _anim = _f.Root.GetComponentInChildren<MotoAnimController>()!;
        _lean = _anim.GetComponent<MotoProceduralIKHandler>()!;
    }

    [Fact]
    public void ChestAndHipWeightsFollowThePickUpSpeedAndTheHeadTheSignedForwardSpeed()
    {
        // The ranges differ in both ends, so a weight driven by another constraint's range would
        // show up.
        _lean.chestIKRange = new Vector2(0.2f, 0.8f);
        _lean.hipIKRange = new Vector2(0.3f, 0.9f);
        _lean.headIKRange = new Vector2(0.25f, 0.85f);
        // At rest the weights sit on the lower ends, not on 0.
        _f.Step(0.1f);
        Assert.Equal(0.2f, _lean.chestRange!.Weight, 1e-3f);
        Assert.Equal(0.3f, _lean.hipRange!.Weight, 1e-3f);
        Assert.Equal(0.25f, _lean.headRange!.Weight, 1e-3f);

        float seenMiddle = 0f;
        _f.Hold(3f, acceleration: 2f, eachFrame: () =>
        {
            float p = _f.Moto.pickUpSpeed.Value;
            // A pick-up speed of 0.1 gives chest 0.2 and hip 0.3, 0.5 gives 0.5 for both, and 0.85
            // gives chest 0.8 and hip 0.85.
            Assert.Equal(Math.Clamp(p, 0.2f, 0.8f), _lean.chestRange.Weight, 1e-4f);
            Assert.Equal(Math.Clamp(p, 0.3f, 0.9f), _lean.hipRange.Weight, 1e-4f);
            // Records that the ride passed between the limits; otherwise the clamped checks could
            // hold at the ends alone.
            if (p is > 0.3f and < 0.7f)
                seenMiddle = p;
        });
        Assert.True(seenMiddle > 0f, "the ride never passed through the middle of the ranges");
        Assert.True(_f.Moto.pickUpSpeed.Value >= 0.8f);
        Assert.Equal(0.8f, _lean.chestRange.Weight, 1e-4f);
        Assert.Equal(0.85f, _lean.headRange.Weight, 1e-4f);

        // Long enough to stop and then roll backwards. A head weight driven by the size of the
        // speed would rise again in reverse; the signed speed keeps it at the lower end.
        _f.Hold(6f, acceleration: -2f);
        Assert.True(_anim.speed.Value < -1f, $"the bike should be reversing, speed {_anim.speed.Value}");
        Assert.Equal(0.25f, _lean.headRange.Weight, 1e-4f);
    }

    [Fact]
    public void TheLeftFootIsOnTheGroundAtRestAndOnThePegAboveFiveMetresASecond()
    {
        _f.Step(1f);
        Assert.Equal(0f, _anim.leftFoot!.Weight, 0.01f);
        Assert.Equal(1f, _anim.leftFootIdle!.Weight, 0.01f);
        // Measured in the bike's space, so the later rise is the foot's own and not the bike's.
        var idleFoot = Foot();
        _f.Hold(3f, acceleration: 2f);
        Assert.True(_anim.speed.Value > 5f);
        Assert.Equal(1f, _anim.leftFoot.Weight, 0.01f);
        Assert.Equal(0f, _anim.leftFootIdle.Weight, 0.01f);
        // The foot went up from beside the bike to the peg, close to the ankle's target there.
        var pegFoot = Foot();
        Assert.True(pegFoot.Y - idleFoot.Y > 0.15f, $"foot at {idleFoot} then {pegFoot}");
        Assert.True(Vector3.Distance(_anim.leftFoot.Tip!.Position, _anim.leftFoot.Target!.Position) < 0.02f);
    }

    [Fact]
    public void TheRiderPitchesThenRollsWithTheLeanValuesAndSettlesBackOnAWheelie()
    {
        // Nothing else writes the lean values while the controller is off.
        _f.Moto.Enabled = false;
        // The controller is switched off first because it would overwrite the values set below.
        var rider = _anim.Transform;
        var start = rider.LocalPosition;
        // Extra forward pitch that applies off a wheelie only; the wheelie check further down
        // leaves it out.
        float o = _lean.rotationOffset.X;
        _lean.leanFowardAngle.Value = 20f;
        _lean.leanSidewaysAngle.Value = 30f;
        _f.Step(GameStep.Frame);
        // The right-hand factor acts first, so the roll is about the rider's own, already pitched
        // axis. A sideways value of 30 is expected as 10° of roll.
        var expected = Quat.AngleAxis(20f + o, Vector3.UnitX) * Quat.AngleAxis(10f, Vector3.UnitZ);
        Assert.True(Quat.Angle(expected, rider.LocalRotation) < 0.01f, $"rotation {rider.LocalRotation}");
        var up = Vector3.Transform(Vector3.UnitY, rider.LocalRotation);
        // With an offset of 0, up comes out near (-0.17, 0.93, 0.34), which meets both bounds.
        Assert.True(up.Z > 0.3f && up.X < -0.1f, $"the rider should lean forward and to its left, up {up}");
        // The chest target keeps its distance from the rig's origin and swings to the left as well.
        var c = _lean.chestOffset;
        // Swinging about the rig's origin changes the direction but not the length, so only
        // lengths are compared. Step has written 0 to the lean axis, so its term drops out here.
        float r = new Vector3(c.X - 0.25f * _f.Moto.customLeanAxis.Value, c.Y, c.Z + 0.05f).Length();
        Assert.Equal(r, _lean.chestIKTarget!.LocalPosition.Length(), 1e-4f);
        Assert.True(_lean.chestIKTarget.LocalPosition.X < -0.1f);

        _lean.isOnWheelie.Value = true;
        // The rider slides gradually, so the 2 s let it arrive at its setback; only Z may change,
        // X and Y must equal the start.
        _f.Step(2f);
        Assert.Equal(-_lean.MaxMin.X, rider.LocalPosition.Z, 1e-3f);
        Assert.Equal(start.X, rider.LocalPosition.X, 1e-5f);
        Assert.Equal(start.Y, rider.LocalPosition.Y, 1e-5f);
        // No extra forward lean on a wheelie.
        Assert.True(Quat.Angle(Quat.AngleAxis(20f, Vector3.UnitX) * Quat.AngleAxis(10f, Vector3.UnitZ), rider.LocalRotation) < 0.01f);
        Assert.True(_lean.MaxMin.X > _lean.MaxMin.Y, "a wheelie should slide the rider back");

        _lean.isOnWheelie.Value = false;
        _f.Step(2f);
        Assert.Equal(-_lean.MaxMin.Y, rider.LocalPosition.Z, 1e-3f);
    }

    [Fact]
    public void AnOpenHandHoldsItsFingersFlatOverTheAnimatedGripAndAClosedOneKeepsTheGrip()
    {
        var hands = _anim.GetComponentsInChildren<HandController>();
        Assert.Equal(2, hands.Count);
        // Assert.Single returns the match and fails if no hand or more than one has the name.
        var hand = Assert.Single(hands, h => h.SceneObject.Name == HumanoidSkeleton.Side(true, "Hand"));
        var index2 = hand.fingers.Find(t => t.SceneObject.Name == HumanoidSkeleton.Side(true, "HandIndex2"))!;
        var thumb2 = hand.fingers.FindIndex(t => t.SceneObject.Name == HumanoidSkeleton.Side(true, "HandThumb2"));
        var index1 = hand.fingers.FindIndex(t => t.SceneObject.Name == HumanoidSkeleton.Side(true, "HandIndex1"));
        // Depth first: the thumb's joints come before the next finger.
        Assert.True(thumb2 >= 0 && thumb2 < index1);

        _f.Step(0.1f);
        // An identity local rotation is a flat finger. The hand must start out bent, or opening it
        // would prove nothing.
        Assert.True(Quat.Angle(Quaternion.Identity, index2.LocalRotation) > 30f, "the riding pose should close the hand");
        hand.isHandOpen = true;
        _f.Step(0.05f);
        Assert.All(hand.fingers, t => Assert.True(Quat.Angle(Quaternion.Identity, t.LocalRotation) < 1e-3f, t.SceneObject.Name));
        // Closing must bring back the animated bend, so opening cannot have altered the grip for
        // good.
        hand.isHandOpen = false;
        _f.Step(0.05f);
        Assert.True(Quat.Angle(Quaternion.Identity, index2.LocalRotation) > 30f);
    }

    [Fact]
    public void ThrownOffTheBodyHidesWithItsColliderAndTheBonesKeepTheirPoseUntilRespawn()
    {
        // Needs its own bike, because the rider status has to be there before the first frame,
        // when the shared one has already run.
        using var f = new RideFixture(0, beforeStart: WithRiderStatus);
        var anim = f.Root.GetComponentInChildren<MotoAnimController>()!;
        var status = f.Root.GetComponent<MotoStatus>()!;
        var skeleton = anim.GetComponent<Skeleton>()!;
        var thigh = skeleton.Bone(HumanoidSkeleton.Side(false, "UpLeg"))!;
        var capsule = anim.GetComponent<CapsuleCollider>()!;
        f.Step(0.1f);
        var seated = thigh.LocalRotation;
        // Shows that the thigh is really bent; otherwise a reset to the identity would pass as a
        // kept pose.
        Assert.True(Quat.Angle(Quaternion.Identity, seated) > 45f);

        status.dislodged.Value = true;
        f.Step(0.5f);
        Assert.False(anim.characterGeometry!.ActiveInHierarchy);
        Assert.False(capsule.Enabled);
        // The bone must be the same object, not one rebuilt while the rider was hidden.
        Assert.Same(thigh, skeleton.Bone(HumanoidSkeleton.Side(false, "UpLeg")));
        Assert.True(Quat.Angle(seated, thigh.LocalRotation) < 5f, "a hidden rider keeps the pose the ragdoll copies");

        // Respawn has to clear the crash flag itself; nothing else here resets it.
        anim.Respawn();
        f.Step(0.1f);
        Assert.False(status.dislodged.Value);
        Assert.True(anim.characterGeometry.ActiveInHierarchy);
        Assert.True(anim.helmet!.ActiveInHierarchy);
        Assert.True(capsule.Enabled);
    }

    [Fact]
    public void TheRiderWearsAHelmetInTheBikesPaintGlovedFingersAndPiecesNamedApart()
    {
        var helmet = _anim.helmet!.GetComponent<MeshRenderer>()!;
        // Single throws unless exactly one renderer has this name.
        var tank = _f.Root.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Tanque");
        // Compares references, so a separate material of the same colour would fail.
        Assert.Same(tank.SharedMaterial, helmet.SharedMaterial);
        var skeleton = _anim.GetComponent<Skeleton>()!;
        foreach (var finger in HumanoidSkeleton.Fingers)
        {
            // The third joint of each finger must have a child with a mesh; one hand is checked.
            var bone = skeleton.Bone(HumanoidSkeleton.Side(false, "Hand" + finger + "3"))!;
            Assert.Contains(bone.Children, c => c.SceneObject.GetComponent<MeshRenderer>() != null);
        }
        // The ragdoll matches its bones to the rider's by name.
        var names = skeleton.Bones.Select(b => b.SceneObject.Name).ToList();
        // A repeated name would shrink the distinct count and leave a ragdoll bone with two
        // possible matches.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>Gives the bike a rider status when its template does not carry one.</summary>
    internal static void WithRiderStatus(SceneObject root)
    {
        // A status already on the template is kept, so the bike does not end up with two.
        if (root.GetComponent<MotoStatus>() == null)
            root.AddComponent<MotoStatus>();
    }

    /// <summary>
    /// The tip of the left leg's chain in the bike root's space.
    /// </summary>
    private Vector3 Foot() => _f.Root.Transform.InverseTransformPoint(_anim.leftFoot!.Tip!.Position);

    public void Dispose() => _f.Dispose();
}
