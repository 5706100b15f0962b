/*
 * Checks the conversion from engine space, where forward is +Z, to the renderer's, where it is -Z,
 * and the compression of bright colours into bytes. The geometry tests mostly compute a result in
 * engine terms, convert it with GlFrame.Point and compare it with what the converted matrix or
 * rotation gives, so points, rotations, models and views have to agree with one another.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Raylib_cs;
using Color = Empinada.Engine.Mathematics.Color;

namespace Empinada.Engine.Desktop.Tests;

public class GlFrameTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -45f, 10f, 1f, 2f, 0.5f)]
    [InlineData(-80f, 200f, 45f, 3f, 1f, 1f)]
    public void TheModelMatrixTakesConvertedMeshPointsToConvertedWorldPoints(float x, float y, float z, float sx, float sy, float sz)
    {
        using var world = new World();
        // A moved and turned parent makes the child's world pose differ from its local one, so
        // passing local values to Model would fail.
        var parent = world.CreateObject("parent", new Vector3(2, -1, 5));
        parent.Transform.Rotation = Quat.Euler(0, 30, 0);
        var o = world.CreateObject("o", new Vector3(1, 2, 3), parent.Transform);
        o.Transform.LocalRotation = Quat.Euler(x, y, z);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        var model = GlFrame.Model(o.Transform.Position, o.Transform.Rotation, o.Transform.LossyScale);
        // These four points do not share a plane, so together they pin down the whole affine map,
        // translation included.
        foreach (var local in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 0.2f) })
        {
            var expected = GlFrame.Point(o.Transform.TransformPoint(local));
            var actual = Raymath.Vector3Transform(GlFrame.Point(local), model);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {expected} vs {actual}");
        }
    }

    [Fact]
    public void AQuarterTurnRightInTheEngineStillTurnsForwardToTheRightOnScreen()
    {
        var q = Quat.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        // The renderer's forward is −Z; the converted rotation must take it to the same +X.
        var gl = GlFrame.Rotation(q);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(GlFrame.Point(Vector3.UnitZ), gl)) < 1e-5f);
    }

    [Fact]
    public void TheViewPutsWhatTheCameraFacesInFrontAndItsRightOnTheRight()
    {
        var pos = new Vector3(3, 1, -4);
        var rot = Quat.Euler(10, 40, 0);
        var view = GlFrame.View(pos, rot);
        var ahead = Raymath.Vector3Transform(GlFrame.Point(pos + Vector3.Transform(Vector3.UnitZ * 5, rot)), view);
        // Shares its depth with the point ahead, so subtracting that point below leaves just the
        // one unit to the right; up works the same way.
        var right = Raymath.Vector3Transform(GlFrame.Point(pos + Vector3.Transform(new Vector3(1, 0, 5), rot)), view);
        var up = Raymath.Vector3Transform(GlFrame.Point(pos + Vector3.Transform(new Vector3(0, 1, 5), rot)), view);
        Assert.Equal(-5f, ahead.Z, 3);
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(1f, right.X - ahead.X, 3);
        Assert.Equal(1f, up.Y - ahead.Y, 3);
    }

    [Fact]
    public void ConvertedMeshesWindCounterClockwiseOutsideAsTheRendererCulls()
    {
        var box = Meshes.Box(Vector3.One);
        for (int t = 0; t < box.Triangles.Length; t += 3)
        {
            var a = GlFrame.Point(box.Vertices[box.Triangles[t]]);
            var b = GlFrame.Point(box.Vertices[box.Triangles[t + 1]]);
            var c = GlFrame.Point(box.Vertices[box.Triangles[t + 2]]);
            var n = GlFrame.Point(box.Normals[box.Triangles[t]]);
            // The cross product points towards the side from which a, b, c run counter-clockwise;
            // agreeing with the normal means that side is the outside.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f);
        }
    }

    /// <summary>
    /// Cases must list their channels from highest to lowest, as the last assertions treat red as
    /// the brightest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(2f, 2f, 0.8f)]
    [InlineData(255f, 150f, 0f)]
    public void BrightColoursAreCompressedKeepingTheirHueAndNeverWrap(float r, float g, float b)
    {
        var c = ToneMap.ToBytes(new Color(r, g, b));
        // Up to 0.8 a colour passes through unchanged: 0.5 * 255 = 127.5 rounds to 128. Above
        // that, a wrapped byte would show: 255 * 255 = 65025 leaves 1, far below 240.
        if (MathF.Max(r, MathF.Max(g, b)) <= 0.8f)
        {
            Assert.Equal((byte)MathF.Round(r * 255), c.R);
            return;
        }
        Assert.True(c.R >= 240, "the brightest channel stays near full");
        Assert.True(c.R >= c.G && c.G >= c.B, "the channel order (hue) is kept");
    }
}
