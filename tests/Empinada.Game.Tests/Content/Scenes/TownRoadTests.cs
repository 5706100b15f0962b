using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Tests.Bike;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Content.Scenes;

/// <summary>The sport bike flat out down each road of the town, over every crossing and every join of the ground's triangles.</summary>
public class TownRoadTests(ITestOutputHelper output)
{
    private const float Speed = 34f;
    private const float Stretch = 100f;

    /// <summary>The right-hand lane of each road, as its start and end: the central roads stop short of their jumps.</summary>
    [Theory]
    [InlineData(-255f, 77f, 255f, 77f)]
    [InlineData(255f, -77f, -255f, -77f)]
    [InlineData(83f, -255f, 83f, 255f)]
    [InlineData(-83f, 255f, -83f, -255f)]
    [InlineData(-255f, -3f, 110f, -3f)]
    [InlineData(-3f, 255f, -3f, -255f)]
    public void FlatOutDownARoadTheBikeStaysLevelAndOnTheGround(float x0, float z0, float x1, float z1)
    {
        var from = new Vector3(x0, 0f, z0);
        var along = Vector3.Normalize(new Vector3(x1 - x0, 0f, z1 - z0));
        float heading = MathF.Atan2(along.X, along.Z) * Quat.Rad2Deg;
        float length = Vector3.Distance(from, new Vector3(x1, 0f, z1));
        // Stretch by stretch, each from a fresh launch: the ride is short enough that only the road's surface moves the bike.
        for (float s = 0f; s + Stretch <= length; s += Stretch)
        {
            using var f = new RideFixture(1, heading, ground: w => new TownBuilder(w).Build(), start: from + along * s);
            f.Launch(Speed);
            float pitch = 0f, roll = 0f;
            bool leftTheGround = false;
            f.Hold((Stretch - 5f) / Speed, 2f, eachFrame: () =>
            {
                var (p, _, r) = Quat.Orientation(f.Root.Transform.Rotation);
                pitch = MathF.Max(pitch, MathF.Abs(Angles.Wrap180(p)));
                roll = MathF.Max(roll, MathF.Abs(Angles.Wrap180(r)));
                leftTheGround |= f.Moto.isAirborne;
            });
            string where = $"{Stretch} m from {from + along * s}";
            output.WriteLine($"{where}: largest pitch {pitch:F1}°, roll {roll:F1}°, at {f.Speed:F1} m/s");
            Assert.False(leftTheGround, $"{where}: the bike left the ground");
            Assert.False(f.Root.GetComponent<MotoStatus>()!.IsDislodged, $"{where}: the rider was thrown");
            Assert.True(pitch <= 5f && roll <= 5f, $"{where}: pitch {pitch:F1}°, roll {roll:F1}°");
        }
    }

    /// <summary>The road jumps, ridden flat out from 60 m before them: up the face the bike stays square, and it flies off the lip.</summary>
    [Theory]
    [InlineData(60f, -3f, 90f)]
    [InlineData(3f, 60f, 0f)]
    [InlineData(-60f, 3f, 270f)]
    public void FlatOutUpARoadJumpTheBikeStaysSquareUntilItTakesOff(float x, float z, float heading)
    {
        using var f = new RideFixture(1, heading, ground: w => new TownBuilder(w).Build(), start: new Vector3(x, 0f, z));
        f.Launch(Speed);
        float roll = 0f, flying = 0f;
        f.Hold(4f, 2f, eachFrame: () =>
        {
            if (f.Moto.isAirborne)
                flying += RideFixture.Frame;
            else if (flying == 0f)
                roll = MathF.Max(roll, MathF.Abs(Angles.Wrap180(Quat.Orientation(f.Root.Transform.Rotation).R)));
        });
        output.WriteLine($"jump from ({x}, {z}) heading {heading}°: largest roll before take-off {roll:F1}°, {flying:F2} s in the air");
        Assert.True(flying > 0.3f, $"in the air for {flying:F2} s");
        Assert.InRange(roll, 0f, 5f);
    }
}
