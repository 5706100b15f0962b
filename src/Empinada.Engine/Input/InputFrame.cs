using System.Numerics;

namespace Empinada.Engine.Input;

/// <summary>The raw input of one frame, filled by the host's input source.</summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Keys held down, indexed by <see cref="Key"/>.</summary>
    public bool[] KeysHeld { get; } = new bool[KeyCount];

    /// <summary>Mouse buttons held down, indexed by <see cref="MouseButton"/>.</summary>
    public bool[] MouseHeld { get; } = new bool[3];

    /// <summary>The pointer in screen pixels, origin at the top left, +Y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The mouse wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; set; }

    /// <summary>The fingers on a touch screen (none on a desktop without one).</summary>
    public List<Touch> Touches { get; } = [];

    /// <summary>The characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = [];

    /// <summary>A gamepad's left stick in [−1, 1] (+Y up), or zero without a pad.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>A gamepad's right stick in [−1, 1] (+Y up), or zero without a pad.</summary>
    public Vector2 GamepadRightStick { get; set; }

    /// <summary>How far the gamepad's left trigger is pulled, 0 to 1.</summary>
    public float GamepadLeftTrigger { get; set; }

    /// <summary>How far the gamepad's right trigger is pulled, 0 to 1.</summary>
    public float GamepadRightTrigger { get; set; }

    /// <summary>Gamepad buttons held down, indexed by <see cref="GamepadButton"/>.</summary>
    public bool[] GamepadHeld { get; } = new bool[GamepadButtonCount];

    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>Copies another frame's state.</summary>
    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.KeysHeld, KeysHeld, KeysHeld.Length);
        Array.Copy(other.MouseHeld, MouseHeld, MouseHeld.Length);
        MousePosition = other.MousePosition;
        Scroll = other.Scroll;
        GamepadLeftStick = other.GamepadLeftStick;
        GamepadRightStick = other.GamepadRightStick;
        GamepadLeftTrigger = other.GamepadLeftTrigger;
        GamepadRightTrigger = other.GamepadRightTrigger;
        Array.Copy(other.GamepadHeld, GamepadHeld, GamepadHeld.Length);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Typed.Clear();
        Typed.AddRange(other.Typed);
    }
}

/// <summary>Fills one <see cref="InputFrame"/> at the start of every frame: the desktop's keyboard and mouse, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's state into <paramref name="frame"/>, which still holds the last frame's.</summary>
    void Sample(InputFrame frame);
}
