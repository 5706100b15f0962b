/*
 * Renders a World through raylib and OpenGL. DrawCameras collects the cameras, mesh renderers and
 * merged group meshes once, draws the main light's shadow map from them, and then draws each
 * camera with the same lists. Within a pass, renderers that share a DrawKey are batched into one
 * draw, while merged meshes, see-through meshes and particles are drawn on their own. Meshes and
 * textures are uploaded on first use, cached by reference and uploaded again when their version
 * changes. The batch lists, material objects and light matrix are shared by the passes, so these
 * must run one after another, with the window's graphics context current.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Raylib_cs;
using EColor = Empinada.Engine.Mathematics.Color;
using EMesh = Empinada.Engine.Rendering.Mesh;
using ETexture2D = Empinada.Engine.Rendering.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Transform = Empinada.Engine.Core.Transform;

namespace Empinada.Engine.Desktop;

/// <summary>Draws every camera's view of the world: a shadow pass from the directional light, then the lit, fogged pass.</summary>
/// <remarks>Copies of one mesh with one material (the same part on every bike and rider) go to the GPU in one instanced draw;
/// a mesh group's merged meshes go in one draw each, whatever materials they hold.</remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Texture unit that holds the shadow map. The materials here only fill their albedo map, which
    /// raylib binds to unit 0, so mesh draws leave this unit alone.
    /// </summary>
    private const int ShadowSlot = 10;

    // A merged mesh left undrawn this many frames has been merged anew or left the world; its buffers go back.
    private const int UnusedMergedFrames = 600;

    private readonly World _world;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _litInstanced;
    private readonly Shader _depthInstanced;
    private readonly Shader _litPalette;
    private readonly RlMaterial _litMat;
    private readonly RlMaterial _depthMat;
    private readonly RlMaterial _litInstancedMat;
    private readonly RlMaterial _depthInstancedMat;
    private readonly RlMaterial _litPaletteMat;
    /// <summary>
    /// Position in _batches of each key seen in the current pass; emptied by BeginBatches.
    /// </summary>
    private readonly Dictionary<DrawKey, int> _batchIndex = [];
    /// <summary>
    /// Only the first _batchCount entries belong to the current pass. Those after them are left
    /// from bigger passes and are kept so that their matrix lists can be used again.
    /// </summary>
    private readonly List<(DrawKey Key, List<Matrix4x4> Models)> _batches = [];
    private readonly List<MeshRenderer> _blended = [];
    private int _batchCount;
    private readonly RlTexture _white;
    private readonly Dictionary<EMesh, GpuMeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _unused = [];
    private readonly Dictionary<ETexture2D, (RlTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(uint Shader, string Name), int> _locs = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<MeshRenderer> _found = [];
    private readonly List<MeshGroup> _groups = [];
    private readonly List<(MeshGroup Group, MergedMesh Merged)> _mergedMeshes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<ParticleSystem> _particleSystems = [];
    /// <summary>
    /// Meshes that Drawable has already refused and reported.
    /// </summary>
    private readonly HashSet<EMesh> _unusable = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _shadow;
    /// <summary>
    /// Side of the shadow map in texels. It is 0 until a map has been made, so it also tells
    /// whether _shadow holds anything to release.
    /// </summary>
    private int _shadowSize;
    /// <summary>
    /// Set when the driver refuses the shadow framebuffer and not cleared again, so the attempt and
    /// its warning are not repeated every frame.
    /// </summary>
    private bool _shadowBroken;
    /// <summary>
    /// Written by DrawShadowMap and read by SetFrameUniforms, which is why the shadow pass comes
    /// before the cameras.
    /// </summary>
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private RenderTexture2D _scaled;
    /// <summary>
    /// Counts calls of DrawCameras. Mesh entries are stamped with it, so their age is measured in
    /// drawn frames, not in time.
    /// </summary>
    private int _frame;

    /// <summary>
    /// Needs an open window, since shaders, materials and the white texture are created on its
    /// graphics context.
    /// </summary>
    public SceneRenderer(World world)
    {
        _world = world;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _litInstanced = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _litPalette = Raylib.LoadShaderFromMemory(Shaders.LitVertexPalette, Shaders.LitFragmentPalette);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_litInstanced) || !Raylib.IsShaderValid(_depthInstanced)
            || !Raylib.IsShaderValid(_litPalette))
            throw new GraphicsUnavailableException("The surface shaders did not compile: the game needs OpenGL 3.3.");
        // DrawMeshInstanced feeds the matrix of each copy to the location in the MatrixModel slot.
        // That slot therefore has to hold the vertex attribute's location instead of a uniform's.
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _litInstancedMat = Raylib.LoadMaterialDefault();
        _litInstancedMat.Shader = _litInstanced;
        _depthInstancedMat = Raylib.LoadMaterialDefault();
        _depthInstancedMat.Shader = _depthInstanced;
        _litPaletteMat = Raylib.LoadMaterialDefault();
        _litPaletteMat.Shader = _litPalette;
        // One white pixel, bound wherever a surface has no texture and used as the picture of
        // every particle.
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Meshes drawn in the last frame, after culling, over all cameras.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draw calls the scene took in the last frame: every batch and merged mesh drawn in the shadow pass and in each camera,
    /// and each camera's particles.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles those draw calls sent, shadow pass included.</summary>
    public long Triangles { get; private set; }

    /// <summary>The picture for an engine texture (uploaded on change), or for a camera's render target.</summary>
    public RlTexture TextureOf(Texture t)
    {
        if (t is RenderTexture rt)
            return TargetOf(rt).Texture;
        var tex = (ETexture2D)t;
        // On a miss, entry is left at its default with texture id 0; on a version change it holds
        // the outdated texture. The test below therefore unloads only in the second case.
        if (_textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version)
            return entry.Gpu;
        if (entry.Gpu.Id != 0)
            Raylib.UnloadTexture(entry.Gpu);
        // Pinned only for the upload, which copies the pixels to the GPU. raylib reads Width ×
        // Height × 4 bytes through the pointer, so a 256 × 256 texture needs 262,144 bytes in
        // Pixels.
        fixed (byte* p = tex.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            _textures[tex] = (gpu, tex.Version);
            return gpu;
        }
    }

    /// <summary>Draws every camera: render-texture cameras first, then the window's, each in depth order.</summary>
    public void DrawCameras(Action<Camera>? inWorld, Action<Camera>? overlay)
    {
        // The counters add up over the shadow pass and all cameras, so they restart here and are
        // complete only when this method returns.
        DrawnMeshes = 0;
        DrawCalls = 0;
        Triangles = 0;
        _frame++;
        var cams = CollectCameras();
        var sky = RenderSettings.Of(_world).SkyColor;
        // A window camera clears its own rectangle in DrawCamera. With none, nothing else would
        // clear the window, so it is filled with the sky colour here, also when there are no
        // cameras at all.
        if (!cams.Exists(static c => c.TargetTexture == null))
            Raylib.ClearBackground(ToneMap.ToBytes(sky));
        if (cams.Count == 0)
            return;
        CollectRenderers();
        var light = Light.Main(_world);
        var quality = QualitySettings.Of(_world).Current;
        bool shadows = light != null && light.Shadows != LightShadows.None && quality.ShadowMapSize > 0 && !_shadowBroken;
        // The shadow map is fitted around this one camera and then used by all of them. Without a
        // main camera the last in drawing order is taken, which is a window camera if there is
        // one.
        var main = Camera.Main(_world) ?? cams[^1];
        if (shadows)
            DrawShadowMap(light!, main, quality);
        GlMultisample.Set(quality.AntiAliasing);
        // 0 is no shadows, 1 hard and 2 soft. Soft needs both the quality level and the light to
        // ask for it, otherwise the shadows are hard.
        int shadowMode = shadows ? (quality.SoftShadows && light!.Shadows == LightShadows.Soft ? 2 : 1) : 0;
        int sw = _world.Screen.Width, sh = _world.Screen.Height;
        // A 1920 × 1080 window at a render scale of 0.5 gives 960 × 540. The lower bound of 1
        // keeps a tiny scale from asking for an empty target. A scale of 1 or more takes the
        // direct path below.
        int scaledW = Math.Max(1, (int)(sw * quality.RenderScale)), scaledH = Math.Max(1, (int)(sh * quality.RenderScale));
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
            // Done before the scaled target is opened, because raylib's texture modes do not nest:
            // ending the inner one would send the rest of the drawing to the window. These cameras
            // keep the full size of their own targets.
            if (cam.TargetTexture != null)
                DrawCamera(cam, light, shadowMode, quality.Fog, inWorld, null);
        }
        var scaled = ScaledTarget(scaledW, scaledH);
        Raylib.BeginTextureMode(scaled);
        Raylib.ClearBackground(ToneMap.ToBytes(sky));
        foreach (var cam in cams)
        {
            if (cam.TargetTexture == null)
                DrawCamera(cam, light, shadowMode, quality.Fog, inWorld, null, scaledW, scaledH);
        }
        Raylib.EndTextureMode();
        // OpenGL stores a render texture with its bottom row first, so the negative source height
        // turns the picture upright.
        Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, scaledW, -scaledH), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (overlay == null)
            return;
        foreach (var cam in cams)
        {
            if (cam.TargetTexture == null)
                overlay(cam);
        }
        // raylib queues 2D drawing; this sends out what the overlays have queued.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Lays the overlay (the world's labels) over each camera drawn to the window in the last <see cref="DrawCameras"/>, for a
    /// frame whose cameras were drawn without it.</summary>
    public void DrawOverlays(Action<Camera> overlay)
    {
        // Reads the list as the last CollectCameras left it, so a camera enabled or added since
        // then is not seen.
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture == null)
                overlay(cam);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Keeps a single scaled target and remakes it only when the size differs, so the GPU
    /// allocation happens on a resize or a change of render scale, not every frame.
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
            // Only a strictly later camera is moved up, which keeps equals in their order. Depths
            // 0, 1, 0 put the third camera before the second but still behind the first.
            while (j >= 0 && CameraOrder(_cameras[j], cam) > 0)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = cam;
        }
        return _cameras;
    }

    private static int CameraOrder(Camera a, Camera b)
    {
        // Cameras with a target texture get 0 and so sort first, which has their pictures ready
        // before a window camera shows them on a surface.
        int ta = a.TargetTexture == null ? 1 : 0, tb = b.TargetTexture == null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
    }

    private void CollectRenderers()
    {
        _mergedMeshes.Clear();
        foreach (var g in _world.FindComponents(_groups))
        {
            if (!g.Enabled)
                continue;
            // Brings the group's merged meshes up to date before they are read.
            g.Refresh();
            var merged = g.Merged;
            for (int i = 0; i < merged.Count; i++)
            {
                if (Drawable(merged[i].Mesh))
                    _mergedMeshes.Add((g, merged[i]));
            }
        }
        _world.FindComponents(_found);
        _renderers.Clear();
        foreach (var r in _found)
        {
            // A renderer merged into an active group is left out, because the group's merged mesh
            // already shows it; drawing both would put the same surface there twice. Once the
            // group is switched off, the renderer is drawn by itself again.
            if (r.Enabled && r.Mesh != null && r.MergedInto is not { IsActiveAndEnabled: true } && Drawable(r.Mesh))
                _renderers.Add(r);
        }
        // The sweep runs every 600 frames and frees what is at least 600 frames old. A mesh last
        // drawn in frame 1 is 599 frames old at frame 600 and stays, then goes at frame 1200.
        if (_frame % UnusedMergedFrames == 0)
            ReleaseUnusedMerged();
    }

    private void ReleaseUnusedMerged()
    {
        foreach (var (mesh, entry) in _meshes)
        {
            // Only meshes with material slots, the merged ones, are released by age. Others stay
            // uploaded until Dispose.
            if (mesh.MaterialSlots != null && _frame - entry.LastUsed >= UnusedMergedFrames)
                _unused.Add(mesh);
        }
        // Removed in a second loop, so that _meshes is not changed while it is being enumerated.
        foreach (var mesh in _unused)
        {
            Raylib.UnloadMesh(_meshes[mesh].Gpu);
            _meshes.Remove(mesh);
        }
        _unused.Clear();
    }

    /// <summary>
    /// Draws the depth of all shadow casters near the main camera as the light sees them, and
    /// leaves the matching matrix in _lightVP for the lit shaders.
    /// </summary>
    private void DrawShadowMap(Light light, Camera main, QualityLevel quality)
    {
        EnsureShadowMap(quality.ShadowMapSize);
        if (_shadowBroken)
            return;
        float reach = quality.ShadowDistance;
        // The covered square is centred ahead of the camera, where most of the view lies. With a
        // reach of 100 the centre is 40 ahead and the square extends 60 to each side, so along a
        // view direction at right angles to the light it covers from 20 behind to 100 ahead.
        var centre = main.Transform.Position + main.Transform.Forward * (reach * 0.4f);
        var dir = Vector3.Normalize(light.Direction);
        // A light shining almost straight up or down is nearly parallel to the Y axis, and a
        // look-at matrix cannot be built from a parallel up vector, so Z is used.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light is placed 150 units back from the centre, and the depth range below ends at
        // 300, so casters up to about 150 units on either side of the centre along the light are
        // covered.
        var eye = GlFrame.Point(centre - dir * 150f);
        var view = Raymath.MatrixLookAt(eye, GlFrame.Point(centre), GlFrame.Point(up));
        float half = reach * 0.6f;
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 1.0, 300.0);
        _lightVP = Raymath.MatrixMultiply(view, proj);
        Raylib.BeginTextureMode(_shadow);
        // This also resets the depth buffer, which is the only attachment the shadow framebuffer
        // has.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Begin3D(view, proj);
        // The light's rotation in engine space, used for culling only; its conjugate turns a world
        // offset into the light's axes. The drawing itself uses the view matrix above.
        var lightRot = Quat.LookRotation(dir, up);
        BeginBatches();
        foreach (var r in _renderers)
        {
            if (!r.CastShadows)
                continue;
            var (c, radius) = WorldBounds(r);
            var l = Vector3.Transform(c - centre, Quaternion.Conjugate(lightRot));
            // Culls sideways only, by bounding sphere: with a half width of 60, a caster of radius
            // 2 is kept until its centre is 62 off the middle.
            if (MathF.Abs(l.X) > half + radius || MathF.Abs(l.Y) > half + radius)
                continue;
            if (r.Mesh!.SubMeshes.Count == 0)
            {
                // The key holds no material and a fixed shadow flag, because depth does not depend
                // on them. Copies that the lit pass must keep apart can therefore share one draw
                // here.
                AddToBatch(new DrawKey(r.Mesh, null, false), r);
                continue;
            }
            var parts = r.Mesh.SubMeshes;
            for (int i = 0; i < parts.Count; i++)
                AddToBatch(new DrawKey(parts[i], null, false), r);
        }
        for (int i = 0; i < _batchCount; i++)
        {
            var (key, models) = _batches[i];
            Draw(key.Mesh, _depthMat, _depthInstancedMat, models);
        }
        foreach (var (group, merged) in _mergedMeshes)
        {
            if (!merged.CastShadows)
                continue;
            var (c, radius) = WorldBounds(group.Transform, merged.Mesh);
            var l = Vector3.Transform(c - centre, Quaternion.Conjugate(lightRot));
            if (MathF.Abs(l.X) > half + radius || MathF.Abs(l.Y) > half + radius)
                continue;
            // A merged mesh already joins many parts, so it skips the batches and is placed by its
            // group's transform.
            Raylib.DrawMesh(GpuMesh(merged.Mesh), _depthMat, Model(group.Transform));
            Count(merged.Mesh, 1);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws one camera into its own target texture, or into whatever target is current. A
    /// targetWidth or targetHeight of 0 means the camera's own size; the caller passes a size when
    /// it has opened the scaled picture.
    /// </summary>
    private void DrawCamera(Camera cam, Light? light, int shadowMode, bool fog, Action<Camera>? inWorld, Action<Camera>? overlay,
        int targetWidth = 0, int targetHeight = 0)
    {
        int tw = targetWidth > 0 ? targetWidth : cam.TargetWidth, th = targetHeight > 0 ? targetHeight : cam.TargetHeight;
        var vp = cam.Viewport;
        int x = (int)(vp.X * tw), w = Math.Max(1, (int)(vp.Width * tw)), h = Math.Max(1, (int)(vp.Height * th));
        // The viewport's Y counts from the bottom, which suits Rlgl.Viewport, while the scissor
        // rectangle counts from the top. With a height of 1080, Y 0.5 and Height 0.5 give yBottom
        // 540, h 540 and yTop 0: the upper half.
        int yBottom = (int)(vp.Y * th), yTop = th - yBottom - h;
        if (cam.TargetTexture != null)
            Raylib.BeginTextureMode(TargetOf(cam.TargetTexture));
        var settings = RenderSettings.Of(_world);
        // The scissor confines the clear below to this camera's rectangle, so cameras side by side
        // do not wipe each other. The clear resets depth too, which lets a later camera draw over
        // an earlier one in the same place.
        Raylib.BeginScissorMode(x, yTop, w, h);
        Raylib.ClearBackground(ToneMap.ToBytes(cam.ClearColor ?? settings.SkyColor));
        Rlgl.Viewport(x, yBottom, w, h);
        var view = GlFrame.View(cam.Transform.Position, cam.Transform.Rotation);
        float aspect = w / (float)h;
        // OrthographicSize is half the visible height, and the width follows from the aspect. The
        // perspective matrix takes its angle in radians.
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Raymath.MatrixPerspective(cam.FieldOfView * Quat.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        Begin3D(view, proj);
        // Uniforms belong to one shader program, so each of the three lit shaders needs its own
        // copy of the frame's values.
        SetFrameUniforms(_lit, cam, light, shadowMode, fog);
        SetFrameUniforms(_litInstanced, cam, light, shadowMode, fog);
        SetFrameUniforms(_litPalette, cam, light, shadowMode, fog);
        DrawMeshes(cam, aspect);
        // Particles come after the meshes because they blend with the picture and test against the
        // depth already there.
        DrawParticles(cam);
        inWorld?.Invoke(cam);
        Raylib.EndMode3D();
        // The viewport goes back to the whole target, so the overlay works in full-target
        // coordinates. The scissor is still on and clips it to this camera's rectangle.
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
        // Without a light the direction is an arbitrary downward one, and the black colour below
        // removes its contribution. Point is used for directions and normals as well as positions,
        // so it must not add an offset.
        var lightDir = light == null ? new Vector3(0, -1, 0) : GlFrame.Point(Vector3.Normalize(light.Direction));
        var lc = light == null ? EColor.Black : light.Color * light.Intensity;
        Set(shader, "lightDir", lightDir);
        Set(shader, "lightColor", new Vector3(lc.R, lc.G, lc.B));
        Set(shader, "ambient", new Vector3(s.AmbientColor.R, s.AmbientColor.G, s.AmbientColor.B));
        Set(shader, "viewPos", GlFrame.Point(cam.Transform.Position));
        Set(shader, "fogColor", new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        // Fog needs both the scene's setting and the quality level; otherwise the shader gets a
        // zero range.
        Set(shader, "fogRange", s.Fog && fog ? new Vector2(s.FogStart, s.FogEnd) : Vector2.Zero);
        Set(shader, "shadowMode", shadowMode);
        Set(shader, "shadowStrength", light?.ShadowStrength ?? 0f);
        // The width of one shadow map texel in texture coordinates: a 2048 map gives 1 / 2048.
        Set(shader, "shadowTexel", _shadowSize > 0 ? 1f / _shadowSize : 0f);
        Raylib.SetShaderValueMatrix(shader, Loc(shader, "lightVP"), _lightVP);
        if (shadowMode > 0)
        {
            // SetUniform takes a pointer, and a constant has no address, so the slot number is
            // copied into a local.
            int slot = ShadowSlot;
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            // SetUniform writes to whichever program is current, so this shader is made current
            // right before it.
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(Loc(shader, "shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
            // Later texture binds go to the active unit, so unit 0 is selected again to keep them
            // from replacing the shadow map.
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawMeshes(Camera cam, float aspect)
    {
        var camPos = cam.Transform.Position;
        var inv = Quaternion.Conjugate(cam.Transform.Rotation);
        // Half the visible height at distance 1: a field of view of 60° gives about 0.577.
        float tanH = MathF.Tan(cam.FieldOfView * 0.5f * Quat.Deg2Rad);
        BeginBatches();
        _blended.Clear();
        foreach (var r in _renderers)
        {
            if (!cam.Draws(r.SceneObject.Layer) || !InView(cam, camPos, inv, tanH, aspect, WorldBounds(r)))
                continue;
            DrawnMeshes++;
            var parts = r.Mesh!.SubMeshes;
            if (parts.Count == 0)
            {
                // See-through surfaces blend with what is behind them, so they keep their own draws, after the solid ones.
                if (r.SharedMaterial.Color.A < 1f)
                    _blended.Add(r);
                else
                    AddToBatch(new DrawKey(r.Mesh, r.SharedMaterial, r.ReceiveShadows), r);
                continue;
            }
            // A part without a material of its own is drawn with the last one.
            for (int i = 0; i < parts.Count; i++)
                AddToBatch(new DrawKey(parts[i], r.GetSharedMaterial(Math.Min(i, r.MaterialCount - 1)), r.ReceiveShadows), r);
        }
        for (int i = 0; i < _batchCount; i++)
        {
            var (key, models) = _batches[i];
            // This choice has to match the one in Draw, which uses the plain material for one copy
            // and the instanced one for more. Otherwise the values would go to a shader that is
            // not used for the draw.
            SetMaterial(key.Material!, key.ReceiveShadows, models.Count > 1 ? _litInstanced : _lit);
            var texture = key.Material!.MainTexture == null ? _white : TextureOf(key.Material.MainTexture);
            // Maps points to native memory shared by all copies of the material struct, so the
            // change is seen even though the field is readonly and Draw receives the struct by
            // value.
            _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            _litInstancedMat.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Draw(key.Mesh, _litMat, _litInstancedMat, models);
        }
        DrawMerged(cam, camPos, inv, tanH, aspect);
        foreach (var r in _blended)
        {
            var m = r.SharedMaterial;
            SetMaterial(m, r.ReceiveShadows, _lit);
            _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture == null ? _white : TextureOf(m.MainTexture);
            Raylib.DrawMesh(GpuMesh(r.Mesh!), _litMat, Model(r));
            Count(r.Mesh!, 1);
        }
    }

    /// <summary>
    /// Tests a bounding sphere in camera space, where Z runs forward from the camera. An
    /// orthographic camera is tested against the near and far planes only.
    /// </summary>
    private static bool InView(Camera cam, Vector3 camPos, Quaternion inv, float tanH, float aspect, (Vector3 Centre, float Radius) bounds)
    {
        var (c, radius) = bounds;
        var v = Vector3.Transform(c - camPos, inv);
        if (v.Z < cam.NearClip - radius || v.Z > cam.FarClip + radius)
            return false;
        if (cam.Orthographic)
            return true;
        // The side planes slant, so a sphere that just touches one has its centre farther out
        // along the axis than its radius; half a radius more allows for this. With a 90° field of
        // view, at depth 10 the half height is 10, and a sphere of radius 2 is kept up to 13.
        float slack = radius * 1.5f;
        return MathF.Abs(v.Y) <= v.Z * tanH + slack && MathF.Abs(v.X) <= v.Z * tanH * aspect + slack;
    }

    /// <summary>Each merged mesh in one draw, its materials set as the palette its vertices pick from.</summary>
    private void DrawMerged(Camera cam, Vector3 camPos, Quaternion inv, float tanH, float aspect)
    {
        const int n = MeshGroup.PaletteSize;
        // Allocated once, outside the loop, because stack memory is given back only on return. The
        // loop writes through raw pointers without a bounds check, so a merged mesh must hold at
        // most PaletteSize materials.
        var colors = stackalloc Vector4[n];
        var emissions = stackalloc Vector3[n];
        var gloss = stackalloc float[n];
        foreach (var (group, merged) in _mergedMeshes)
        {
            if (!cam.Draws(merged.Layer) || !InView(cam, camPos, inv, tanH, aspect, WorldBounds(group.Transform, merged.Mesh)))
                continue;
            DrawnMeshes++;
            var materials = merged.Materials;
            // A material's position in this list is the slot number its vertices carry in their
            // second texture coordinates (see Upload), so the order must be kept.
            for (int i = 0; i < materials.Count; i++)
            {
                var m = materials[i];
                var e = m.Emission;
                colors[i] = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
                emissions[i] = new Vector3(e.R, e.G, e.B);
                gloss[i] = Math.Clamp(m.Glossiness, 0f, 1f);
            }
            Rlgl.EnableShader(_litPalette.Id);
            // Only materials.Count entries are sent; those after them keep the values of an
            // earlier mesh.
            Rlgl.SetUniform(Loc(_litPalette, "paletteColor"), colors, (int)ShaderUniformDataType.Vec4, materials.Count);
            Rlgl.SetUniform(Loc(_litPalette, "paletteEmission"), emissions, (int)ShaderUniformDataType.Vec3, materials.Count);
            Rlgl.SetUniform(Loc(_litPalette, "paletteGloss"), gloss, (int)ShaderUniformDataType.Float, materials.Count);
            Set(_litPalette, "receiveShadows", merged.ReceiveShadows ? 1 : 0);
            _litPaletteMat.Maps[(int)MaterialMapIndex.Albedo].Texture = merged.Texture == null ? _white : TextureOf(merged.Texture);
            Raylib.DrawMesh(GpuMesh(merged.Mesh), _litPaletteMat, Model(group.Transform));
            Count(merged.Mesh, 1);
        }
    }

    /// <summary>
    /// Uniform values stay in the shader until they are overwritten, so all four are set for each
    /// draw; one left out would carry over from the previous material.
    /// </summary>
    private void SetMaterial(Rendering.Material m, bool receiveShadows, Shader shader)
    {
        var e = m.Emission;
        Set(shader, "baseColor", new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
        Set(shader, "emission", new Vector3(e.R, e.G, e.B));
        Set(shader, "gloss", Math.Clamp(m.Glossiness, 0f, 1f));
        Set(shader, "receiveShadows", receiveShadows ? 1 : 0);
    }

    /// <summary>
    /// Has to run before the first AddToBatch of a pass. It empties the matrix lists but keeps them
    /// and their capacity, so a steady scene stops allocating after the first frames.
    /// </summary>
    private void BeginBatches()
    {
        _batchIndex.Clear();
        for (int i = 0; i < _batchCount; i++)
            _batches[i].Models.Clear();
        _batchCount = 0;
    }

    private void AddToBatch(DrawKey key, MeshRenderer r)
    {
        if (!_batchIndex.TryGetValue(key, out int i))
        {
            i = _batchCount++;
            // A new entry is made only when this pass needs more batches than any before it.
            // Otherwise the old entry gets the new key and keeps its list, which BeginBatches has
            // emptied: after a pass of 5 batches, one of 3 reuses the first three.
            if (i == _batches.Count)
                _batches.Add((key, []));
            else
                _batches[i] = (key, _batches[i].Models);
            _batchIndex[key] = i;
        }
        _batches[i].Models.Add(Model(r));
    }

    /// <summary>One copy with the plain shader, several in one instanced draw.</summary>
    private void Draw(EMesh mesh, RlMaterial single, RlMaterial instanced, List<Matrix4x4> models)
    {
        var gpu = GpuMesh(mesh);
        if (models.Count == 1)
        {
            Raylib.DrawMesh(gpu, single, models[0]);
        }
        else
        {
            // The list's backing array is pinned and read in place, so nothing may be added to the
            // list during the call.
            fixed (Matrix4x4* p = CollectionsMarshal.AsSpan(models))
                Raylib.DrawMeshInstanced(gpu, instanced, p, models.Count);
        }
        Count(mesh, models.Count);
    }

    private void Count(EMesh mesh, int copies)
    {
        DrawCalls++;
        // Three indices make a triangle, so 36 indices drawn in 10 copies count as 120. The cast
        // to long comes first to keep the product from overflowing an int.
        Triangles += (long)mesh.Triangles.Length / 3 * copies;
    }

    /// <summary>What one draw shares: the mesh and, in the lit pass, the material and whether shadows fall on it.</summary>
    private readonly struct DrawKey(EMesh mesh, Rendering.Material? material, bool receiveShadows) : IEquatable<DrawKey>
    {
        public EMesh Mesh { get; } = mesh;

        public Rendering.Material? Material { get; } = material;

        public bool ReceiveShadows { get; } = receiveShadows;

        /// <summary>
        /// Compares by identity, so two materials with equal values make separate batches, and
        /// changing a material's colour does not disturb its key.
        /// </summary>
        public bool Equals(DrawKey other) => ReferenceEquals(Mesh, other.Mesh) && ReferenceEquals(Material, other.Material) && ReceiveShadows == other.ReceiveShadows;

        public override bool Equals(object? obj) => obj is DrawKey k && Equals(k);

        /// <summary>
        /// Identity hashes agree with the reference comparison in Equals, whatever GetHashCode the
        /// mesh or material types define.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Material == null ? 0 : RuntimeHelpers.GetHashCode(Material), ReceiveShadows);
    }

    private void DrawParticles(Camera cam)
    {
        var systems = _world.FindComponents(_particleSystems);
        bool any = false;
        // Looks for something to draw first, so a camera without visible particle systems changes
        // no blend state and counts no draw call.
        foreach (var ps in systems)
            any |= ps.Enabled && cam.Draws(ps.SceneObject.Layer);
        if (!any)
            return;
        // DrawBillboard uses this camera to turn each quad towards the viewer. The projection in
        // effect is still the one set by Begin3D.
        var camera = new Camera3D
        {
            Position = GlFrame.Point(cam.Transform.Position),
            Target = GlFrame.Point(cam.Transform.Position + cam.Transform.Forward),
            Up = GlFrame.Point(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Adding colours gives the same result in any order, so the particles need no sorting.
        Raylib.BeginBlendMode(BlendMode.Additive);
        // Particles are still tested against the scene's depth but do not write their own, so they
        // cannot hide one another.
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            if (!ps.Enabled || !cam.Draws(ps.SceneObject.Layer))
                continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                Raylib.DrawBillboard(camera, _white, GlFrame.Point(p.Position), ps.SizeOf(p), ToneMap.ToBytes(ps.ColorOf(p)));
            }
        }
        // The billboards are only queued until now. They have to be sent before the depth mask
        // comes back on, or they would be drawn with depth writes.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Does the work of raylib's BeginMode3D with ready-made matrices. Anything queued is flushed
    /// first, so that it is drawn with the matrices it was meant for. The pushed projection is
    /// popped by EndMode3D, so each call needs one.
    /// </summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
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

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size)
            return;
        if (_shadowSize > 0)
        {
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        uint fbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture instead of a render buffer, because the lit shaders
        // have to sample the depth.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            _world.Log.Warning("The shadow map could not be created on this graphics driver; drawing without shadows.");
            _shadowBroken = true;
            return;
        }
        // Wrapped by hand so that BeginTextureMode accepts it: that call takes the framebuffer id
        // and the size of Texture, which otherwise stands for no colour image.
        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = 0, Width = size, Height = size },
            Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
    }

    /// <summary>
    /// Creates the GPU target the first time a render texture is drawn to or shown, at the size it
    /// has then, and keeps it until Dispose.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t))
        {
            t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _targets[rt] = t;
        }
        return t;
    }

    // A mesh too big for 16-bit indices is reported once and left out, rather than stopping the frame.
    private bool Drawable(EMesh mesh)
    {
        // Checked first, so the error is logged once per mesh. A mesh listed here stays out, even
        // if its vertices change later.
        if (_unusable.Contains(mesh))
            return false;
        if (mesh.Vertices.Length <= ushort.MaxValue)
            return true;
        _unusable.Add(mesh);
        _world.Log.Error($"Mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; at most {ushort.MaxValue} can be drawn, so it is left out.");
        return false;
    }

    /// <summary>
    /// Returns the uploaded copy of a mesh, making it on first use and replacing it when the mesh's
    /// version has moved on.
    /// </summary>
    private RlMesh GpuMesh(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
            _meshes[mesh] = e = new GpuMeshEntry { Gpu = Upload(mesh), Version = mesh.Version };
        else if (e.Version != mesh.Version)
        {
            Raylib.UnloadMesh(e.Gpu);
            (e.Gpu, e.Version) = (Upload(mesh), mesh.Version);
        }
        // Stamped on each use, which keeps a merged mesh that is still drawn from being freed by
        // ReleaseUnusedMerged.
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>
    /// A class, so GpuMesh can change an entry in place without storing it in the dictionary again.
    /// </summary>
    private sealed class GpuMeshEntry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
    }

    /// <summary>
    /// Copies a mesh into raylib's native arrays and sends it to the GPU. The arrays have to be
    /// allocated before the typed views of them are taken.
    /// </summary>
    private static RlMesh Upload(EMesh mesh)
    {
        var gpu = new RlMesh(mesh.Vertices.Length, mesh.Triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        if (mesh.MaterialSlots != null)
            gpu.AllocTexCoords2();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var idx = gpu.IndicesAs<ushort>();
        // Goes by the vertex count, so Normals and Uvs must each have at least as many entries as
        // Vertices.
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v[i] = GlFrame.Point(mesh.Vertices[i]);
            n[i] = GlFrame.Point(mesh.Normals[i]);
            uv[i] = mesh.Uvs[i];
        }
        for (int i = 0; i < mesh.Triangles.Length; i++)
            idx[i] = (ushort)mesh.Triangles[i];
        if (mesh.MaterialSlots is { } slots)
        {
            var slot = gpu.TexCoords2As<Vector2>();
            // The slot number travels as a float in X, because raylib's mesh has no integer vertex
            // channel for it; Y is unused.
            for (int i = 0; i < slots.Length; i++)
                slot[i] = new Vector2(slots[i], 0f);
        }
        // The buffers are uploaded as static, so a changed mesh is unloaded and uploaded anew
        // instead of being updated in place.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Matrix4x4 Model(MeshRenderer r) => Model(r.Transform);

    private static Matrix4x4 Model(Transform t) => GlFrame.Model(t.Position, t.Rotation, t.LossyScale);

    private static (Vector3 Centre, float Radius) WorldBounds(MeshRenderer r) => WorldBounds(r.Transform, r.Mesh!);

    private static (Vector3 Centre, float Radius) WorldBounds(Transform t, EMesh mesh)
    {
        var s = t.LossyScale;
        // The largest axis scale keeps the sphere around the mesh under uneven scaling, and the
        // absolute values allow for mirrored axes: radius 0.5 with scale (1, 2, -3) becomes 1.5.
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (t.TransformPoint(mesh.BoundsCenter), mesh.BoundsRadius * k);
    }

    /// <summary>
    /// Remembers locations per shader and name, so the driver is asked once for each. A name the
    /// shader does not have is remembered too, as -1, which OpenGL ignores when a value is set.
    /// </summary>
    private int Loc(Shader shader, string name)
    {
        if (!_locs.TryGetValue((shader.Id, name), out var loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            _locs[(shader.Id, name)] = loc;
        }
        return loc;
    }

    /// <summary>
    /// The argument's type picks the uniform type in these overloads. A float uniform therefore
    /// needs a float argument: a plain 1 would go out as an int, which OpenGL does not accept for
    /// it.
    /// </summary>
    private void Set(Shader shader, string name, Vector4 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec4);
    private void Set(Shader shader, string name, Vector3 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec3);
    private void Set(Shader shader, string name, Vector2 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader shader, string name, float v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Float);
    private void Set(Shader shader, string name, int v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Int);

    /// <summary>
    /// Has to run while the window is still open, because each call releases objects of its
    /// graphics context. The renderer cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            Raylib.UnloadMesh(entry.Gpu);
        foreach (var (gpu, _) in _textures.Values)
            Raylib.UnloadTexture(gpu);
        foreach (var t in _targets.Values)
            Raylib.UnloadRenderTexture(t);
        if (_scaled.Id != 0)
            Raylib.UnloadRenderTexture(_scaled);
        if (_shadowSize > 0)
        {
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_litInstanced);
        Raylib.UnloadShader(_depthInstanced);
        Raylib.UnloadShader(_litPalette);
    }
}
