using Empinada.Engine.Core;
using Empinada.Engine.UI;

namespace Empinada.Game.UI;

/// <summary>Applies the player's interface scale each frame: the one stored under <see cref="SettingsKey"/> (0 follows the
/// window), or the one the command line chose for this run. Sits on the options canvas, which every scene with a menu has.</summary>
/// <remarks>The scale is screen pixels per unit of the 1920×1080 layout, so 100 % draws a full HD window as laid out and
/// 200 % a 4K one. Each canvas grows only as far as its layout still fits (<see cref="Canvas.MinimumSize"/>).</remarks>
public sealed class InterfaceScale : Component
{
    public const string SettingsKey = "uiscale";
    public const float Min = 0.75f;
    public const float Max = 2f;

    /// <summary>The scale a window of this size starts at: the layout's fit, but never under <see cref="Min"/>, so the labels of
    /// a small window stay legible.</summary>
    public static float FromWindow(int width, int height) => Math.Clamp(MathF.Min(width / 1920f, height / 1080f), Min, Max);

    /// <summary>The scale in force in a world.</summary>
    public static float InForce(World world)
    {
        if (world.Shared<InterfaceScaleChoice>().Scale is { } chosen)
            return Math.Clamp(chosen, Min, Max);
        float stored = world.Settings.GetFloat(SettingsKey);
        return float.IsFinite(stored) && stored > 0f ? Math.Clamp(stored, Min, Max) : FromWindow(world.Screen.Width, world.Screen.Height);
    }

    protected override void OnCreate() => Apply();

    protected override void FrameStep() => Apply();

    private void Apply() => UISystem.For(World).Scale = InForce(World);
}
