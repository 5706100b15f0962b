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

    /// <summary>Degrees under the bike's wheelie limit at which a balancing rider lets go of the wheelie button, so the latch (which
    /// takes over near the limit) never holds the wheelie: only a balanced wheelie counts.</summary>
    public const float BalanceMargin = 15f;

    /// <summary>A balanced wheelie: a second still, throttle for <paramref name="runUp"/> s, then for <paramref name="lifted"/> s the
    /// throttle with the wheelie button pressed while the bike is more than <see cref="BalanceMargin"/>° under its limit and let go
    /// above, then the brake for 2 s.</summary>
    public static WheelieRun Wheelie(int bike, int spawn, float lifted, float runUp = 0.6f, float steer = 0f)
    {
        var (at, heading) = MapScene.SpawnPoints[spawn];
        int still = Frames(1f), throttled = still + Frames(runUp), up = throttled + Frames(lifted), end = up + Frames(2f);
        return RunRide.Record(bike, at, Quat.Euler(0f, heading, 0f), end, Frame, (moto, frame) =>
            frame < still ? default
            : frame < throttled ? new RunControls(2f, 0f, 0f, false, false)
            : frame < up ? new RunControls(2f, steer, steer, moto.PitchAngle < moto.AngleLimit - BalanceMargin, false)
            : new RunControls(-2f, 0f, 0f, false, false));
    }

    private static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);
}
