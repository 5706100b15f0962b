using System.Globalization;
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Engine.Desktop;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Showcase;

namespace Empinada.Bench;

/// <summary>The "render" bench: frame time of the showcase with 2000 extra meshes and shadows, in a 1280×720 window, unthrottled;
/// with --scene Mapa the game's map instead, with --bikes N (default 8) bikes and riders standing in the follow camera's view
/// (--allocations lists what the frames allocate, --screenshot PATH saves the last frame).</summary>
internal sealed class RenderBench : ICommand
{
    private const int WarmupFrames = 30;

    public string Name => "render";

    public string Summary => "frame time of the showcase with 2000 extra meshes and shadows in a window, or with --scene Mapa the map with bikes";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--frames", "N", "measure N frames, 300 unless set"),
        new("--scene", "Mapa", "draw the game's map instead of the showcase"),
        new("--bikes", "N", "with --scene: the bikes standing in view, 8 unless set"),
        new("--screenshot", "FILE", "with --scene: save the last frame as a PNG"),
        CommandOption.Flag("--allocations", "with --scene: list what the frames allocate"),
    ];

    public int Run(CommandArgs args)
    {
        const int meshes = 2000;
        int frames = args.GetInt("--frames", 300);
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 3;
        }
        if (args.Get("--scene") is { } scene)
        {
            if (scene != MapScene.Name)
                throw new UsageException($"render draws the showcase or --scene {MapScene.Name}, not '{scene}'.");
            return RunMap(args.GetInt("--bikes", 8), frames, args.Get("--screenshot"), args.Has("--allocations"));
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
        var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, TargetFps = 0, Frames = frames + WarmupFrames, WarmupFrames = WarmupFrames, Benchmark = true,
        });
        int code = host.Run();
        if (code != 0)
            return code;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame ms p50/p99 (1280x720, {meshes} meshes, shadows): {host.Stats.Percentile(50):F2}/{host.Stats.Percentile(99):F2}"));
        Console.WriteLine($"  {host.Stats.Count} frames measured, {host.LastDrawnMeshes} meshes drawn in the last frame");
        return 0;
    }

    /// <summary>The map at the default quality with N bikes hosted locally, standing in rows ahead of the bike the camera follows.</summary>
    private static int RunMap(int bikes, int frames, string? screenshot, bool sampleAllocations)
    {
        if (bikes is < 1 or > 64)
            throw new UsageException("--bikes wants a number of bikes from 1 to 64.");
        using var world = new World(new WorldOptions { Seed = 1 });
        var (manager, templates) = BenchMap.Host(world);
        // The last one spawned is the one the camera follows; the others stand ahead of it, three to a row.
        for (int i = bikes - 1; i >= 0; i--)
        {
            var at = i == 0 ? new Vector3(0f, MapScene.SpawnHeight, -40f)
                : new Vector3(-3f + 3f * ((i - 1) % 3), MapScene.SpawnHeight, -46f - 4f * ((i - 1) / 3));
            manager.InstantiateAndSpawn(templates[i % templates.Count], at, Quat.Euler(0, 180f, 0), isPlayerObject: true, destroyWithScene: false);
        }
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        int stepped = 0;
        var host = new DesktopHost(world, new DesktopOptions
        {
            Width = 1280, Height = 720, TargetFps = 0, Frames = frames + WarmupFrames, WarmupFrames = WarmupFrames, Benchmark = true, ScreenshotPath = screenshot,
            // Sampled once warmed up, so the list shows what every frame allocates rather than what loading the map did.
            AfterStep = () => sampler?.On = ++stepped > WarmupFrames,
        });
        int code = host.Run();
        if (code != 0)
            return code;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw calls per frame p50: {host.DrawCalls.Percentile(50):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  max {host.DrawCalls.Percentile(100):F0}; triangles per frame p50 {host.Triangles.Percentile(50):F0}; frame ms p50/p99 {host.Stats.Percentile(50):F2}/{host.Stats.Percentile(99):F2}; bytes allocated per frame p50 {host.AllocatedBytes.Percentile(50):F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated per frame p99 {host.AllocatedBytes.Percentile(99):F0}, max {host.AllocatedBytes.Percentile(100):F0}"));
        int perBike = world.FindComponents<MeshRenderer>().Count(r => r.Enabled && r.Mesh != null && r.Transform.Root.SceneObject.GetComponent<MotoController>() != null) / bikes;
        Console.WriteLine($"  {host.Stats.Count} frames measured, {bikes} bikes of {perBike} mesh renderers each with their riders, {host.LastDrawnMeshes} meshes drawn in the last frame (shadow pass not counted there)");
        if (sampler != null)
        {
            Console.WriteLine("  allocation samples by type after the warm-up, on every thread (about one per 100 KB):");
            foreach (var (type, samples) in sampler.Top(15))
                Console.WriteLine($"    {samples,5}  {type}");
        }
        return 0;
    }
}
