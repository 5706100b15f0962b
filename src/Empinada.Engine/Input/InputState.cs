using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Input;

/// <summary>What the player does this frame: keys held, pressed and released, the mouse, touches and named axes.</summary>
public sealed class InputState
{
    /// <summary>Pixels of mouse travel that make one unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisPixels = 10f;

    private readonly InputFrame _current = new();
    private readonly InputFrame _previous = new();
    private readonly HashSet<int> _usedPointers = [];
    private bool _sampledOnce;

    /// <summary>A factor on the "Mouse X" and "Mouse Y" axes, the player's mouse sensitivity for the cameras (1 as it comes).</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>The pointer id of the mouse in pointer events; fingers use their own ids from 0 up.</summary>
    public const int MousePointerId = -1;

    internal InputState(IInputSource source) => Source = source;

    /// <summary>Where input comes from.</summary>
    public IInputSource Source { get; set; }

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _current.KeysHeld[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _current.KeysHeld[(int)key] && !_previous.KeysHeld[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => !_current.KeysHeld[(int)key] && _previous.KeysHeld[(int)key];

    /// <summary>True while the mouse button is held.</summary>
    public bool GetMouseButton(MouseButton button) => _current.MouseHeld[(int)button];

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(MouseButton button) => _current.MouseHeld[(int)button] && !_previous.MouseHeld[(int)button];

    /// <summary>True in the frame the mouse button went up.</summary>
    public bool GetMouseButtonUp(MouseButton button) => !_current.MouseHeld[(int)button] && _previous.MouseHeld[(int)button];

    /// <summary>The pointer in screen pixels, origin at the top left, +Y down.</summary>
    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The wheel movement this frame.</summary>
    public float MouseScroll => _current.Scroll;

    /// <summary>The fingers on a touch screen; empty on a desktop without one.</summary>
    public IReadOnlyList<Touch> Touches => _current.Touches;

    /// <summary>How many fingers are on the screen.</summary>
    public int TouchCount => _current.Touches.Count;

    /// <summary>The characters typed this frame.</summary>
    public IReadOnlyList<char> TypedCharacters => _current.Typed;

    /// <summary>A gamepad's left stick in [−1, 1].</summary>
    public Vector2 GamepadLeftStick => _current.GamepadLeftStick;

    /// <summary>A gamepad's right stick in [−1, 1].</summary>
    public Vector2 GamepadRightStick => _current.GamepadRightStick;

    /// <summary>How far the gamepad's left trigger is pulled, 0 to 1.</summary>
    public float GamepadLeftTrigger => _current.GamepadLeftTrigger;

    /// <summary>How far the gamepad's right trigger is pulled, 0 to 1.</summary>
    public float GamepadRightTrigger => _current.GamepadRightTrigger;

    /// <summary>How far a trigger must be pulled to count as its button held.</summary>
    public const float TriggerPressed = 0.5f;

    /// <summary>True while the gamepad button is held; a trigger counts once pulled to <see cref="TriggerPressed"/>.</summary>
    public bool GetGamepadButton(GamepadButton button) => PadHeld(_current, button);

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => PadHeld(_current, button) && !PadHeld(_previous, button);

    /// <summary>True in the frame the gamepad button went up.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => !PadHeld(_current, button) && PadHeld(_previous, button);

    /// <summary>True when any key is held.</summary>
    public bool AnyKey => Array.IndexOf(_current.KeysHeld, true) >= 0;

    /// <summary>A named axis without smoothing: "Mouse X", "Mouse Y" (pointer travel, up positive, times <see cref="MouseSensitivity"/>), "Mouse ScrollWheel",
    /// "Horizontal" and "Vertical" (arrows or WASD, −1, 0 or 1). Unknown names read 0.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Mouse X" => MouseDelta.X / MouseAxisPixels * MouseSensitivity,
        "Mouse Y" => -MouseDelta.Y / MouseAxisPixels * MouseSensitivity,
        "Mouse ScrollWheel" => _current.Scroll,
        "Horizontal" => KeyAxis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => KeyAxis(Key.Down, Key.S, Key.Up, Key.W),
        _ => 0f,
    };

    /// <summary>Same as <see cref="GetAxisRaw"/>; the engine does not smooth axes.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    /// <summary>Marks a pointer (a finger id, or <see cref="MousePointerId"/>) as taken by the user interface this frame,
    /// so game code such as a camera drag leaves it alone.</summary>
    public void MarkPointerUsed(int pointerId) => _usedPointers.Add(pointerId);

    /// <summary>True when the user interface took this pointer this frame.</summary>
    public bool IsPointerUsed(int pointerId) => _usedPointers.Contains(pointerId);

    internal void Sample(ScreenInfo screen)
    {
        _usedPointers.Clear();
        _previous.CopyFrom(_current);
        Source.Sample(_current);
        var p = _current.MousePosition;
        _current.MousePosition = new Vector2(Math.Clamp(p.X, 0, screen.Width), Math.Clamp(p.Y, 0, screen.Height));
        MouseDelta = _sampledOnce ? _current.MousePosition - _previous.MousePosition : Vector2.Zero;
        _sampledOnce = true;
    }

    private static bool PadHeld(InputFrame frame, GamepadButton button) => button switch
    {
        GamepadButton.None => false,
        GamepadButton.LeftTrigger => frame.GamepadHeld[(int)button] || frame.GamepadLeftTrigger >= TriggerPressed,
        GamepadButton.RightTrigger => frame.GamepadHeld[(int)button] || frame.GamepadRightTrigger >= TriggerPressed,
        _ => (uint)button < (uint)frame.GamepadHeld.Length && frame.GamepadHeld[(int)button],
    };

    private float KeyAxis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        float v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        return v;
    }
}
