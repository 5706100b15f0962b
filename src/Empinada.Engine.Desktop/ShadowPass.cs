/*
 * Renders depth from the directional light into a depth-only framebuffer and hands the result to
 * the lit shaders. Draw makes or resizes the map, fits an orthographic light view ahead of the
 * camera, batches the casters inside it and keeps the view-projection matrix. SetUniforms passes
 * on that matrix and the depth texture, so it must follow the Draw whose shadows it should show.
 * If the driver refuses the framebuffer, Broken is set and Draw returns before rendering.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Empinada.Engine.Desktop;

/// <summary>The shadow pass: the depth of what casts shadows, seen from the directional light over the part of the world in front of
/// the main camera, and the uniforms the lit shaders read it through.</summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int ShadowSlot = 10;

    private readonly World _world;
    private readonly MeshDraws _draws;
    private readonly DrawBatches _batches;
    private readonly ShaderUniforms _uniforms;
    private readonly SurfaceShader _depth;
    private readonly SurfaceShader _depthInstanced;
    private RenderTexture2D _shadow;
    private int _size;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;

    public ShadowPass(World world, MeshDraws draws, DrawBatches batches, ShaderUniforms uniforms)
    {
        _world = world;
        _draws = draws;
        _batches = batches;
        _uniforms = uniforms;
        _depth = new SurfaceShader(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = new SurfaceShader(Shaders.DepthVertexInstanced, Shaders.DepthFragment, instanced: true);
    }

    /// <summary>True once the driver refused the shadow map; the game then draws without shadows.</summary>
    public bool Broken { get; private set; }

    /// <summary>Draws the shadow map for <paramref name="light"/> around what <paramref name="main"/> looks at.</summary>
    public void Draw(Light light, Camera main, QualityLevel quality, List<MeshRenderer> renderers, List<(MeshGroup Group, MergedMesh Merged)> mergedMeshes)
    {
        EnsureShadowMap(quality.ShadowMapSize);
        if (Broken)
            return;
        float reach = quality.ShadowDistance;
        // The square of view is centred 0.4 of the reach ahead and extends 0.6 each way. With a
        // reach of 100 and the light at right angles to the camera's forward, it covers from 20
        // behind the camera to 100 ahead.
        var centre = main.Transform.Position + main.Transform.Forward * (reach * 0.4f);
        var dir = Vector3.Normalize(light.Direction);
        // A look-at needs an up vector that is not parallel to its direction, so a nearly vertical
        // light takes Z instead of Y.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Standing 150 back with planes at 1 and 300 puts the centre about midway through the
        // depth range.
        var eye = GlFrame.Point(centre - dir * 150f);
        var view = Raymath.MatrixLookAt(eye, GlFrame.Point(centre), GlFrame.Point(up));
        float half = reach * 0.6f;
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 1.0, 300.0);
        _lightVP = Raymath.MatrixMultiply(view, proj);
        Raylib.BeginTextureMode(_shadow);
        // The map has no colour texture; the call matters because it clears the depth as well.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        MeshDraws.Begin3D(view, proj);
        // The conjugate inverts the light's rotation, turning world offsets into the light's own
        // axes for Lit.
        var toLight = Quaternion.Conjugate(Quat.LookRotation(dir, up));
        _batches.Begin();
        foreach (var r in renderers)
        {
            if (!r.CastShadows || !Lit(MeshDraws.WorldBounds(r), centre, toLight, half))
                continue;
            if (r.Mesh!.SubMeshes.Count == 0)
            {
                // The key holds no material, so renderers sharing a mesh fall into one batch
                // whatever their surfaces look like.
                _batches.Add(new DrawKey(r.Mesh, null, false), r);
                continue;
            }
            var parts = r.Mesh.SubMeshes;
            for (int i = 0; i < parts.Count; i++)
                _batches.Add(new DrawKey(parts[i], null, false), r);
        }
        for (int i = 0; i < _batches.Count; i++)
        {
            var (key, models) = _batches[i];
            _draws.Draw(key.Mesh, _depth.Material, _depthInstanced.Material, models);
        }
        foreach (var (group, merged) in mergedMeshes)
        {
            if (merged.CastShadows && Lit(MeshDraws.WorldBounds(group.Transform, merged.Mesh), centre, toLight, half))
                _draws.Draw(merged.Mesh, _depth.Material, MeshDraws.Model(group.Transform));
        }
        // The 3D mode ends first, so its pending draws still land in the shadow map.
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>The shadow uniforms of a lit shader: <paramref name="mode"/> 0 without shadows, 1 hard, 2 soft.</summary>
    public void SetUniforms(Shader shader, int mode, float strength)
    {
        _uniforms.Set(shader, "shadowMode", mode);
        _uniforms.Set(shader, "shadowStrength", strength);
        // One texel in texture coordinates, 1/2048 for a 2048 map; 0 before a map exists, which
        // avoids dividing by zero.
        _uniforms.Set(shader, "shadowTexel", _size > 0 ? 1f / _size : 0f);
        _uniforms.Set(shader, "lightVP", _lightVP);
        if (mode > 0)
        {
            // SetUniform takes a pointer, and a constant has no address.
            int slot = ShadowSlot;
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(_uniforms.Loc(shader, "shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
            // Back to unit 0, so that later texture binds do not replace the shadow map.
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // Whether bounds reach into the light's square of view about the centre.
    private static bool Lit((Vector3 Centre, float Radius) bounds, Vector3 centre, Quaternion toLight, float half)
    {
        var (c, radius) = bounds;
        var l = Vector3.Transform(c - centre, toLight);
        // Depth is not tested. The radius widens the square: with half 60 and radius 2, an offset
        // of 61 passes and 63 fails.
        return MathF.Abs(l.X) <= half + radius && MathF.Abs(l.Y) <= half + radius;
    }

    private void EnsureShadowMap(int size)
    {
        if (_size == size)
            return;
        if (_size > 0)
        {
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        uint fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture instead of a renderbuffer, because the lit shaders must sample
        // it.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            _world.Log.Warning("The shadow map could not be created on this graphics driver; drawing without shadows.");
            Broken = true;
            return;
        }
        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = 0, Width = size, Height = size },
            Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        // Recorded only once the framebuffer is complete, so it stays 0 until a first map
        // succeeds.
        _size = size;
    }

    public void Dispose()
    {
        if (_size > 0)
        {
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        _depth.Dispose();
        _depthInstanced.Dispose();
    }
}
