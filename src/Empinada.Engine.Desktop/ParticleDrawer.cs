/*
 * Turns particle positions, sizes and colours into white camera-facing quads that Raylib queues,
 * then flushes them while the additive state still holds. SceneRenderer calls it inside a camera's
 * 3D pass, once the meshes have filled the depth buffer.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Draws a camera's particles as additive billboards, all in one batch after the solid meshes.</summary>
internal sealed class ParticleDrawer(World world, MeshDraws draws, GpuTextureCache textures)
{
    private readonly List<ParticleSystem> _systems = [];

    public void Draw(Camera cam)
    {
        var systems = world.FindComponents(_systems);
        bool any = false;
        foreach (var ps in systems)
            any |= ps.Enabled && cam.Draws(ps.SceneObject.Layer);
        // With no visible system the blend state stays untouched and no draw call is counted.
        if (!any)
            return;
        var camera = new Camera3D
        {
            Position = GlFrame.Point(cam.Transform.Position),
            Target = GlFrame.Point(cam.Transform.Position + cam.Transform.Forward),
            Up = GlFrame.Point(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginBlendMode(BlendMode.Additive);
        // Depth is still tested but not written, so near particles do not hide those behind them.
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            if (!ps.Enabled || !cam.Draws(ps.SceneObject.Layer))
                continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                Raylib.DrawBillboard(camera, textures.White, GlFrame.Point(p.Position), ps.SizeOf(p), ToneMap.ToBytes(ps.ColorOf(p)));
            }
        }
        // The flush must come before depth writes return, or the queued quads would write depth.
        Rlgl.DrawRenderBatchActive();
        draws.CountCall();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }
}
