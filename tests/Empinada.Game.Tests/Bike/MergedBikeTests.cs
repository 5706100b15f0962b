/*
 * Builds bikes from the registered templates and checks what their MeshGroups draw. A renderer's
 * MergedInto names the group that draws it and is null when it draws by itself, while a group's
 * Merges counts how often it was rebuilt. Ride brings a bike to a settled state; a test then
 * changes a lamp or a piece, steps the world and calls Refresh before it reads the groups, because
 * the merged meshes are brought up to date there.
 */
using Empinada.Engine.Animation;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Features;
using Empinada.Game.Workshop;

namespace Empinada.Game.Tests.Bike;

/// <summary>A bike's still parts drawn merged, assembly by assembly, as its lamps light and its pieces are swapped.</summary>
public sealed class MergedBikeTests : IDisposable
{
    private readonly World _world = new();
    private readonly IReadOnlyList<ObjectTemplate> _templates;

    public MergedBikeTests() => _templates = BikeTemplates.Register(_world);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AMergedBikeDrawsItsShellInAFewCallsWhereItsRenderersWouldTakeDozens(int bike)
    {
        var root = Ride(bike);
        // Leaves out renderers without a mesh and those under a Skeleton, whose bones move them.
        var shell = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh != null && r.SceneObject.GetComponentInParent<Skeleton>() == null).ToList();
        // Each merged mesh is one draw; a part left out (the throttle grip turns) draws by itself, one draw per material.
        int draws = root.GetComponentsInChildren<MeshGroup>().Sum(g => g.Merged.Count)
            + shell.Where(r => r.MergedInto == null).Sum(r => Math.Max(1, r.Mesh!.SubMeshes.Count));
        // Guards the draw count below: a bike that lost most of its parts would also need few
        // draws.
        Assert.True(shell.Count >= 70, $"{shell.Count} renderers");
        Assert.InRange(draws, 1, 10);
        // Being merged does not switch a renderer off; MergedInto alone tells that its group draws
        // it.
        Assert.All(shell.Where(r => r.MergedInto != null), r => Assert.True(r.IsActiveAndEnabled));
    }

    [Fact]
    public void TheBrakeLightGlowsThroughTheMergedMeshWithoutANewMerge()
    {
        var root = Ride(0);
        var lights = root.GetComponent<PiscaAlertaSetasSystem>()!;
        var lamp = lights.TraseiraMesh!.Slots[lights.luzDeFreioIndex];
        var group = lamp.MergedInto!;
        Assert.NotNull(group);
        // Taken after the bike has settled, so any later rise comes from the lamp.
        int merges = group.Merges;

        lights.luzDeFreio.Value = true;
        GameStep.Frames(_world, 2);
        Refresh(root);
        // The merged mesh has to hold the lamp's own material object, exactly once. That is why a
        // new emission shows without rebuilding any geometry; a copied material would keep its old
        // colour.
        var drawn = Assert.Single(group.Merged.SelectMany(m => m.Materials), m => ReferenceEquals(m, lamp.SharedMaterial));
        Assert.NotEqual(Color.Black, drawn.Emission);
        Assert.Equal(merges, group.Merges);

        lights.luzDeFreio.Value = false;
        GameStep.Frames(_world, 2);
        Refresh(root);
        // This is the material found while the lamp was lit, so reading black here shows that it
        // is changed in place.
        Assert.Equal(Color.Black, drawn.Emission);
        Assert.Equal(merges, group.Merges);
    }

    [Fact]
    public void ASwappedPieceIsDrawnInTheMergeInPlaceOfTheOldOneAndOnlyItsAssemblyMergesAgain()
    {
        var root = Ride(0);
        var exhaust = root.GetComponentsInChildren<Category>().Single(c => c.categoryName == BikeMods.ExhaustName);
        var old = exhaust.pieces[exhaust.active.Value].GetComponent<MeshRenderer>()!;
        var chosen = exhaust.pieces[2].GetComponent<MeshRenderer>()!;
        var group = old.MergedInto!;
        Assert.Same(root.GetComponent<MeshGroup>(), group);
        // Piece 2 must not be the fitted one at the start, or the swap would change nothing.
        Assert.Null(chosen.MergedInto);
        // Remembers each other group's count, to show later that the swap left them alone.
        var others = root.GetComponentsInChildren<MeshGroup>().Where(g => g != group).ToDictionary(g => g, g => g.Merges);
        int merges = group.Merges;
        int vertices = Vertices(group);

        exhaust.active.Value = 2;
        GameStep.Frames(_world, 1);
        Refresh(root);
        Assert.Equal(merges + 1, group.Merges);
        Assert.Same(group, chosen.MergedInto);
        Assert.Null(old.MergedInto);
        Assert.False(old.SceneObject.ActiveInHierarchy);
        // The old piece's vertices leave and the new one's come in: a group of 1000 that swaps a
        // piece of 200 for one of 300 ends at 1100. Leftover or doubled geometry would break the
        // sum.
        Assert.Equal(vertices - old.Mesh!.Vertices.Length + chosen.Mesh!.Vertices.Length, Vertices(group));
        Assert.All(chosen.SharedMaterials, m => Assert.Contains(m, group.Merged.SelectMany(x => x.Materials)));
        Assert.All(others, kv => Assert.Equal(kv.Value, kv.Key.Merges));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A bike a few frames into its life, its groups brought up to date after each frame as drawing does, so the parts
    /// that move on their own (the throttle grip easing back) are already drawn apart.</summary>
    private SceneObject Ride(int bike)
    {
        var root = _world.Instantiate(_templates[bike], System.Numerics.Vector3.Zero, Quat.Euler(0f, 30f, 0f));
        for (int i = 0; i < 30; i++)
        {
            GameStep.Frames(_world, 1);
            Refresh(root);
        }
        return root;
    }

    private static void Refresh(SceneObject root)
    {
        foreach (var g in root.GetComponentsInChildren<MeshGroup>())
            g.Refresh();
    }

    /// <summary>
    /// Sums over all merged meshes of the group, so it does not matter which of them holds a piece.
    /// </summary>
    private static int Vertices(MeshGroup g) => g.Merged.Sum(m => m.Mesh.Vertices.Length);
}
