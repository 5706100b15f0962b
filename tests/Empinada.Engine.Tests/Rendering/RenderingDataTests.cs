/*
 * Checks the data side of rendering without drawing anything: material instances, camera
 * projection, particles, quality levels and fog. Tests that need a scene make their own World and
 * dispose of it, while quality and fog are tried on bare settings objects. Expected values are
 * worked out by hand from the sizes, rates and times given in each test.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Tests.Rendering;

public class RenderingDataTests
{
    [Fact]
    public void EachRendererPaintsItsOwnMaterialInstance()
    {
        using var world = new World();
        var shared = new Material("Paint", Color.Red);
        var a = world.CreateObject("a").AddComponent<MeshRenderer>().Set(Meshes.Box(Vector3.One), shared);
        var b = world.CreateObject("b").AddComponent<MeshRenderer>().Set(Meshes.Box(Vector3.One), shared);
        // Reading Material gives the renderer a copy of its own, which SharedMaterial then returns
        // too. That is why the shared paint and the other renderer stay red.
        a.Material.Color = Color.Blue;
        a.Material.EnableKeyword(Material.EmissionKeyword);
        a.Material.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0, 1));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.SharedMaterial.Color);
        Assert.Equal(Color.Blue, a.SharedMaterial.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(new Color(255, 150, 0, 1), a.Material.Emission);
        Assert.Equal(Color.Black, b.Material.Emission);
        // Emission gives the stored colour only while the keyword is on, and black otherwise.
        a.Material.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal(Color.Black, a.Material.Emission);
    }

    [Fact]
    public void RepaintingADefaultMaterialStaysInsideItsWorld()
    {
        using var one = new World();
        using var two = new World();
        var a = one.CreateObject("a").AddComponent<MeshRenderer>();
        var b = two.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial.Color = Color.Red;
        // A renderer made later in the same world gets the same default material and so is red as
        // well; the other world has its own.
        Assert.Equal(Color.Red, one.CreateObject("c").AddComponent<MeshRenderer>().SharedMaterial.Color);
        Assert.NotEqual(Color.Red, b.SharedMaterial.Color);
    }

    [Fact]
    public void CameraProjectsToViewportAndScreenAndBack()
    {
        using var world = new World();
        world.Screen.Resize(1600, 900);
        var o = world.CreateObject("cam", new Vector3(1, 2, 3));
        o.Transform.Rotation = Quat.Euler(0, 90, 0); // looking along +X
        var cam = o.AddComponent(new Camera { FieldOfView = 90f });

        // The point is 10 units straight ahead of the camera at (1, 2, 3), so it falls in the
        // middle of the viewport, with the distance ahead as Z.
        var ahead = cam.WorldToViewportPoint(new Vector3(11, 2, 3));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(10f, ahead.Z, 4);
        // At 90° vertically, a point as far up as it is ahead sits on the top edge.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(11, 12, 3)).Y, 4);
        // Turned +90° about Y, the camera's right is world −Z.
        Assert.True(cam.WorldToViewportPoint(new Vector3(11, 2, 0)).X > 0.5f);
        // A point behind the camera has a negative Z, which tells it from a visible one.
        Assert.True(cam.WorldToViewportPoint(new Vector3(-5, 2, 3)).Z < 0);

        var top = cam.WorldToScreenPoint(new Vector3(11, 12, 3));
        Assert.Equal(800f, top.X, 2);
        // Viewport Y grows upwards but screen Y downwards, so the top edge, 1 in the viewport, is
        // pixel row 0.
        Assert.Equal(0f, top.Y, 2);

        var target = new Vector3(14, 5, -1);
        var s = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Scaling by the distance reaches the target only if the ray's direction has unit length,
        // so this checks that too.
        var onRay = origin + dir * Vector3.Distance(origin, target);
        Assert.True(Vector3.Distance(onRay, target) < 1e-3f);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneAndAViewportChangesTheAspect()
    {
        using var world = new World();
        world.Screen.Resize(1000, 500);
        var other = world.CreateObject("other").AddComponent<Camera>();
        var tagged = world.CreateObject("main");
        tagged.Tag = Camera.MainCameraTag;
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.Main(world));
        Assert.Equal(2f, other.Aspect, 4);
        other.Viewport = new ViewportRect(0, 0, 0.5f, 1f);
        // Half of the 1000 pixels by the full 500 gives 500 / 500.
        Assert.Equal(1f, other.Aspect, 4);
        other.TargetTexture = new RenderTexture(256, 128);
        // The viewport applies to the texture as well: 128 / 128. The whole texture would give 2.
        Assert.Equal(1f, other.Aspect, 4);
    }

    [Theory]
    [InlineData(10f, 10)]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(2.5f, 2)]
    public void ParticlesAreEmittedAtTheRatePerSecond(float rate, int expected)
    {
        using var world = new World(new WorldOptions { Seed = 3 });
        var ps = world.CreateObject("sparks").AddComponent(new ParticleSystem { EmissionRate = rate, Lifetime = 5f });
        // Fifty steps of 0.02 s make one second, well inside the 5 s lifetime, so the count is the
        // rate with its fraction not yet emitted: 2.5 gives 2. A negative rate emits nothing.
        for (int i = 0; i < 50; i++)
            world.Step(0.02f);
        Assert.Equal(expected, ps.Particles.Count);
    }

    [Fact]
    public void ParticlesFallFadeAndDieAndStopEmittingOnStop()
    {
        using var world = new World(new WorldOptions { Seed = 3 });
        var ps = world.CreateObject("sparks").AddComponent(new ParticleSystem { EmissionRate = 100f, Lifetime = 0.5f, StartSpeed = 0f });
        world.Step(0.1f);
        Assert.Equal(10, ps.Particles.Count);
        world.Step(0.1f);
        // With a start speed of 0, only the fall can give a downward velocity. The check is
        // limited to the first ten, which have lived through a further step.
        Assert.All(ps.Particles.Take(10), p => Assert.True(p.Velocity.Y < 0 && p.Position.Y < 0));
        ps.Stop();
        // One second is twice the lifetime, so the particles still alive at Stop run out and no
        // new ones replace them.
        for (int i = 0; i < 10; i++)
            world.Step(0.1f);
        Assert.Empty(ps.Particles);
    }

    [Fact]
    public void QualityLevelsClampAndOnlyTheLowestHasNoShadows()
    {
        var q = new QualitySettings();
        int changes = 0;
        q.Changed += _ => changes++;
        // 7 is clamped to 2, the lowest quality, and -1 below to 0, the best. Level numbers grow
        // as quality falls.
        q.SetQualityLevel(7);
        Assert.Equal(2, q.Level);
        Assert.Equal(0, q.Current.ShadowMapSize);
        q.SetQualityLevel(-1);
        Assert.Equal(0, q.Level);
        Assert.True(q.Current.AntiAliasing && q.Current.SoftShadows);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void FogGrowsFromItsStartToItsEnd()
    {
        var s = new RenderSettings { FogStart = 10, FogEnd = 110 };
        Assert.Equal(0f, s.FogAmount(5));
        // (60 - 10) / (110 - 10) = 0.5; distances before the start or past the end are held at 0
        // and 1.
        Assert.Equal(0.5f, s.FogAmount(60), 4);
        Assert.Equal(1f, s.FogAmount(500));
        // Switched off, fog is 0 even beyond its end.
        s.Fog = false;
        Assert.Equal(0f, s.FogAmount(500));
    }
}
