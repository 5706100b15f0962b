/*
 * Checks how a MeshGroup merges the renderers below its object and which changes make it merge
 * again. The constructor puts a group on a turned root, and the tests hang parts under it through
 * Part, step the world, call Refresh and then read Merged, Merges and the parts' MergedInto. After
 * components are added or objects destroyed, a world step comes before Refresh; changes to
 * existing parts are followed by Refresh alone. xUnit builds a new instance for each test, so
 * world, root and materials are never carried from one test to the next.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Physics;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Tests.Rendering;

/// <summary>Groups that merge the renderers fixed under them, and follow what is shown, moved and repainted.</summary>
public sealed class MeshGroupTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Material _red = new("Vermelho", new Color(1f, 0f, 0f));
    private readonly Material _chrome = new("Cromado", new Color(0.8f, 0.8f, 0.8f));
    private readonly SceneObject _root;
    private readonly MeshGroup _group;

    public MeshGroupTests()
    {
        // The root stands away from the origin and is turned, so vertices stored in world space
        // instead of the root's own space would fail the position check.
        _root = _t.World.CreateObject("Moto", new Vector3(5f, 1f, -2f));
        _root.Transform.Rotation = Quat.Euler(0f, 40f, 0f);
        _group = _root.AddComponent<MeshGroup>();
    }

    [Fact]
    public void StillPartsMergeIntoOneMeshWhoseVerticesLieWherePartsWereAndPickTheirOwnMaterials()
    {
        var tank = Part(_root, "Tanque", Meshes.Box(new Vector3(0.3f, 0.2f, 0.5f)), _red, new Vector3(0f, 0.5f, 0.2f));
        var bracket = Part(_root, "Suporte", Meshes.Cylinder(0.05f, 0.3f, 8), _chrome, new Vector3(0.2f, 0.1f, 0f));
        bracket.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        // Deeper, turned and squashed: the merge composes every pose in between.
        var cap = Part(tank.SceneObject, "Tampa", Meshes.Cylinder(0.04f, 0.02f, 8), _chrome, new Vector3(0f, 0.1f, 0.1f));
        cap.Transform.LocalRotation = Quat.Euler(30f, 0f, 0f);
        cap.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        _t.Step();
        _group.Refresh();

        // Two materials fit one palette, so a single mesh comes out. Chrome is listed once
        // although two parts use it.
        var merged = Assert.Single(_group.Merged);
        Assert.Equal([_red, _chrome], merged.Materials);
        Assert.All(new[] { tank, bracket, cap }, r => Assert.Same(_group, r.MergedInto));
        var mesh = merged.Mesh;
        Assert.Equal(tank.Mesh!.Vertices.Length + bracket.Mesh!.Vertices.Length + cap.Mesh!.Vertices.Length, mesh.Vertices.Length);
        Assert.Equal(tank.Mesh.Triangles.Length + bracket.Mesh.Triangles.Length + cap.Mesh.Triangles.Length, mesh.Triangles.Length);
        // Gathered depth first: the cap follows the tank it sits on.
        int at = 0;
        // The slot is the index into merged.Materials: 0 is red, 1 is chrome. The counter runs on
        // across the parts because their vertices lie end to end in one array.
        foreach (var (part, slot) in new[] { (tank, 0), (cap, 1), (bracket, 1) })
        {
            for (int i = 0; i < part.Mesh!.Vertices.Length; i++, at++)
            {
                // Both sides are brought to world space, the part's vertex through its own
                // transform and the merged one through the root's.
                AssertNear(part.Transform.TransformPoint(part.Mesh.Vertices[i]), _root.Transform.TransformPoint(mesh.Vertices[at]));
                Assert.Equal(slot, mesh.MaterialSlots![at]);
            }
        }
    }

    [Fact]
    public void HiddenPartsAreLeftOutAndShowingHidingOrReplacingOneMergesAnew()
    {
        var a = Part(_root, "Original", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        var b = Part(_root, "Esportivo", Meshes.Cylinder(0.3f, 1f, 12), _chrome, Vector3.Zero);
        // There are two ways of not being shown, an inactive object here and a disabled renderer
        // below, and both keep a part out of the merge.
        b.SceneObject.SetActive(false);
        var off = Part(_root, "Desligado", Meshes.Box(Vector3.One), _red, Vector3.One);
        off.Enabled = false;
        _t.Step();
        _group.Refresh();
        Assert.Equal(a.Mesh!.Vertices.Length, VerticesMerged());
        Assert.Null(b.MergedInto);
        Assert.Null(off.MergedInto);
        int merges = _group.Merges;

        // A swap: the old piece goes, the new one shows, in one new merge.
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        // Hiding one part and showing another before a single Refresh costs one merge, not two.
        _group.Refresh();
        Assert.Equal(merges + 1, _group.Merges);
        Assert.Equal(b.Mesh!.Vertices.Length, VerticesMerged());
        Assert.Equal([_chrome], _group.Merged[0].Materials);
        Assert.Same(_group, b.MergedInto);
        Assert.Null(a.MergedInto);

        // Assigning another material changes the palette, so this merges anew, unlike a change of
        // colour inside the same material.
        b.SetSharedMaterials(_red);
        _group.Refresh();
        Assert.Equal([_red], _group.Merged[0].Materials);
        b.Mesh = Meshes.Box(Vector3.One);
        _group.Refresh();
        Assert.Equal(b.Mesh.Vertices.Length, VerticesMerged());

        // Nothing shown: nothing to draw.
        b.SceneObject.SetActive(false);
        _group.Refresh();
        Assert.Empty(_group.Merged);
        // The four are the swap, the new material, the new mesh and the last hiding, which counts
        // even though it leaves nothing merged.
        Assert.Equal(merges + 4, _group.Merges);
    }

    [Fact]
    public void RepaintingAndMovingTheWholeGroupNeedNoNewMergeButAPartThatMovesAlongIsLetGo()
    {
        var tank = Part(_root, "Tanque", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        var grip = Part(_root, "Manopla", Meshes.Cylinder(0.02f, 0.1f, 8), _chrome, new Vector3(0.3f, 0.8f, 0.4f));
        _t.Step();
        _group.Refresh();
        int merges = _group.Merges;

        // The merged mesh refers to the same material object, so a new colour or keyword reaches
        // it without touching the vertices.
        _red.Color = new Color(0f, 0f, 1f);
        _red.EnableKeyword(Material.EmissionKeyword);
        // Merged vertices are relative to the root, so moving or turning the root carries them
        // along.
        _root.Transform.Position += new Vector3(10f, 0f, 3f);
        _root.Transform.Rotation = Quat.Euler(5f, 70f, 0f);
        _group.Refresh();
        Assert.Equal(merges, _group.Merges);
        Assert.Same(_red, _group.Merged[0].Materials[0]);

        // Turning a part relative to the group makes its baked vertices stale. Refresh drops it,
        // so it draws by itself, and rebuilds the mesh from the tank alone.
        grip.Transform.LocalRotation = Quat.Euler(-20f, 0f, 0f);
        _group.Refresh();
        Assert.Null(grip.MergedInto);
        Assert.Same(_group, tank.MergedInto);
        Assert.Equal(tank.Mesh!.Vertices.Length, VerticesMerged());
        // Let go for good: turning it again costs no merge.
        merges = _group.Merges;
        grip.Transform.LocalRotation = Quat.Euler(-40f, 0f, 0f);
        _group.Refresh();
        Assert.Equal(merges, _group.Merges);
    }

    [Fact]
    public void PartsOnTheirOwnBodiesNestedGroupsOrSeeThroughStayOutAndSixteenMaterialsFillAMesh()
    {
        var wheel = _root.CreateChild("Roda");
        // A Rigidbody can move its object apart from the group, so the renderers below it stay
        // unmerged.
        wheel.AddComponent<Rigidbody>();
        var tyre = Part(wheel, "Pneu", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        var fork = _root.CreateChild("Garfo");
        // The nested group claims the renderers below it, so the tube belongs to the fork's group
        // and not to the root's.
        var forkGroup = fork.AddComponent<MeshGroup>();
        var tube = Part(fork, "Bengala", Meshes.Box(Vector3.One), _chrome, Vector3.Zero);
        var glass = Part(_root, "Viseira", Meshes.Box(Vector3.One), new Material("Vidro", new Color(1f, 1f, 1f, 0.5f)), Vector3.Zero);
        var shadowless = Part(_root, "Placa", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        shadowless.CastShadows = false;
        // One material more than a palette holds, each a separate object, so that the last one has
        // to go to a second mesh.
        for (int i = 0; i < MeshGroup.PaletteSize + 1; i++)
            Part(_root, $"Peca {i}", Meshes.Box(Vector3.One), new Material($"Cor {i}"), Vector3.Zero);
        _t.Step();
        _group.Refresh();
        forkGroup.Refresh();

        Assert.Null(tyre.MergedInto);
        Assert.Null(glass.MergedInto);
        Assert.Same(forkGroup, tube.MergedInto);
        Assert.Same(_group, shadowless.MergedInto);
        // Seventeen materials casting shadows fill one mesh and start another; the shadowless plate has its own.
        Assert.Equal([MeshGroup.PaletteSize, 1, 1], _group.Merged.Select(m => m.Materials.Count).OrderByDescending(n => n));
        Assert.Single(_group.Merged, m => !m.CastShadows);

        // The glass turned solid joins the merge.
        glass.SharedMaterial.Color = new Color(1f, 1f, 1f, 1f);
        // Refresh alone notices that the alpha went from 0.5 to 1; no world step is needed.
        _group.Refresh();
        Assert.Same(_group, glass.MergedInto);
    }

    [Fact]
    public void ARendererAddedLaterJoinsAndOneDestroyedOrMovedAwayLeaves()
    {
        var tank = Part(_root, "Tanque", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        _t.Step();
        _group.Refresh();
        var late = Part(_root, "Bau", Meshes.Cylinder(0.2f, 0.4f, 10), _chrome, Vector3.UnitY);
        // The group has already merged once; the new renderer gets a step before Refresh is
        // expected to find it.
        _t.Step();
        _group.Refresh();
        Assert.Same(_group, late.MergedInto);
        Assert.Equal(tank.Mesh!.Vertices.Length + late.Mesh!.Vertices.Length, VerticesMerged());

        // Taking the part out of the hierarchy is enough for Refresh to release it, although its
        // renderer lives on.
        late.Transform.SetParent(null);
        _group.Refresh();
        Assert.Null(late.MergedInto);
        _t.World.Destroy(tank.SceneObject);
        _t.Step();
        _group.Refresh();
        Assert.Empty(_group.Merged);

        // A disabled group lets its renderers draw by themselves.
        var seat = Part(_root, "Banco", Meshes.Box(Vector3.One), _red, Vector3.Zero);
        _t.Step();
        _group.Refresh();
        Assert.Same(_group, seat.MergedInto);
        _group.Enabled = false;
        // Released as soon as the group is disabled, with no Refresh in between.
        Assert.Null(seat.MergedInto);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Summed over the merged meshes, so it gives the total however the group splits them, and 0
    /// when nothing is merged.
    /// </summary>
    private int VerticesMerged() => _group.Merged.Sum(m => m.Mesh.Vertices.Length);

    /// <summary>
    /// Returns the renderer rather than its object, so that a test can reach mesh, transform and
    /// MergedInto from one value.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at) =>
        parent.CreateChild(name, at).AddComponent<MeshRenderer>().Set(mesh, material);

    /// <summary>
    /// Composed rotations and scales leave rounding errors, so points are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
}
