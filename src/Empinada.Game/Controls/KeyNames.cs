using Empinada.Engine.Input;

namespace Empinada.Game.Controls;

/// <summary>How keys and pad buttons are written for the player: on the HUD's hints, in the key help and on the "Comandos" page.</summary>
public static class KeyNames
{
    /// <summary>A key's short name; empty for none.</summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => $"Num {key - Key.Keypad0}",
        Key.Space => "Espaço",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.LeftShift => "Shift",
        Key.RightShift => "Shift dir.",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Ctrl dir.",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "AltGr",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.KeypadEnter => "Num Enter",
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num -",
        _ => key.ToString(),
    };

    /// <summary>A pad button's name as printed on the common pads; empty for none.</summary>
    public static string Of(GamepadButton pad) => pad switch
    {
        GamepadButton.None => "",
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Select",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        _ => pad.ToString(),
    };

    /// <summary>An action's keys, "W / ↑", or "—" when it has none.</summary>
    public static string Keys(Binding b)
    {
        var names = new[] { Of(b.Key), Of(b.Alternate) }.Where(n => n.Length > 0).ToArray();
        return names.Length == 0 ? "—" : string.Join(" / ", names);
    }

    /// <summary>An action's keys and pad button, "W / ↑ · RT", as the key help lists them.</summary>
    public static string KeysAndPad(Binding b) => b.Pad == GamepadButton.None ? Keys(b) : $"{Keys(b)} · {Of(b.Pad)}";
}
