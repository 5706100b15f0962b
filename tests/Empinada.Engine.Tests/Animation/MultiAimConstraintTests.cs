/*
 * Checks how MultiAimConstraint turns a Rider's head towards marker objects, under angle limits,
 * partial weight, several weighted sources and a chosen up direction. Look sets up the constraint
 * with one source, and each test adjusts it, steps the world and compares the head's direction.
 */
using System.Numerics;
using Empinada.Engine.Animation;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Animation;

public class MultiAimConstraintTests
{
    // The head sits at (0, 1.7, 0) looking along +Z.
    private static readonly Vector3 HeadAt = new(0, 1.7f, 0);

    private static MultiAimConstraint Look(Rider r, Vector3 at)
    {
        var aim = r.AddConstraint<MultiAimConstraint>("headIK");
        aim.ConstrainedObject = r.Bone(Rider.Head);
        aim.Sources.Add(new ConstraintSource(r.Marker("look at", at)));
        return aim;
    }

    private static Vector3 Dir(float yawDegrees) => Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, yawDegrees, 0));

    [Theory]
    [InlineData(45f, -180f, 180f, 1f, 45f)]
    [InlineData(90f, -60f, 45f, 1f, 45f)]
    [InlineData(-90f, -60f, 45f, 1f, -60f)]
    [InlineData(90f, -180f, 180f, 0.5f, 45f)]
    [InlineData(30f, -45f, 45f, 1f, 30f)]
    public void TheHeadTurnsTowardItsSourceWithinItsLimits(float sourceYaw, float min, float max, float weight, float expectedYaw)
    {
        using var r = new Rider();
        var aim = Look(r, HeadAt + Dir(sourceYaw) * 2f);
        aim.MinLimit = min;
        aim.MaxLimit = max;
        aim.Weight = weight;
        // Several steps show that the turn does not build up: at weight 0.5 the head stays at 45
        // of 90 degrees, whereas adding to the last frame's result would reach 78.75 by the third.
        r.Step(3);
        Near.Equal(Dir(expectedYaw), r.Bone(Rider.Head).Forward);
    }

    [Fact]
    public void SourcesAreAveragedByWeight()
    {
        using var r = new Rider();
        var aim = Look(r, HeadAt + Dir(-20f));
        aim.Sources.Add(new ConstraintSource(r.Marker("other", HeadAt + Dir(40f)), 2f));
        r.Step();
        // The weighted mean of the angles is (-20 × 1 + 40 × 2) / 3 = 20. Averaging the markers'
        // positions would give about 20.9, which rounds to 21 and fails.
        Assert.Equal(20f, Angles.Wrap180(Quat.ToEuler(r.Bone(Rider.Head).Rotation).Y), 0);
    }

    [Fact]
    public void AWorldUpTakesOutTheAnimatedRoll()
    {
        using var r = new Rider();
        r.Player.Play(new AnimationClip("tilt").SetRotation(Rider.Head, Quat.Euler(0, 0, 30)));
        var aim = Look(r, HeadAt + new Vector3(1, 0.5f, 2));
        r.Step();
        var head = r.Bone(Rider.Head);
        Assert.True(MathF.Abs(Vector3.Dot(head.Up, Vector3.Normalize(Vector3.Cross(head.Forward, Vector3.UnitY)))) > 0.3f, "the animated roll is kept without a world up");
        aim.WorldUp = Vector3.UnitY;
        r.Step();
        Near.Equal(Vector3.Normalize(new Vector3(1, 0.5f, 2)), head.Forward);
        // The cross product points level to the side, so a zero dot product means no roll. An
        // upside-down head would also give zero, hence the check of Up.Y.
        Assert.Equal(0f, Vector3.Dot(head.Up, Vector3.Cross(head.Forward, Vector3.UnitY)), 4);
        Assert.True(head.Up.Y > 0f);

        var bike = r.Marker("bike", Vector3.Zero);
        bike.Rotation = Quat.Euler(0, 0, -25);
        aim.WorldUpObject = bike;
        r.Step();
        // WorldUp is still set, so this also shows that the up object takes precedence over it.
        Assert.Equal(0f, Vector3.Dot(head.Up, Vector3.Cross(head.Forward, bike.Up)), 4);
        Assert.True(Vector3.Dot(head.Up, Vector3.Cross(head.Forward, Vector3.UnitY)) < -0.1f, "leans with the bike");
    }
}
