/*
 * Times how long frames take to draw for a repeatable scene: the world has a fixed seed and
 * quality level 0, and holds the showcase plus a set number of extra meshes. Run checks for a
 * display first, builds the scene, leaves one camera view active and hands the world to a
 * DesktopHost. The host's own statistics then supply the median and 99th percentile that are
 * printed.
 */
using System.Globalization;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Desktop;
using Empinada.Engine.Rendering;
using Empinada.Showcase;

namespace Empinada.Bench;

/// <summary>"bench render": frame time of the showcase with 2000 extra meshes and shadows, in a 1280×720 window, unthrottled.</summary>
internal sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    public int Run(CommandArgs args)
    {
        const int meshes = 2000;
        int frames = args.GetInt("--frames", 300);
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        using var world = new World(new WorldOptions { Seed = 1 });
        QualitySettings.Of(world).SetQualityLevel(0);
        world.Build(() =>
        {
            ShowcaseScene.Build(world);
            ShowcaseScene.AddBenchMeshes(world, meshes);
            return 0;
        });
        // One view: the showcase's mini-map camera would draw the scene a second time.
        foreach (var cam in world.FindComponents<Camera>().Where(c => c.TargetTexture != null))
            cam.Enabled = false;
        // The 30 extra frames match WarmupFrames, so the default of 300 runs 330 in total.
        var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, TargetFps = 0, Frames = frames + 30, WarmupFrames = 30, Benchmark = true,
        });
        // A failed run passes on the host's exit code and prints no figures.
        int code = host.Run();
        if (code != 0)
            return code;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame ms p50/p99 (1280x720, {meshes} meshes, shadows): {host.Stats.Percentile(50):F2}/{host.Stats.Percentile(99):F2}"));
        Console.WriteLine($"  {host.Stats.Count} frames measured, {host.LastDrawnMeshes} meshes drawn in the last frame");
        return 0;
    }
}
