using Empinada.Engine.Core;
using Empinada.Engine.Input;

namespace Empinada.Engine.Tests;

/// <summary>A world with a captured log and scripted input, stepped at exact frame times.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1)
    {
        Log = new MemoryLogSink();
        Input = new ScriptedInput();
        World = new World(new WorldOptions { Log = new Logger(Log), InputSource = Input, Seed = seed });
    }

    public World World { get; }

    public MemoryLogSink Log { get; }

    public ScriptedInput Input { get; }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            World.Step(dt);
    }

    public void Dispose() => World.Dispose();
}
