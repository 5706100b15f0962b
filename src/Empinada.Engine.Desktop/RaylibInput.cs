/*
 * Fills an InputFrame from the window's keyboard, mouse, typed text and first gamepad each time
 * Sample is called. The constructor decides once how keys and buttons are read: if the window's
 * events can be tapped, they go into two PressQueues that Sample fills the held arrays from,
 * otherwise SampleStates polls raylib. Whether the queue fields are null records that choice. Both
 * ways translate key codes through the same tables, while the pointer, wheel, text and gamepad are
 * polled in either case.
 */
using System.Numerics;
using Empinada.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Empinada.Engine.Desktop;

/// <summary>The window's keyboard, mouse, typed text and first gamepad (sticks, triggers, buttons) as engine input.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the engine's Key value; an entry left at Null has no raylib key. It has to stand
    /// above KeyOfCode, because static fields are initialised in the order they are written.
    /// </summary>
    private static readonly KeyboardKey[] Map = BuildMap();
    /// <summary>
    /// The inverse of Map. Null entries are skipped because ToDictionary throws on a repeated key,
    /// so two engine keys must not share one raylib key in BuildMap either.
    /// </summary>
    private static readonly Dictionary<int, int> KeyOfCode = Map.Select((code, key) => (code, key))
        .Where(p => p.code != KeyboardKey.Null).ToDictionary(p => (int)p.code, p => p.key);

    /// <summary>
    /// Set together with _mouse, or left null when the event tap could not be installed.
    /// </summary>
    private readonly PressQueue? _keys;
    private readonly PressQueue? _mouse;
    /// <summary>
    /// Scratch for SampleStates, indexed like Map: keys found in raylib's press queue during the
    /// current sample.
    /// </summary>
    private readonly bool[] _tapped = new bool[Map.Length];

    /// <summary>Reads the open window; <paramref name="log"/> hears whether every press is seen or only the per-frame states.</summary>
    public RaylibInput(Core.Logger log)
    {
        var keys = new PressQueue(Map.Length);
        var mouse = new PressQueue(3);
        // The callbacks capture the local queues, and the fields are assigned only on success, so
        // Sample never reads queues that nothing feeds.
        if (GlfwEventTap.TryInstall((code, down) =>
            {
                // raylib numbers its keys as GLFW does, so the table built from raylib's keys also
                // serves the window's events. Codes without an engine key are dropped.
                if (KeyOfCode.TryGetValue(code, out int key))
                    keys.Add(key, down);
            }, (button, down) => mouse.Add(MouseIndex(button), down), out var reason))
        {
            _keys = keys;
            _mouse = mouse;
            log.Info("Input: every key and mouse-button event of the window is read.");
        }
        else
        {
            log.Info($"Input: per-frame key and button states ({reason}); a click shorter than one frame may be missed.");
        }
    }

    public void Sample(InputFrame frame)
    {
        if (_keys != null && _mouse != null)
        {
            _keys.Fill(frame.KeysHeld);
            _mouse.Fill(frame.MouseHeld);
        }
        else
        {
            SampleStates(frame);
        }
        frame.MousePosition = Raylib.GetMousePosition();
        frame.Scroll = Raylib.GetMouseWheelMove();
        frame.Typed.Clear();
        // GetCharPressed hands out one queued character per call and 0 when the queue is empty, so
        // the loop drains everything typed since the last sample.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so these are
            // skipped. A character above 0xFFFF is added as two chars.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                frame.Typed.AddRange(char.ConvertFromUtf32(c));
        }
        // The desktop reports the mouse as a touch as well; only real touch screens would add fingers, and this host has none.
        frame.Touches.Clear();
        SampleGamepad(frame);
    }

    /// <summary>The first gamepad's sticks, triggers and buttons; all at rest without one.</summary>
    private static void SampleGamepad(InputFrame frame)
    {
        // Cleared before the availability test, so buttons held when a gamepad is unplugged do not
        // stay down.
        Array.Clear(frame.GamepadHeld);
        if (!Raylib.IsGamepadAvailable(0))
        {
            frame.GamepadLeftStick = frame.GamepadRightStick = Vector2.Zero;
            frame.GamepadLeftTrigger = frame.GamepadRightTrigger = 0f;
            return;
        }
        // raylib reports a stick pushed up as negative Y; the sign is turned so that up is
        // positive.
        frame.GamepadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        frame.GamepadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // The window library reports a trigger from −1 (released) to 1 (pulled all the way).
        frame.GamepadLeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f, 0f, 1f);
        // An axis value of 0, half pulled, gives (0 + 1) / 2 = 0.5.
        frame.GamepadRightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f, 0f, 1f);
        foreach (var (button, pad) in PadMap)
            frame.GamepadHeld[(int)button] = Raylib.IsGamepadButtonDown(0, pad);
    }

    /// <summary>
    /// raylib calls the bumpers Trigger1 and the analogue triggers Trigger2. The triggers thus
    /// appear here as buttons as well as in the frame's analogue values.
    /// </summary>
    private static readonly (Input.GamepadButton, Raylib_cs.GamepadButton)[] PadMap =
    [
        (Input.GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (Input.GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (Input.GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (Input.GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (Input.GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (Input.GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Input.GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (Input.GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>Without the window's events: a key tapped within one frame is still in the library's queue of presses, so it
    /// counts as held for that frame.</summary>
    private void SampleStates(InputFrame frame)
    {
        // Without this, a key tapped once would count as held in every later sample.
        Array.Clear(_tapped);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (KeyOfCode.TryGetValue(code, out int key))
                _tapped[key] = true;
        }
        // A key pressed and released between two samples is no longer down, but its _tapped entry
        // reports it as held for this one. Index 0 is skipped and its entry in the frame is not
        // written.
        for (int i = 1; i < Map.Length; i++)
            frame.KeysHeld[i] = Map[i] != KeyboardKey.Null && (Raylib.IsKeyDown(Map[i]) || _tapped[i]);
        frame.MouseHeld[(int)Input.MouseButton.Left] = Held(RlMouse.Left);
        frame.MouseHeld[(int)Input.MouseButton.Right] = Held(RlMouse.Right);
        frame.MouseHeld[(int)Input.MouseButton.Middle] = Held(RlMouse.Middle);
    }

    private static bool Held(RlMouse b) => Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b);

    /// <summary>The window's left, right and middle buttons (0, 1, 2) as engine mouse buttons; other buttons are not used.</summary>
    private static int MouseIndex(int button) => button switch
    {
        0 => (int)Input.MouseButton.Left,
        1 => (int)Input.MouseButton.Right,
        2 => (int)Input.MouseButton.Middle,
        _ => -1,
    };

    private static KeyboardKey[] BuildMap()
    {
        // Sized by the number of Key members, so each Key value used as an index below has to be
        // smaller than that count.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        // The four range loops rely on both enums numbering these keys consecutively in the same
        // order: Key.C is two after Key.A, so it becomes KeyboardKey.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++)
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++)
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
            map[(int)k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        (Key, KeyboardKey)[] named =
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        ];
        foreach (var (k, r) in named)
            map[(int)k] = r;
        return map;
    }
}
