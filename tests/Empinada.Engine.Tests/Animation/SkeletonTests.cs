/*
 * These tests cover the skeleton's bone lookup, its bind pose, and the copying and capturing of
 * whole poses. Each works on one or two fresh Riders, whose untouched pose serves as the bind
 * pose. Poses are disturbed by writing bone transforms directly and then restored, copied or
 * replayed.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class SkeletonTests
{
    [Fact]
    public void BonesAreFoundByNameBelowTheRootInHierarchyOrder()
    {
        using var r = new Rider();
        // The skeleton's root is the topmost bone, not the rider object that carries the
        // component.
        Assert.Equal(Rider.Hips, r.Skeleton.Root!.SceneObject.Name);
        // The order is depth first: the whole leg chain comes before the spine.
        Assert.Equal([Rider.Hips, Rider.UpLeg, Rider.Leg, Rider.Foot, Rider.Spine, Rider.Head], r.Skeleton.Bones.Select(b => b.SceneObject.Name));
        Assert.Same(r.Root.Transform.Find($"{Rider.Hips}/{Rider.Spine}/{Rider.Head}"), r.Skeleton.Bone(Rider.Head));
        Assert.Null(r.Skeleton.Bone("mixamorig:Tail"));
        // The head is tagged before the thigh, yet the result below lists the thigh first, in
        // hierarchy order.
        r.Bone(Rider.Head).SceneObject.Tag = r.Bone(Rider.UpLeg).SceneObject.Tag = "TrackedLimb";
        Assert.Equal([r.Bone(Rider.UpLeg), r.Bone(Rider.Head)], r.Skeleton.BonesTagged("TrackedLimb"));
        Assert.Equal(-1, r.Skeleton.IndexOf("mixamorig:Tail"));
    }

    [Fact]
    public void TheBindPoseComesBack()
    {
        using var r = new Rider();
        r.Bone(Rider.Head).LocalRotation = Quat.Euler(30, 0, 0);
        r.Bone(Rider.Hips).LocalPosition = new Vector3(3, 3, 3);
        r.Skeleton.RestoreBindPose();
        Near.Equal(Quaternion.Identity, r.Bone(Rider.Head).LocalRotation);
        Near.Equal(new Vector3(0, 1, 0), r.Bone(Rider.Hips).LocalPosition);
    }

    [Fact]
    public void APoseIsCopiedByBoneNameToAnotherSkeleton()
    {
        using var a = new Rider();
        using var b = new Rider();
        a.Bone(Rider.Head).LocalRotation = Quat.Euler(0, 25, 0);
        a.Bone(Rider.Leg).LocalRotation = Quat.Euler(-70, 0, 0);
        a.Bone(Rider.Hips).LocalPosition = new Vector3(0, 0.7f, 0);
        // By default only rotations are carried over, so b's hips stay at 1 m until positions are
        // asked for.
        b.Skeleton.CopyPoseFrom(a.Skeleton);
        Near.Equal(Quat.Euler(0, 25, 0), b.Bone(Rider.Head).LocalRotation);
        Near.Equal(Quat.Euler(-70, 0, 0), b.Bone(Rider.Leg).LocalRotation);
        Near.Equal(new Vector3(0, 1, 0), b.Bone(Rider.Hips).LocalPosition);
        b.Skeleton.CopyPoseFrom(a.Skeleton, positions: true);
        Near.Equal(new Vector3(0, 0.7f, 0), b.Bone(Rider.Hips).LocalPosition);
    }

    [Fact]
    public void ACapturedPoseClipPlaysThePoseBack()
    {
        using var r = new Rider();
        r.Bone(Rider.Leg).LocalRotation = Quat.Euler(-90, 0, 0);
        r.Bone(Rider.Hips).LocalPosition = new Vector3(0, 0.6f, 0.1f);
        var seated = PoseClips.Capture("seated", r.Skeleton);
        // Clearing the pose first ensures that what is measured later comes from the clip and is
        // not left over from the setup.
        r.Skeleton.RestoreBindPose();
        r.Player.Play(seated);
        r.Step();
        Near.Equal(Quat.Euler(-90, 0, 0), r.Bone(Rider.Leg).LocalRotation);
        Near.Equal(new Vector3(0, 0.6f, 0.1f), r.Bone(Rider.Hips).LocalPosition);
    }
}
