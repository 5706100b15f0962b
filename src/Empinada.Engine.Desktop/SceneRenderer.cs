/*
 * Turns the world's enabled cameras, mesh renderers and mesh groups into GPU draws. DrawCameras
 * gathers them into reused lists, draws one shadow map for the main camera, then runs DrawCamera
 * per camera, where DrawMeshes culls and draws the solid, merged and see-through meshes in that
 * order, before the particles. The shadow pass, the mesh draws and the particles share one
 * MeshDraws, so its counters cover the whole frame. DrawOverlays relies on the camera list left by
 * the last DrawCameras.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Raylib_cs;
using EColor = Empinada.Engine.Mathematics.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Empinada.Engine.Desktop;

/// <summary>Draws every camera's view of the world: a shadow pass from the directional light, then the lit, fogged pass.</summary>
/// <remarks>Copies of one mesh with one material (the same part on every bike and rider) go to the GPU in one instanced draw;
/// a mesh group's merged meshes go in one draw each, whatever materials they hold.</remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // A merged mesh left undrawn this many frames has been merged anew or left the world; its buffers go back.
    private const int UnusedMergedFrames = 600;

    private readonly World _world;
    private readonly SurfaceShader _lit;
    private readonly SurfaceShader _litInstanced;
    private readonly SurfaceShader _litPalette;
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _textures = new();
    private readonly ShaderUniforms _uniforms = new();
    private readonly DrawBatches _batches = new();
    private readonly MeshDraws _draws;
    private readonly ShadowPass _shadows;
    private readonly ParticleDrawer _particles;
    /// <summary>
    /// Refilled for each camera by DrawMeshes, since culling differs between cameras.
    /// </summary>
    private readonly List<MeshRenderer> _blended = [];
    /// <summary>
    /// The renderers that passed CollectRenderers, so their Mesh is not null; the drawing code
    /// relies on that. _found holds the raw search result.
    /// </summary>
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<MeshRenderer> _found = [];
    private readonly List<MeshGroup> _groups = [];
    private readonly List<(MeshGroup Group, MergedMesh Merged)> _mergedMeshes = [];
    /// <summary>
    /// Kept filled and sorted after DrawCameras returns, because DrawOverlays walks it later.
    /// </summary>
    private readonly List<Camera> _cameras = [];
    /// <summary>
    /// An Id of 0 means the smaller picture has not been made; it is created only when a render
    /// scale below 1 calls for it.
    /// </summary>
    private RenderTexture2D _scaled;

    public SceneRenderer(World world)
    {
        _world = world;
        _lit = new SurfaceShader(Shaders.LitVertex, Shaders.LitFragment);
        _litInstanced = new SurfaceShader(Shaders.LitVertexInstanced, Shaders.LitFragment, instanced: true);
        _litPalette = new SurfaceShader(Shaders.LitVertexPalette, Shaders.LitFragmentPalette);
        _meshes = new GpuMeshCache(world);
        _draws = new MeshDraws(_meshes);
        _shadows = new ShadowPass(world, _draws, _batches, _uniforms);
        _particles = new ParticleDrawer(world, _draws, _textures);
    }

    /// <summary>Meshes drawn in the last frame, after culling, over all cameras.</summary>
    public int DrawnMeshes => _draws.DrawnMeshes;

    /// <summary>Draw calls the scene took in the last frame: every batch and merged mesh drawn in the shadow pass and in each camera,
    /// and each camera's particles.</summary>
    public int DrawCalls => _draws.DrawCalls;

    /// <summary>Triangles those draw calls sent, shadow pass included.</summary>
    public long Triangles => _draws.Triangles;

    /// <summary>The picture for an engine texture (uploaded on change), or for a camera's render target.</summary>
    public RlTexture TextureOf(Texture t) => _textures.TextureOf(t);

    /// <summary>Draws every camera: render-texture cameras first, then the window's, each in depth order.</summary>
    public void DrawCameras(Action<Camera>? inWorld, Action<Camera>? overlay)
    {
        // Runs before the early return, so a frame without cameras reports zero counts instead of
        // the previous frame's.
        _draws.BeginFrame();
        var cams = CollectCameras();
        var sky = RenderSettings.Of(_world).SkyColor;
        // Cameras clear only their own viewport rectangle, so with no camera on the window nothing
        // else would wipe the last frame from it.
        if (!cams.Exists(static c => c.TargetTexture == null))
            Raylib.ClearBackground(ToneMap.ToBytes(sky));
        if (cams.Count == 0)
            return;
        CollectRenderers();
        var light = Light.Main(_world);
        var quality = QualitySettings.Of(_world).Current;
        bool shadows = light != null && light.Shadows != LightShadows.None && quality.ShadowMapSize > 0 && !_shadows.Broken;
        // Without a main camera the last in order stands in: the window camera of greatest depth,
        // or a render-texture one if no camera draws to the window.
        var main = Camera.Main(_world) ?? cams[^1];
        if (shadows)
            _shadows.Draw(light!, main, quality, _renderers, _mergedMeshes);
        GlMultisample.Set(quality.AntiAliasing);
        // The lit shader reads 0 as no shadows, 1 as a single shadow-map sample and 2 as the mean
        // of nine samples. Soft needs both the quality setting and the light to ask for it;
        // otherwise shadows fall back to 1.
        int shadowMode = shadows ? (quality.SoftShadows && light!.Shadows == LightShadows.Soft ? 2 : 1) : 0;
        int sw = _world.Screen.Width, sh = _world.Screen.Height;
        // A 1920 by 1080 window at scale 0.5 gives 960 by 540. The floor of 1 keeps a tiny window
        // or scale from asking for an empty target.
        int scaledW = Math.Max(1, (int)(sw * quality.RenderScale)), scaledH = Math.Max(1, (int)(sh * quality.RenderScale));
        // A scale of 1 or more ends here too, so the scene is then drawn straight to the window at
        // its own size.
        if (scaledW >= sw && scaledH >= sh)
        {
            foreach (var cam in cams)
                DrawCamera(cam, light, shadowMode, quality.Fog, inWorld, cam.TargetTexture == null ? overlay : null);
            return;
        }
        // A lower render scale draws the window's cameras into a smaller picture, stretches it over the window, and only then
        // lays the labels over it, so they stay sharp and where they belong.
        foreach (var cam in cams)
        {
            // These must finish before the smaller picture is begun: Raylib's texture modes do not
            // nest, and ending the inner one would send later draws to the window.
            if (cam.TargetTexture != null)
                DrawCamera(cam, light, shadowMode, quality.Fog, inWorld, null);
        }
        var scaled = ScaledTarget(scaledW, scaledH);
        Raylib.BeginTextureMode(scaled);
        // Covers the parts of the picture that no camera's viewport reaches, which would otherwise
        // keep old pixels.
        Raylib.ClearBackground(ToneMap.ToBytes(sky));
        foreach (var cam in cams)
        {
            if (cam.TargetTexture == null)
                DrawCamera(cam, light, shadowMode, quality.Fog, inWorld, null, scaledW, scaledH);
        }
        Raylib.EndTextureMode();
        // The source height is negative because OpenGL stores a render texture bottom row first;
        // without the flip the view would be upside down.
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, scaledW, -scaledH), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (overlay == null)
            return;
        foreach (var cam in cams)
        {
            if (cam.TargetTexture == null)
                overlay(cam);
        }
        // Sends the queued overlay shapes now, so that they do not wait for some later state
        // change.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Lays the overlay (the world's labels) over each camera drawn to the window in the last <see cref="DrawCameras"/>, for a
    /// frame whose cameras were drawn without it.</summary>
    public void DrawOverlays(Action<Camera> overlay)
    {
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture == null)
                overlay(cam);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Reuses the picture while its size holds, and frees the old one before making another when
    /// the window or the render scale changes.
    /// </summary>
    private RenderTexture2D ScaledTarget(int width, int height)
    {
        if (_scaled.Id != 0 && _scaled.Texture.Width == width && _scaled.Texture.Height == height)
            return _scaled;
        if (_scaled.Id != 0)
            Raylib.UnloadRenderTexture(_scaled);
        _scaled = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        return _scaled;
    }

    /// <summary>The enabled cameras, render-texture ones first, then by depth; among equals in the order they were made.</summary>
    private List<Camera> CollectCameras()
    {
        _world.FindComponents(_cameras);
        _cameras.RemoveAll(static c => !c.Enabled);
        // An insertion sort: stable, and a handful of cameras needs nothing faster.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            int j = i - 1;
            while (j >= 0 && CameraOrder(_cameras[j], cam) > 0)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = cam;
        }
        return _cameras;
    }

    /// <summary>
    /// The target decides before depth does: a render-texture camera at depth 5 still precedes a
    /// window camera at depth -1, so its picture is ready when the window's meshes show it.
    /// </summary>
    private static int CameraOrder(Camera a, Camera b)
    {
        int ta = a.TargetTexture == null ? 1 : 0, tb = b.TargetTexture == null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
    }

    /// <summary>
    /// Fills _mergedMeshes and _renderers once per frame for the shadow pass and all cameras; layer
    /// and view tests are left to the passes.
    /// </summary>
    private void CollectRenderers()
    {
        _mergedMeshes.Clear();
        foreach (var g in _world.FindComponents(_groups))
        {
            if (!g.Enabled)
                continue;
            // Must come before Merged is read, so that the list reflects the group's refreshed
            // state.
            g.Refresh();
            var merged = g.Merged;
            for (int i = 0; i < merged.Count; i++)
            {
                if (_meshes.Drawable(merged[i].Mesh))
                    _mergedMeshes.Add((g, merged[i]));
            }
        }
        _world.FindComponents(_found);
        _renderers.Clear();
        foreach (var r in _found)
        {
            // A renderer merged into an active group is already drawn through that group's mesh,
            // and adding it here would draw it twice. If the group is null or inactive, the
            // renderer draws itself.
            if (r.Enabled && r.Mesh != null && r.MergedInto is not { IsActiveAndEnabled: true } && _meshes.Drawable(r.Mesh))
                _renderers.Add(r);
        }
        // The frame number was raised by BeginFrame, so the first sweep falls on frame 600.
        // Sweeping only every 600 frames means an unused buffer can outlive the limit by nearly as
        // long again.
        if (_draws.Frame % UnusedMergedFrames == 0)
            _meshes.ReleaseUnusedMerged(_draws.Frame, UnusedMergedFrames);
    }

    /// <summary>
    /// A targetWidth or targetHeight of 0 means the camera's own target size; the scaled path
    /// passes the smaller picture's size instead.
    /// </summary>
    private void DrawCamera(Camera cam, Light? light, int shadowMode, bool fog, Action<Camera>? inWorld, Action<Camera>? overlay,
        int targetWidth = 0, int targetHeight = 0)
    {
        int tw = targetWidth > 0 ? targetWidth : cam.TargetWidth, th = targetHeight > 0 ? targetHeight : cam.TargetHeight;
        var vp = cam.Viewport;
        int x = (int)(vp.X * tw), w = Math.Max(1, (int)(vp.Width * tw)), h = Math.Max(1, (int)(vp.Height * th));
        // Viewports count from the bottom, as Rlgl.Viewport does, but Raylib's scissor counts from
        // the top. On a target 1080 high, Y 0.5 and Height 0.5 give yBottom 540, h 540 and yTop 0:
        // the upper half.
        int yBottom = (int)(vp.Y * th), yTop = th - yBottom - h;
        if (cam.TargetTexture != null)
            Raylib.BeginTextureMode(_textures.TargetOf(cam.TargetTexture));
        var settings = RenderSettings.Of(_world);
        // The scissor comes before the clear so that only this camera's rectangle loses its colour
        // and depth, leaving other cameras' views intact.
        Raylib.BeginScissorMode(x, yTop, w, h);
        Raylib.ClearBackground(ToneMap.ToBytes(cam.ClearColor ?? settings.SkyColor));
        Rlgl.Viewport(x, yBottom, w, h);
        var view = GlFrame.View(cam.Transform.Position, cam.Transform.Rotation);
        float aspect = w / (float)h;
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Raymath.MatrixPerspective(cam.FieldOfView * Quat.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        MeshDraws.Begin3D(view, proj);
        // Uniform values belong to one shader program, so all three need the camera's values
        // before any mesh is drawn.
        SetFrameUniforms(_lit.Shader, cam, light, shadowMode, fog);
        SetFrameUniforms(_litInstanced.Shader, cam, light, shadowMode, fog);
        SetFrameUniforms(_litPalette.Shader, cam, light, shadowMode, fog);
        DrawMeshes(cam, aspect);
        _particles.Draw(cam);
        inWorld?.Invoke(cam);
        Raylib.EndMode3D();
        // EndMode3D has flushed the 3D shapes by now, so the viewport can go back to the full
        // target. The overlay then works in whole-target pixels, still clipped by the scissor.
        Rlgl.Viewport(0, 0, tw, th);
        overlay?.Invoke(cam);
        Raylib.EndScissorMode();
        if (cam.TargetTexture != null)
            Raylib.EndTextureMode();
    }

    private void SetFrameUniforms(Shader shader, Camera cam, Light? light, int shadowMode, bool fog)
    {
        var s = RenderSettings.Of(_world);
        Rlgl.EnableShader(shader.Id);
        // The shader normalises this vector, so without a light it still needs a length; the black
        // light colour then leaves just ambient light and emission.
        var lightDir = light == null ? new Vector3(0, -1, 0) : GlFrame.Point(Vector3.Normalize(light.Direction));
        var lc = light == null ? EColor.Black : light.Color * light.Intensity;
        _uniforms.Set(shader, "lightDir", lightDir);
        _uniforms.Set(shader, "lightColor", new Vector3(lc.R, lc.G, lc.B));
        _uniforms.Set(shader, "ambient", new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B));
        _uniforms.Set(shader, "viewPos", GlFrame.Point(cam.Transform.Position));
        _uniforms.Set(shader, "fogColor", new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        // The shader applies fog only where the end lies beyond the start, so a zero range
        // switches it off. Both the scene and the quality level must allow fog.
        _uniforms.Set(shader, "fogRange", s.Fog && fog ? new Vector2(s.FogStart, s.FogEnd) : Vector2.Zero);
        _shadows.SetUniforms(shader, shadowMode, light?.ShadowStrength ?? 0f);
    }

    private void DrawMeshes(Camera cam, float aspect)
    {
        var camPos = cam.Transform.Position;
        // For a unit quaternion the conjugate is the inverse, so this turns world directions into
        // camera space, where Z points forward.
        var inv = Quaternion.Conjugate(cam.Transform.Rotation);
        float tanH = MathF.Tan(cam.FieldOfView * 0.5f * Quat.Deg2Rad);
        _batches.Begin();
        _blended.Clear();
        foreach (var r in _renderers)
        {
            if (!cam.Draws(r.SceneObject.Layer) || !InView(cam, camPos, inv, tanH, aspect, MeshDraws.WorldBounds(r)))
                continue;
            // Counts a renderer once per camera, however many parts its mesh has; draw calls are
            // counted separately.
            _draws.DrawnMeshes++;
            var parts = r.Mesh!.SubMeshes;
            if (parts.Count == 0)
            {
                // See-through surfaces blend with what is behind them, so they keep their own draws, after the solid ones.
                if (r.SharedMaterial.Color.A < 1f)
                    _blended.Add(r);
                else
                    _batches.Add(new DrawKey(r.Mesh, r.SharedMaterial, r.ReceiveShadows), r);
                continue;
            }
            // A part without a material of its own is drawn with the last one.
            for (int i = 0; i < parts.Count; i++)
                _batches.Add(new DrawKey(parts[i], r.GetSharedMaterial(Math.Min(i, r.MaterialCount - 1)), r.ReceiveShadows), r);
        }
        for (int i = 0; i < _batches.Count; i++)
        {
            var (key, models) = _batches[i];
            // This choice must agree with MeshDraws.Draw, which uses the instanced material for
            // several copies; otherwise the material's uniforms would go to a program that does
            // not draw the batch.
            _uniforms.SetMaterial(models.Count > 1 ? _litInstanced.Shader : _lit.Shader, key.Material!, key.ReceiveShadows);
            var texture = _textures.TextureOrWhite(key.Material!.MainTexture);
            _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            _litInstanced.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            _draws.Draw(key.Mesh, _lit.Material, _litInstanced.Material, models);
        }
        // Merged meshes go before the see-through ones, which need the surfaces behind them
        // already in the picture.
        DrawMerged(cam, camPos, inv, tanH, aspect);
        foreach (var r in _blended)
        {
            var m = r.SharedMaterial;
            _uniforms.SetMaterial(_lit.Shader, m, r.ReceiveShadows);
            _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.TextureOrWhite(m.MainTexture);
            _draws.Draw(r.Mesh!, _lit.Material, MeshDraws.Model(r));
        }
    }

    /// <summary>
    /// Tests a bounding sphere against the view in camera space. With a 60 degree field of view,
    /// tanH is about 0.577; a sphere of radius 2 at Z 10 has slack 3 and passes while its height is
    /// within 5.77 + 3 = 8.77.
    /// </summary>
    private static bool InView(Camera cam, Vector3 camPos, Quaternion inv, float tanH, float aspect, (Vector3 Centre, float Radius) bounds)
    {
        var (c, radius) = bounds;
        var v = Vector3.Transform(c - camPos, inv);
        if (v.Z < cam.NearClip - radius || v.Z > cam.FarClip + radius)
            return false;
        // The side tests below widen with distance, which suits only a perspective view, so an
        // orthographic camera culls by depth alone.
        if (cam.Orthographic)
            return true;
        // A sphere touches a slanted side plane at radius / cos(half angle), not at radius; the
        // factor 1.5 covers half angles up to about 48 degrees.
        float slack = radius * 1.5f;
        return MathF.Abs(v.Y) <= v.Z * tanH + slack && MathF.Abs(v.X) <= v.Z * tanH * aspect + slack;
    }

    /// <summary>Each merged mesh in one draw, its materials set as the palette its vertices pick from.</summary>
    private void DrawMerged(Camera cam, Vector3 camPos, Quaternion inv, float tanH, float aspect)
    {
        // The loop below fills one slot per material without a bounds check, so a merged mesh must
        // hold at most PaletteSize materials. The buffers are allocated outside the loop because
        // stackalloc memory is freed only on return.
        const int n = MeshGroup.PaletteSize;
        var colors = stackalloc Vector4[n];
        var emissions = stackalloc Vector3[n];
        var gloss = stackalloc float[n];
        foreach (var (group, merged) in _mergedMeshes)
        {
            if (!cam.Draws(merged.Layer) || !InView(cam, camPos, inv, tanH, aspect, MeshDraws.WorldBounds(group.Transform, merged.Mesh)))
                continue;
            _draws.DrawnMeshes++;
            var materials = merged.Materials;
            for (int i = 0; i < materials.Count; i++)
            {
                var m = materials[i];
                var e = m.Emission;
                colors[i] = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
                emissions[i] = new Vector3(e.R, e.G, e.B);
                gloss[i] = Math.Clamp(m.Glossiness, 0f, 1f);
            }
            // Rlgl.SetUniform writes to the program in use, which the previous draw may have
            // changed, so it is bound again for each mesh.
            Rlgl.EnableShader(_litPalette.Shader.Id);
            Rlgl.SetUniform(_uniforms.Loc(_litPalette.Shader, "paletteColor"), colors, (int)ShaderUniformDataType.Vec4, materials.Count);
            Rlgl.SetUniform(_uniforms.Loc(_litPalette.Shader, "paletteEmission"), emissions, (int)ShaderUniformDataType.Vec3, materials.Count);
            Rlgl.SetUniform(_uniforms.Loc(_litPalette.Shader, "paletteGloss"), gloss, (int)ShaderUniformDataType.Float, materials.Count);
            _uniforms.Set(_litPalette.Shader, "receiveShadows", merged.ReceiveShadows ? 1 : 0);
            _litPalette.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.TextureOrWhite(merged.Texture);
            _draws.Draw(merged.Mesh, _litPalette.Material, MeshDraws.Model(group.Transform));
        }
    }

    /// <summary>
    /// Needs the graphics context still alive, since the unload calls go to the driver. The scaled
    /// picture is freed only if one was made.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        if (_scaled.Id != 0)
            Raylib.UnloadRenderTexture(_scaled);
        _shadows.Dispose();
        _lit.Dispose();
        _litInstanced.Dispose();
        _litPalette.Dispose();
    }
}
