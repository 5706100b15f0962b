using Empinada.Engine.Mathematics;
using Empinada.Game.Content.Scenes;
using Empinada.Protocol;

namespace Empinada.Game.Records.Runs;

/// <summary>Runs written as steps of held controls, ridden from one of the map's spawn points: the genuine runs of benches and tests.</summary>
public static class RunScript
{
    /// <summary>One frame at the 60 frames a second the game asks of its window.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>The run of <paramref name="steps"/> (seconds each control is held) on <paramref name="bike"/> from spawn point
    /// <paramref name="spawn"/>, claiming nothing yet.</summary>
    public static WheelieRun From(int bike, int spawn, params (float Seconds, RunControls Controls)[] steps)
    {
        var (at, heading) = MapScene.SpawnPoints[spawn];
        var frames = new List<RunFrame>();
        foreach (var (seconds, controls) in steps)
            frames.AddRange(Enumerable.Repeat(new RunFrame(Frame, controls), (int)MathF.Round(seconds / Frame)));
        return new WheelieRun { PhysicsVersion = RunPhysics.Version, Bike = bike, Position = at, Rotation = Quat.Euler(0f, heading, 0f), Frames = frames };
    }

    /// <summary>A wheelie: a second still, throttle for <paramref name="runUp"/> s, the wheelie button with the throttle for
    /// <paramref name="lifted"/> s, then the brake until it is down.</summary>
    public static WheelieRun Wheelie(int bike, int spawn, float lifted, float runUp = 0.6f, float steer = 0f) => From(bike, spawn,
        (1f, default),
        (runUp, new RunControls(2f, 0f, 0f, false, false)),
        (lifted, new RunControls(2f, steer, steer, true, false)),
        (2f, new RunControls(-2f, 0f, 0f, false, false)));
}
