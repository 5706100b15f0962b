using Empinada.Engine.Core;

namespace Empinada.Game.Tests;

/// <summary>How game tests step a world: whole frames at the 60 frames a second the game asks of its window.</summary>
/// <remarks>Not at the physics step: players' frames fall between physics steps (some frames run none, a few run two), and the
/// tests should ride the same interleaving.</remarks>
internal static class GameStep
{
    /// <summary>One frame, in seconds.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Steps <paramref name="world"/> for <paramref name="frames"/> frames.</summary>
    public static void Frames(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Frame);
    }

    /// <summary>The whole frames in <paramref name="seconds"/>.</summary>
    public static int FramesIn(float seconds) => (int)MathF.Round(seconds / Frame);

    /// <summary>Steps <paramref name="world"/> for <paramref name="seconds"/>, rounded to whole frames.</summary>
    public static void Seconds(World world, float seconds) => Frames(world, FramesIn(seconds));
}
