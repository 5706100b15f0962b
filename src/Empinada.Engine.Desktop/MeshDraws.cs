using System.Numerics;
using System.Runtime.InteropServices;
using Empinada.Engine.Rendering;
using Raylib_cs;
using EMesh = Empinada.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using Transform = Empinada.Engine.Core.Transform;

namespace Empinada.Engine.Desktop;

/// <summary>Sends meshes to the GPU for a frame's passes and counts what they cost: meshes drawn, draw calls and triangles.</summary>
internal sealed unsafe class MeshDraws(GpuMeshCache meshes)
{
    private int _frame;

    /// <summary>Meshes drawn this frame, after culling, over all cameras.</summary>
    public int DrawnMeshes { get; set; }

    /// <summary>Draw calls this frame, shadow pass and particles included.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles those draw calls sent.</summary>
    public long Triangles { get; private set; }

    /// <summary>The frames begun so far; a mesh's buffers remember the last one that drew them.</summary>
    public int Frame => _frame;

    public void BeginFrame()
    {
        DrawnMeshes = 0;
        DrawCalls = 0;
        Triangles = 0;
        _frame++;
    }

    /// <summary>One copy with the plain shader, several in one instanced draw.</summary>
    public void Draw(EMesh mesh, RlMaterial single, RlMaterial instanced, List<Matrix4x4> models)
    {
        var gpu = meshes.Get(mesh, _frame);
        if (models.Count == 1)
        {
            Raylib.DrawMesh(gpu, single, models[0]);
        }
        else
        {
            fixed (Matrix4x4* p = CollectionsMarshal.AsSpan(models))
                Raylib.DrawMeshInstanced(gpu, instanced, p, models.Count);
        }
        Count(mesh, models.Count);
    }

    public void Draw(EMesh mesh, RlMaterial material, Matrix4x4 model)
    {
        Raylib.DrawMesh(meshes.Get(mesh, _frame), material, model);
        Count(mesh, 1);
    }

    /// <summary>Counts a draw that is not a mesh's (a pass of billboards).</summary>
    public void CountCall() => DrawCalls++;

    private void Count(EMesh mesh, int copies)
    {
        DrawCalls++;
        Triangles += (long)mesh.Triangles.Length / 3 * copies;
    }

    public static Matrix4x4 Model(MeshRenderer r) => Model(r.Transform);

    public static Matrix4x4 Model(Transform t) => GlFrame.Model(t.Position, t.Rotation, t.LossyScale);

    public static (Vector3 Centre, float Radius) WorldBounds(MeshRenderer r) => WorldBounds(r.Transform, r.Mesh!);

    public static (Vector3 Centre, float Radius) WorldBounds(Transform t, EMesh mesh)
    {
        var s = t.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (t.TransformPoint(mesh.BoundsCenter), mesh.BoundsRadius * k);
    }

    /// <summary>Starts a 3D pass with these view and projection matrices, depth tested.</summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }
}
