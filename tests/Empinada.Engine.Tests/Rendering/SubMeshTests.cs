/*
 * Checks meshes joined from several parts and renderers with one material per part. The first test
 * looks at the joined arrays, the second at when a renderer copies its shared materials.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Tests.Rendering;

/// <summary>Meshes of several parts and renderers holding one material per part.</summary>
public sealed class SubMeshTests
{
    [Fact]
    public void AMeshOfPartsHoldsEveryPartsTrianglesAndKeepsThePartsInOrder()
    {
        var box = Meshes.Box(Vector3.One);
        var cylinder = Meshes.Cylinder(0.5f, 2f, 8);
        var mesh = Mesh.WithSubMeshes("Peca", [box, cylinder]);
        Assert.Equal([box, cylinder], mesh.SubMeshes);
        Assert.Equal(box.Vertices.Length + cylinder.Vertices.Length, mesh.Vertices.Length);
        Assert.Equal(box.Triangles.Length + cylinder.Triangles.Length, mesh.Triangles.Length);
        // The cylinder's indices are shifted by the box's vertex count, so that they point into
        // the joined vertex array.
        Assert.All(mesh.Triangles[box.Triangles.Length..], i => Assert.True(i >= box.Vertices.Length));
        Assert.True(mesh.BoundsRadius >= cylinder.BoundsRadius);
        // A plain mesh lists no parts, not even itself.
        Assert.Empty(box.SubMeshes);
        Assert.Throws<ArgumentException>(() => Mesh.WithSubMeshes("Vazia", []));
    }

    [Fact]
    public void EachMaterialOfARendererGetsItsOwnCopyWhileTheSharedOnesStayUntouched()
    {
        using var t = new TestWorld();
        var paint = new Material("Pintura", new Color(1f, 0f, 0f));
        var chrome = new Material("Cromado", new Color(0.8f, 0.8f, 0.8f));
        var a = t.World.CreateObject("A").AddComponent<MeshRenderer>().Set(Meshes.Box(Vector3.One), paint, chrome);
        var b = t.World.CreateObject("B").AddComponent<MeshRenderer>().Set(Meshes.Box(Vector3.One), paint, chrome);
        Assert.Equal(2, a.MaterialCount);
        Assert.Equal([paint, chrome], a.SharedMaterials);

        // Copies slot 1 alone; slot 0 still holds the shared paint.
        a.GetMaterial(1).Color = Color.Black;
        Assert.Equal(Color.Black, a.SharedMaterials[1].Color);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), chrome.Color);
        Assert.Same(chrome, b.SharedMaterials[1]);
        Assert.Same(paint, a.SharedMaterial);
        // Still false with one slot copied, since the first slot is shared.
        Assert.False(a.HasOwnMaterial);
        // The whole per-object list is the renderer's own: reading it copies the rest.
        Assert.Same(a.GetMaterial(1), a.Materials[1]);
        // Reading Materials in the line above copied slot 0 as well.
        Assert.True(a.HasOwnMaterial);
        Assert.NotSame(paint, a.Materials[0]);

        // Replaces the first slot and leaves the number of slots as it was.
        a.SharedMaterial = chrome;
        Assert.Equal(2, a.MaterialCount);
        Assert.Same(chrome, a.SharedMaterials[0]);
        // A renderer must keep at least one material, so an empty list is refused.
        Assert.Throws<ArgumentException>(() => a.SetSharedMaterials());
    }
}
