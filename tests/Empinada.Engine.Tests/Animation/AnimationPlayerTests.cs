/*
 * Plays clips on a Rider's animation player, steps the world and compares the bones' local poses
 * with values worked out by hand. Base layer tests cover clock, looping and cross-fades; others
 * stack override and additive layers on top of it. Poses appear on the bones only after a step, so
 * each change to a clip, weight or switch is followed by one before the bones are read.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A constant turn of the spine about Y, so a blend of two such clips can be read as a plain
    /// angle.
    /// </summary>
    private static AnimationClip Turn(string name, float degrees) =>
        new AnimationClip(name).SetRotation(Rider.Spine, Quat.Euler(0, degrees, 0));

    [Fact]
    public void APlayingClipIsSampledAtItsPlayingTimeAndLoops()
    {
        using var r = new Rider();
        var clip = new AnimationClip("nod") { Length = 1f, Loop = true }
            .SetRotation(Rider.Head, new RotationKeys(new RotationKey(0f, Quaternion.Identity), new RotationKey(1f, Quat.Euler(40, 0, 0))))
            .SetPosition(Rider.Hips, new PositionKeys(new PositionKey(0f, new Vector3(0, 1, 0)), new PositionKey(1f, new Vector3(0, 0.8f, 0))));
        r.Player.Play(clip);
        r.Step(15, Dt);
        // 15 frames are 0.25 s: a quarter of 40 degrees is 10, and the hips have sunk a quarter of
        // the way from 1 to 0.8, to 0.95.
        Near.Equal(Quat.Euler(10, 0, 0), r.Bone(Rider.Head).LocalRotation);
        Near.Equal(new Vector3(0, 0.95f, 0), r.Bone(Rider.Hips).LocalPosition);
        r.Step(60, Dt); // 1.25 s: a quarter into the second loop
        Near.Equal(Quat.Euler(10, 0, 0), r.Bone(Rider.Head).LocalRotation);
        // The layer's time runs on past the clip's length; wrapping happens only when the clip is
        // sampled.
        Assert.Equal(1.25f, r.Player.BaseLayer.Time, 4);
    }

    [Fact]
    public void SpeedScalesTheClock()
    {
        using var r = new Rider();
        var clip = new AnimationClip("nod") { Length = 1f }
            .SetRotation(Rider.Head, new RotationKeys(new RotationKey(0f, Quaternion.Identity), new RotationKey(1f, Quat.Euler(40, 0, 0))));
        r.Player.Play(clip);
        r.Player.Speed = 2f;
        // Player and layer speeds multiply: 2 × 0.5 runs at normal speed for the first half
        // second, and 4 × 0.5 at double speed for the second.
        r.Player.BaseLayer.Speed = 0.5f;
        r.Step(30, Dt);
        r.Player.Speed = 4f;
        r.Step(30, Dt); // 0.5 s + 1 s into a clip of 1 s that does not loop: held at its end
        Near.Equal(Quat.Euler(40, 0, 0), r.Bone(Rider.Head).LocalRotation);
    }

    [Fact]
    public void ACrossFadeIsHalfWayAtHalfItsDurationAndDropsTheOldClipAtTheEnd()
    {
        using var r = new Rider();
        r.Player.Play(Turn("a", 10f));
        r.Step();
        r.Player.CrossFade(Turn("b", 90f), 0.5f);
        r.Step(15, Dt);
        // 15 of the fade's 30 frames have passed, so the spine is midway between 10 and 90
        // degrees.
        Near.Equal(Quat.Euler(0, 50, 0), r.Bone(Rider.Spine).LocalRotation);
        Assert.True(r.Player.BaseLayer.IsFading);
        r.Step(15, Dt);
        Near.Equal(Quat.Euler(0, 90, 0), r.Bone(Rider.Spine).LocalRotation);
        Assert.False(r.Player.BaseLayer.IsFading);
        Assert.Equal("b", r.Player.BaseLayer.CurrentClip!.Name);
    }

    [Fact]
    public void ACrossFadeInterruptedByAnotherKeepsTheBlendContinuous()
    {
        using var r = new Rider();
        r.Player.Play(Turn("a", 0f));
        r.Player.CrossFade(Turn("b", 90f), 1f);
        r.Step(30, Dt); // a 50 %, b 50 %
        var before = r.Bone(Rider.Spine).LocalRotation;
        r.Player.CrossFade(Turn("c", -90f), 1f);
        r.Step();
        // The spine stood near 45 degrees, so dropping either a or b at the interruption would
        // make it jump by about 45. Starting from the running blend, the first frame of the new
        // fade moves it only slightly.
        Assert.True(Quat.Angle(before, r.Bone(Rider.Spine).LocalRotation) < 3f);
        r.Step(59, Dt);
        Near.Equal(Quat.Euler(0, -90, 0), r.Bone(Rider.Spine).LocalRotation);
        Assert.False(r.Player.BaseLayer.IsFading);
    }

    [Fact]
    public void AnOverrideLayerBlendsItsBonesByItsWeightAndLeavesTheOthers()
    {
        using var r = new Rider();
        r.Player.Play(new AnimationClip("ride").SetRotation(Rider.Spine, Quat.Euler(20, 0, 0)).SetRotation(Rider.Head, Quat.Euler(0, 30, 0)));
        var trick = r.Player.AddLayer("trick", LayerBlend.Override, 0.5f);
        trick.Play(new AnimationClip("superman").SetRotation(Rider.Spine, Quat.Euler(60, 0, 0)));
        r.Step();
        // Weight 0.5 goes halfway from the 20 degrees below to the layer's 60. The head has no
        // track in the upper clip, so it keeps the base pose.
        Near.Equal(Quat.Euler(40, 0, 0), r.Bone(Rider.Spine).LocalRotation);
        Near.Equal(Quat.Euler(0, 30, 0), r.Bone(Rider.Head).LocalRotation);
        // At weight 0 the layer adds nothing although its clip is still playing, so the base pose
        // shows through.
        trick.Weight = 0f;
        r.Step();
        Near.Equal(Quat.Euler(20, 0, 0), r.Bone(Rider.Spine).LocalRotation);
    }

    [Fact]
    public void AClipFadedIntoAnEmptyLayerRisesFromThePoseBelow()
    {
        using var r = new Rider();
        r.Player.Play(Turn("ride", 20f));
        var trick = r.Player.AddLayer("trick", LayerBlend.Override);
        // The layer has no clip to fade from, so the fade starts from the base layer's pose: from
        // 20 towards 80, halfway is 50.
        trick.CrossFade(Turn("trick", 80f), 0.5f);
        r.Step(15, Dt);
        Near.Equal(Quat.Euler(0, 50, 0), r.Bone(Rider.Spine).LocalRotation);
        r.Step(15, Dt);
        Near.Equal(Quat.Euler(0, 80, 0), r.Bone(Rider.Spine).LocalRotation);
    }

    [Fact]
    public void AnAdditiveLayerTurnsBonesOnTopOfThePoseBelow()
    {
        using var r = new Rider();
        r.Player.Play(new AnimationClip("ride").SetRotation(Rider.Spine, Quat.Euler(0, 90, 0)));
        var breathing = r.Player.AddLayer("breathing", LayerBlend.Additive, 0.5f);
        breathing.Play(new AnimationClip("lean").SetRotation(Rider.Spine, Quat.Euler(20, 0, 0)).SetPosition(Rider.Hips, new Vector3(0, 0.1f, 0)));
        r.Step();
        // Half of a 20° pitch in the spine's own (already turned) frame; half the hip lift on top of the bind position.
        Near.Equal(Quat.Euler(0, 90, 0) * Quat.Euler(10, 0, 0), r.Bone(Rider.Spine).LocalRotation);
        Near.Equal(new Vector3(0, 1.05f, 0), r.Bone(Rider.Hips).LocalPosition);
    }

    [Fact]
    public void DrivenBonesStartEveryFrameFromTheBindPose()
    {
        using var r = new Rider();
        r.Player.Play(Turn("a", 30f));
        r.Step();
        r.Player.Play(new AnimationClip("other").SetRotation(Rider.Head, Quat.Euler(5, 0, 0)));
        r.Bone(Rider.Foot).LocalRotation = Quat.Euler(0, 0, 45); // never animated: left alone
        r.Step();
        // The new clip has no spine track, so the spine falls back to its bind rotation instead of
        // keeping the 30 degrees of the earlier clip.
        Near.Equal(Quaternion.Identity, r.Bone(Rider.Spine).LocalRotation);
        Near.Equal(Quat.Euler(0, 0, 45), r.Bone(Rider.Foot).LocalRotation);
    }

    [Fact]
    public void ADisabledPlayerLeavesTheBonesAlone()
    {
        using var r = new Rider();
        r.Player.Play(Turn("a", 30f));
        r.Player.Enabled = false;
        r.Step();
        // The clip is playing, but a disabled player writes nothing to the bones. Enabling it
        // again applies the clip without another call to Play.
        Near.Equal(Quaternion.Identity, r.Bone(Rider.Spine).LocalRotation);
        r.Player.Enabled = true;
        r.Step();
        Near.Equal(Quat.Euler(0, 30, 0), r.Bone(Rider.Spine).LocalRotation);
    }
}
