namespace Empinada.Engine.Input;

/// <summary>The buttons of a standard gamepad, named by where they sit; the triggers also count as buttons once pulled halfway.</summary>
public enum GamepadButton
{
    /// <summary>No button.</summary>
    None = 0,
    /// <summary>The lower face button (A, Cross).</summary>
    FaceDown,
    /// <summary>The right face button (B, Circle).</summary>
    FaceRight,
    /// <summary>The left face button (X, Square).</summary>
    FaceLeft,
    /// <summary>The upper face button (Y, Triangle).</summary>
    FaceUp,
    /// <summary>The left shoulder button.</summary>
    LeftBumper,
    /// <summary>The right shoulder button.</summary>
    RightBumper,
    /// <summary>The left trigger, pulled at least halfway.</summary>
    LeftTrigger,
    /// <summary>The right trigger, pulled at least halfway.</summary>
    RightTrigger,
    /// <summary>The small button left of centre (Select, Back, View, Share).</summary>
    Select,
    /// <summary>The small button right of centre (Start, Menu, Options).</summary>
    Start,
    /// <summary>The left stick pressed in.</summary>
    LeftStick,
    /// <summary>The right stick pressed in.</summary>
    RightStick,
    /// <summary>The directional pad's up.</summary>
    DpadUp,
    /// <summary>The directional pad's down.</summary>
    DpadDown,
    /// <summary>The directional pad's left.</summary>
    DpadLeft,
    /// <summary>The directional pad's right.</summary>
    DpadRight,
}
