/*
 * Checks the object tree: looking things up by name, tag and component type, and working out world
 * poses through parents. Each test builds a small tree in its own TestWorld and compares lookups
 * or positions with values worked out by hand. The nested component types exist only to be
 * searched for, and AssertNear absorbs the rounding that rotations bring. Several tests read,
 * change the tree and read again, because a result must follow changes made after an earlier read.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : Component;
    private sealed class Other : Component;
    /// <summary>
    /// ISeat, Seat and PillionSeat form one chain, so a single component can be found by interface,
    /// base class or exact type.
    /// </summary>
    private interface ISeat;
    private class Seat : Component, ISeat;
    private sealed class PillionSeat : Seat;

    [Fact]
    public void FindsObjectsByNamePathAndTag()
    {
        using var t = new TestWorld();
        var canvas = t.World.CreateObject("CanvasGasolina");
        var button = canvas.CreateChild("BotaoAbastecer");
        var a = t.World.CreateObject("a");
        a.Tag = "Spawner";
        var b = t.World.CreateObject("b");
        b.Tag = "Spawner";
        // Being inactive takes this object out of both tag searches, although it was created first
        // and carries the same tag.
        a.SetActive(false);

        Assert.Same(button, t.World.Find("CanvasGasolina/BotaoAbastecer"));
        Assert.Same(button.Transform, canvas.Transform.Find("BotaoAbastecer"));
        Assert.Null(t.World.Find("CanvasGasolina/Nada"));
        Assert.Same(b, t.World.FindWithTag("Spawner"));
        Assert.Equal([b], t.World.FindAllWithTag("Spawner"));
    }

    [Fact]
    public void FindsComponentsOnParentsChildrenAndHiddenChildrenWhenAsked()
    {
        using var t = new TestWorld();
        var root = t.World.CreateObject("root");
        var rootMarker = root.AddComponent<Marker>();
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var hidden = root.CreateChild("hidden");
        // Added before the leaf's component, yet expected after it below: results follow the tree,
        // where the mid branch comes before the hidden one, and not the order of adding.
        var hiddenOther = hidden.AddComponent<Other>();
        hidden.SetActive(false);
        var leafOther = leaf.AddComponent<Other>();

        Assert.Same(rootMarker, leaf.GetComponentInParent<Marker>());
        Assert.Equal([leafOther], root.GetComponentsInChildren<Other>());
        Assert.Equal([leafOther, hiddenOther], root.GetComponentsInChildren<Other>(includeInactive: true));
        Assert.Equal([leafOther], t.World.FindComponents<Other>());
        Assert.Equal(2, t.World.FindComponents<Other>(includeInactive: true).Count);
        // GetComponent looks at the object itself and does not reach down to the leaf.
        Assert.Null(mid.GetComponent<Other>());
    }

    [Fact]
    public void WorldSearchesByTypeSeeComponentsAddedAndDestroyedSinceTheLastSearch()
    {
        using var t = new TestWorld();
        var first = t.World.CreateObject("a").AddComponent<Seat>();
        // Searching before the next components are added matters: the later searches must not
        // repeat this answer.
        Assert.Equal([first], t.World.FindComponents<Seat>());
        Assert.Equal([first], t.World.FindComponents<ISeat>());

        var pillion = t.World.CreateObject("b").AddComponent<PillionSeat>();
        var last = t.World.CreateObject("c").AddComponent<Seat>();
        Assert.Equal([first, pillion, last], t.World.FindComponents<Seat>());
        Assert.Equal([first, pillion, last], t.World.FindComponents<ISeat>());
        // The exact type leaves out plain Seat components, while the Seat and ISeat searches
        // include the derived PillionSeat.
        Assert.Equal([pillion], t.World.FindComponents<PillionSeat>());

        // Removes the object at once rather than at the end of the frame, and the step then gives
        // the world a full frame before the searches are repeated.
        t.World.DestroyNow(first.SceneObject);
        t.World.Step(0.02f);
        Assert.Same(pillion, t.World.FindComponent<Seat>());
        Assert.Equal([pillion, last], t.World.FindComponents<ISeat>());
        var again = t.World.CreateObject("d").AddComponent<PillionSeat>();
        Assert.Equal([pillion, again], t.World.FindComponents<PillionSeat>());
    }

    [Fact]
    public void ChildPosesFollowTheParent()
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("p", new Vector3(1, 2, 3));
        parent.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));

        AssertNear(new Vector3(3, 2, 3), child.Transform.Position);   // +Z turned to +X, scaled by 2
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // A quarter turn about +Y carries +Z to +X and +X to -Z.
        AssertNear(Vector3.UnitZ * -1, child.Transform.Right);

        // Writing a world position solves for the local one. The offset from the parent is (0, 0,
        // 4); undoing the turn gives (-4, 0, 0), and undoing the scale of 2 gives (-2, 0, 0).
        child.Transform.Position = new Vector3(1, 2, 7);
        AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

        // Re-parenting keeps the world pose.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(1, 2, 7), child.Transform.Position);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), child.Transform.Rotation) < 0.01f);
        // An object cannot be its own parent, as that would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void DeepChildrenSeeEveryWriteAboveThemAndTheirNewParent()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("a", Vector3.Zero);
        var b = a.CreateChild("b", new Vector3(0, 1, 0));
        var c = b.CreateChild("c", new Vector3(0, 0, 1));
        var d = c.CreateChild("d", new Vector3(1, 0, 0));
        // This read makes the whole chain work out its poses once, so the writes that follow must
        // displace results already computed.
        AssertNear(new Vector3(1, 1, 1), d.Transform.Position);

        // Writes high up, with nothing between read, reach the leaf: a move, a turn and a scale.
        a.Transform.Position = new Vector3(10, 0, 0);
        AssertNear(new Vector3(11, 1, 1), d.Transform.Position);
        a.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        // d sits at (1, 2, 1) in a's space: scaled by 2 and turned a quarter about +Y, (x, z) goes to (z, −x).
        AssertNear(new Vector3(12, 4, -2), d.Transform.Position);
        AssertNear(new Vector3(10, 4, 0), b.Transform.Position);

        // A new parent that has worked out its pose as often as the old one still moves the child.
        var x = t.World.CreateObject("x", new Vector3(0, 0, 48));
        var y = x.CreateChild("y", Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            x.Transform.Position = new Vector3(0, 0, 48 + i);
            // Reading y after each move forces a fresh pose each time. The loop leaves x at z =
            // 50.
            _ = y.Transform.Position;
        }
        // With worldPositionStays false, c keeps its local (0, 0, 1) and jumps to z = 51 under y;
        // d, which was not touched itself, must follow.
        c.Transform.SetParent(y.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 51), c.Transform.Position);
        AssertNear(new Vector3(1, 0, 51), d.Transform.Position);
        x.Transform.Position = new Vector3(0, 5, 50);
        AssertNear(new Vector3(1, 5, 51), d.Transform.Position);
    }

    [Fact]
    public void PerWorldSharedStateIsNotSharedAcrossWorlds()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        // Shared creates the object on first request and then returns the same instance, one for
        // each world, so an owner set in a stays unseen in b.
        a.World.Shared<Holder>().Owner = "a";
        Assert.Null(b.World.Shared<Holder>().Owner);
        Assert.Same(a.World.Shared<Holder>(), a.World.Shared<Holder>());
    }

    private sealed class Holder
    {
        public string? Owner { get; set; }
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each axis separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
