/*
 * Fills one world with objects whose only work is a trivial addition, so the time of a step is
 * mostly the engine's cost of visiting them. Run creates the objects, hands the stepping to
 * Timing.Measure and prints the median first, then a summary.
 */
using System.Numerics;
using Empinada.Cli;
using Empinada.Engine.Core;

namespace Empinada.Bench;

/// <summary>The "engine" bench: the cost of one frame with 5000 active objects, each with a component that has a frame step.</summary>
internal sealed class EngineBench : ICommand
{
    public string Name => "engine";

    public string Summary => "the cost of one frame with 5000 active objects, each with a component that has a frame step";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--objects", "N", "the objects, 5000 unless set"),
        new("--frames", "N", "measure N frames, 3000 unless set"),
    ];

    public int Run(CommandArgs args)
    {
        int count = args.GetInt("--objects", 5000);
        int frames = args.GetInt("--frames", 3000);
        using var world = new World(new WorldOptions { Seed = 1 });
        for (int i = 0; i < count; i++)
        {
            // Rows of 100 along X, one metre apart: object 250 stands at (50, 0, 2).
            var o = world.CreateObject($"Objeto {i}", new Vector3(i % 100, 0, i / 100));
            o.AddComponent<Spinner>();
        }
        var stats = Timing.Measure(frames, () => world.Step(1f / 60f));
        Console.WriteLine($"engine frame ms ({count} objects): {stats.Percentile(50):F4}");
        Console.WriteLine(Timing.Summary(stats, "frames"));
        return 0;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void FrameStep()
        {
            _angle += 90f * Time.DeltaTime;
            // A frame of 1/60 s adds 1.5 degrees, so one subtraction is enough to bring the angle
            // back under 360.
            if (_angle >= 360f)
                _angle -= 360f;
        }
    }
}
