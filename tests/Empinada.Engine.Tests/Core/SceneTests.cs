/*
 * Checks scene switching and object templates in a world. Register sets up three small scenes,
 * each built by a callback that creates one root object, and the tests look for those roots to
 * tell which scene is live. LoadNow sets the starting scene, while Load and LoadAsync take effect
 * through later steps, so assertions come after a Step. The template test builds an object under a
 * turned parent and checks its world pose and id.
 */
using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Asks for a scene change from inside a frame, as game code would. A Target below zero means
    /// no request, and it is reset after loading so that one request loads once.
    /// </summary>
    private sealed class Loader : Component
    {
        public int Target { get; set; } = -1;

        protected override void FrameStep()
        {
            if (Target >= 0)
            {
                World.Scenes.Load(Target);
                Target = -1;
                // The old scene stays until the end of this frame.
                Assert.NotNull(World.Find("menu-root"));
            }
        }
    }

    private static void Register(World w)
    {
        w.Scenes.Register(0, "Start", world => world.CreateObject("start-root"));
        w.Scenes.Register(1, "Menu", world =>
        {
            world.CreateObject("menu-root").AddComponent<Loader>();
        });
        // The tag lets a test count how often this scene was built: exactly one Spawner after a
        // switch.
        w.Scenes.Register(2, "Map", world => world.CreateObject("map-root").Tag = "Spawner");
    }

    [Fact]
    public void ASceneSwitchHappensAtTheEndOfTheFrameAndKeepsOnlyKeptObjects()
    {
        using var t = new TestWorld();
        Register(t.World);
        t.World.Scenes.LoadNow(1);
        var kept = t.World.CreateObject("kept");
        kept.KeepAcrossLoads();
        // Only the parent is marked as kept, so the child has to survive through it.
        var keptChild = kept.CreateChild("kept-child");
        var dropped = t.World.CreateObject("dropped");
        t.Step();

        // The Loader acts on this in the next step: it requests scene 2, still finds menu-root in
        // that same frame, and the swap is complete when Step returns.
        t.World.FindComponent<Loader>()!.Target = 2;
        t.Step();
        Assert.Equal("Map", t.World.Scenes.Active!.Name);
        Assert.Null(t.World.Find("menu-root"));
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed || keptChild.IsDestroyed);
        Assert.Single(t.World.FindAllWithTag("Spawner"));
    }

    [Fact]
    public void AnAsyncLoadWaitsForActivation()
    {
        using var t = new TestWorld();
        Register(t.World);
        t.World.Scenes.LoadNow(0);
        var load = t.World.Scenes.LoadAsync("Menu");
        // With activation held back, the old scene stays and the load isn't done however many
        // frames pass. Once allowed, a single step finishes it.
        load.AllowActivation = false;
        t.Step(3);
        Assert.False(load.IsDone);
        Assert.NotNull(t.World.Find("start-root"));
        load.AllowActivation = true;
        t.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1, t.World.Scenes.Active!.BuildIndex);
    }

    [Fact]
    public void UnknownScenesAreRefusedByName()
    {
        using var t = new TestWorld();
        Register(t.World);
        var e = Assert.Throws<ArgumentException>(() => t.World.Scenes.Load("Nada"));
        Assert.Contains("Nada", e.Message);
        // Only indices 0 to 2 are registered, so 7 is refused just as an unknown name is.
        Assert.Throws<ArgumentException>(() => t.World.Scenes.Load(7));
    }

    [Fact]
    public void TemplatesBuildAtAPoseUnderAParentAndHaveStableIds()
    {
        using var t = new TestWorld();
        var template = t.World.Templates.Register("Moto", w =>
        {
            var root = w.CreateObject("Moto");
            root.CreateChild("roda", new Vector3(0, 0, 1));
            return root;
        });
        var parent = t.World.CreateObject("garage", new Vector3(10, 0, 0));
        parent.Transform.LocalRotation = Engine.Mathematics.Quat.Euler(0, 90, 0);
        // The pose is in world space even with a parent. Read as local to the turned garage, (10,
        // 0, 5) would land at (15, 0, -10). With no world rotation, the child's offset of (0, 0,
        // 1) ends at (10, 0, 6).
        var bike = t.World.Instantiate("Moto", new Vector3(10, 0, 5), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, bike.Transform.Parent);
        AssertNear(new Vector3(10, 0, 5), bike.Transform.Position);
        AssertNear(new Vector3(10, 0, 6), bike.Transform.Find("roda")!.Position);
        Assert.Equal(ObjectTemplate.StableId("Moto"), template.Id);
        Assert.True(t.World.Templates.TryGet(template.Id, out var byId) && byId == template);
        // A name can be registered once; the second attempt throws and does not replace the first
        // template.
        Assert.Throws<InvalidOperationException>(() => t.World.Templates.Register("Moto", w => w.CreateObject("x")));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
