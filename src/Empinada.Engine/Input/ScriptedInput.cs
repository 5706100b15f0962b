using System.Numerics;

namespace Empinada.Engine.Input;

/// <summary>An input source driven by code: tests and bots press keys, move the mouse and type.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _next = new();

    /// <summary>Holds a key down until released.</summary>
    public void Press(Key key) => _next.KeysHeld[(int)key] = true;

    /// <summary>Lets a key go.</summary>
    public void Release(Key key) => _next.KeysHeld[(int)key] = false;

    /// <summary>Holds or releases a mouse button.</summary>
    public void SetMouseButton(MouseButton button, bool held) => _next.MouseHeld[(int)button] = held;

    /// <summary>Moves the pointer.</summary>
    public void MoveMouse(Vector2 position) => _next.MousePosition = position;

    /// <summary>Turns the wheel for the next frame.</summary>
    public void ScrollWheel(float amount) => _next.Scroll += amount;

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text) => _next.Typed.AddRange(text);

    /// <summary>Sets the gamepad's left stick.</summary>
    public void SetStick(Vector2 stick) => _next.GamepadLeftStick = stick;

    /// <summary>Sets the gamepad's right stick.</summary>
    public void SetRightStick(Vector2 stick) => _next.GamepadRightStick = stick;

    /// <summary>Sets how far the gamepad's triggers are pulled, each 0 to 1.</summary>
    public void SetTriggers(float left, float right)
    {
        _next.GamepadLeftTrigger = Math.Clamp(left, 0f, 1f);
        _next.GamepadRightTrigger = Math.Clamp(right, 0f, 1f);
    }

    /// <summary>Holds a gamepad button down until released.</summary>
    public void PressPad(GamepadButton button) => _next.GamepadHeld[(int)button] = true;

    /// <summary>Lets a gamepad button go.</summary>
    public void ReleasePad(GamepadButton button) => _next.GamepadHeld[(int)button] = false;

    /// <summary>Replaces the fingers on the screen.</summary>
    public void SetTouches(params Touch[] touches)
    {
        _next.Touches.Clear();
        _next.Touches.AddRange(touches);
    }

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        frame.CopyFrom(_next);
        // Wheel and typing last one frame.
        _next.Scroll = 0f;
        _next.Typed.Clear();
    }
}
