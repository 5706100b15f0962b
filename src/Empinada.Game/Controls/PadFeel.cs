using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Input;

namespace Empinada.Game.Controls;

/// <summary>How the pad's stick and triggers answer, as the player set it: a deadzone under which a small push reads as
/// nothing (worn sticks drift), and a sensitivity that multiplies what lies past it. Read from the profile at each use.</summary>
/// <remarks>The pedals are on or off for the bike, so for the triggers the two set how far a pull must go to count: past the
/// deadzone, the shaped pull has to reach half.</remarks>
public static class PadFeel
{
    public const string SteerDeadzoneKey = "padsteerdeadzone";
    public const string SteerSensitivityKey = "padsteersensitivity";
    public const string ThrottleDeadzoneKey = "padthrottledeadzone";
    public const string ThrottleSensitivityKey = "padthrottlesensitivity";

    public const float DefaultSteerDeadzone = 0.1f;
    public const float DefaultThrottleDeadzone = 0f;
    public const float DefaultSensitivity = 1f;
    public const float MaxDeadzone = 0.5f;
    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 2f;

    /// <summary>A stick or trigger value through a deadzone and a sensitivity: 0 up to the deadzone, then the rest rescaled to
    /// start from 0, times the sensitivity, kept within [−1, 1] and the value's sign.</summary>
    public static float Shape(float value, float deadzone, float sensitivity)
    {
        if (!float.IsFinite(value))
            return 0f;
        float a = MathF.Abs(value);
        if (a <= deadzone)
            return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - deadzone) / (1f - deadzone) * sensitivity), value);
    }

    /// <summary>The left stick as the bike takes it: shaped by its length, so a diagonal push keeps its direction.</summary>
    public static Vector2 Stick(World world)
    {
        var raw = world.Input.GamepadLeftStick;
        float length = raw.Length();
        if (length <= 0f || !float.IsFinite(length))
            return Vector2.Zero;
        float shaped = Shape(MathF.Min(length, 1f), SteerDeadzone(world.Settings), SteerSensitivity(world.Settings));
        return raw / length * shaped;
    }

    /// <summary>True while a pad button holds: a trigger once its shaped pull reaches half, any other button while pressed.</summary>
    public static bool Held(World world, GamepadButton button)
    {
        var input = world.Input;
        float? trigger = button switch
        {
            GamepadButton.LeftTrigger => input.GamepadLeftTrigger,
            GamepadButton.RightTrigger => input.GamepadRightTrigger,
            _ => null,
        };
        if (trigger is not { } pull)
            return button != GamepadButton.None && input.GetGamepadButton(button);
        return Shape(pull, ThrottleDeadzone(world.Settings), ThrottleSensitivity(world.Settings)) >= InputState.TriggerPressed;
    }

    public static float SteerDeadzone(SettingsStore s) => Read(s, SteerDeadzoneKey, DefaultSteerDeadzone, 0f, MaxDeadzone);

    public static float SteerSensitivity(SettingsStore s) => Read(s, SteerSensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);

    public static float ThrottleDeadzone(SettingsStore s) => Read(s, ThrottleDeadzoneKey, DefaultThrottleDeadzone, 0f, MaxDeadzone);

    public static float ThrottleSensitivity(SettingsStore s) => Read(s, ThrottleSensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);

    /// <summary>Stores one of the four values, kept inside its range.</summary>
    public static void Set(SettingsStore s, string key, float value)
    {
        var (min, max) = key is SteerDeadzoneKey or ThrottleDeadzoneKey ? (0f, MaxDeadzone) : (MinSensitivity, MaxSensitivity);
        if (float.IsFinite(value))
            s.SetFloat(key, Math.Clamp(value, min, max));
    }

    private static float Read(SettingsStore s, string key, float fallback, float min, float max)
    {
        float v = s.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }
}
