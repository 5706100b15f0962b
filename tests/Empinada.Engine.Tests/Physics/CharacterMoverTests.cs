/*
 * Tests how a character mover meets walls, ledges and slopes. Each test builds static boxes,
 * places a mover through Mover, walks it with Walk and checks where its feet end up. Radius and
 * height are set by the helper, while the step offset and slope limit are left at their defaults,
 * so the ledge and slope cases depend on those.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;

namespace Empinada.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// The centre is half the height above the origin, so the object's position is that of its feet
    /// and the tests can compare Y with the ground directly.
    /// </summary>
    private static CharacterMover Mover(PhysicsScene s, Vector3 feet)
    {
        var o = s.World.CreateObject("pedestre", feet);
        var m = o.AddComponent<CharacterMover>();
        m.Radius = 0.4f;
        m.Height = 1.8f;
        m.Center = new Vector3(0, 0.9f, 0);
        return m;
    }

    /// <summary>
    /// Each move also pushes 0.1 m down, which keeps the mover pressed to the ground, and is
    /// followed by one physics step.
    /// </summary>
    private static void Walk(PhysicsScene s, CharacterMover m, Vector3 perStep, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            m.Move(perStep + new Vector3(0, -0.1f, 0));
            s.Steps(1);
        }
    }

    [Fact]
    public void SlidesAlongAWallAndStandsOnTheGround()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        s.StaticBox(new Vector3(0, 1, 3), new Vector3(40, 2, 1));
        var m = Mover(s, new Vector3(0, 0.05f, 0));
        s.Steps(1);
        // Walking diagonally into the wall: blocked ahead, keeps going sideways.
        Walk(s, m, new Vector3(0.1f, 0, 0.1f), 40);
        // The wall is 1 m thick around z = 3, so its near face is at 2.5 and the mover's axis
        // stops one radius short of it. Sideways, 40 steps of 0.1 m allow up to 4 m.
        Assert.Equal(2.5f - 0.4f, m.Transform.Position.Z, 0.03f);
        Assert.InRange(m.Transform.Position.X, 3.5f, 4.01f);
        Assert.Equal(0f, m.Transform.Position.Y, 0.03f);
        Assert.True(m.IsGrounded);
        Assert.True((m.Flags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToItsStepOffset(float ledge, bool climbs)
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Raising the centre by half the ledge puts its top at the ledge height. It starts at z =
        // 3, so a blocked mover stops at 2.6, while the 5 m walk takes a climbing one well onto
        // it.
        s.StaticBox(new Vector3(0, ledge / 2f, 5), new Vector3(40, ledge, 4));
        var m = Mover(s, new Vector3(0, 0.05f, 0));
        s.Steps(1);
        Walk(s, m, new Vector3(0, 0, 0.1f), 50);
        if (climbs)
        {
            Assert.Equal(ledge, m.Transform.Position.Y, 0.03f);
            Assert.True(m.Transform.Position.Z > 4f);
        }
        else
        {
            Assert.Equal(0f, m.Transform.Position.Y, 0.03f);
            Assert.Equal(3f - 0.4f, m.Transform.Position.Z, 0.03f);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimit(float slope, bool walks)
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A ramp rising toward +Z from z = 2.
        var tilt = Quat.AngleAxis(-slope, Vector3.UnitX);
        // The offset leads from the middle of the box's upper front edge to its centre, and is
        // turned with the tilt, so that edge stays on the ground at z = 2 for every slope.
        var centre = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, -0.5f, 10f), tilt);
        s.StaticBox(centre, new Vector3(10, 1, 20), tilt);
        var m = Mover(s, new Vector3(0, 0.05f, 0));
        s.Steps(1);
        // The 6 m walk goes about 4 m past the foot of the ramp. At 25 degrees that is a rise of
        // up to 4 × tan 25° ≈ 1.87 m, hence the bound of 1.5.
        Walk(s, m, new Vector3(0, 0, 0.1f), 60);
        if (walks)
            Assert.True(m.Transform.Position.Y > 1.5f, $"only reached {m.Transform.Position.Y} m");
        else
            Assert.InRange(m.Transform.Position.Y, -0.05f, 0.35f);
    }
}
