/*
 * Checks the front fork and rear swing arm joints in a ride fixture, once with the suspension
 * working and once with it switched off. Sag is measured against the rest pose that the suspension
 * manager keeps.
 */
using Empinada.Engine.Physics;
using Empinada.Game.Bike;

namespace Empinada.Game.Tests.Bike;

public class SuspensionTests
{
    [Fact]
    public void ASpringingBikeSagsOnItsForkAndSwingArm()
    {
        using var f = new RideFixture(0);
        var s = f.Root.GetComponent<MotoSuspensionManager>()!;
        var fork = s.fSuspension!.GetComponent<ConfigurableJoint>()!;
        Assert.Equal((ConfigurableJointMotion.Limited, 0.01f, 10000f, 500f), (fork.YMotion, fork.LinearLimit.Limit, fork.LinearLimitSpring.Spring, fork.LinearLimitSpring.Damper));
        Assert.Equal(float.PositiveInfinity, fork.YDrive.MaximumForce);
        Assert.Equal(ConfigurableJointMotion.Free, s.rSuspension!.GetComponent<ConfigurableJoint>()!.AngularXMotion);
        // The angle between the stored rest rotation and the present one is the sag. Below 0.5°
        // the arm would not be giving under the weight, above 15° it would be collapsing.
        float arm = MotoSuspensionManager.AngleBetween(s.rSuspensionAngleInitialRot, s.rSuspension.Transform.LocalRotation);
        Assert.InRange(arm, 0.5f, 15f);
    }

    [Fact]
    public void WithTheSuspensionOffBothJointsAreLockedAndStayAtRest()
    {
        // Cleared through beforeStart, so that the ride begins with the suspension already off.
        using var f = new RideFixture(0, beforeStart: root => root.GetComponent<MotoSuspensionManager>()!.enable = false);
        var s = f.Root.GetComponent<MotoSuspensionManager>()!;
        // Taken before the ride and compared exactly after it, because a locked suspension must
        // not stretch or squash the spring object.
        var springScale = s.spring!.Transform.LocalScale;
        f.Hold(1f, 2f);
        Assert.Equal(ConfigurableJointMotion.Locked, s.fSuspension!.GetComponent<ConfigurableJoint>()!.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, s.rSuspension!.GetComponent<ConfigurableJoint>()!.AngularXMotion);
        // A locked joint still gives a little under the bike's weight, but stays near its rest pose.
        Assert.InRange(MotoSuspensionManager.AngleBetween(s.rSuspensionAngleInitialRot, s.rSuspension.Transform.LocalRotation), 0f, 5f);
        Assert.InRange((s.fSuspension.Transform.LocalPosition - s.fSuspensionInitialPos).Length(), 0f, 0.01f);
        Assert.Equal(springScale, s.spring.Transform.LocalScale);
    }
}
