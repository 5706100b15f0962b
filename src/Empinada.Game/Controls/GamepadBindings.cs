namespace Empinada.Game.Controls;

/// <summary>The pad's left stick beside its buttons (which the bindings table holds): it steers, past half either way it holds
/// the steering buttons, and in the joystick layout it moves the joystick.</summary>
public static class GamepadBindings
{
    /// <summary>The stick's lines of the help.</summary>
    public static readonly (string Keys, string Action)[] Help =
    [
        ("Controle: analógico", "Virar (no joystick, para trás empina)"),
    ];

    /// <summary>Binds the steering buttons to the stick.</summary>
    public static void Apply(DriveControls controls)
    {
        controls.Left?.GamepadStickX = -1;
        controls.Right?.GamepadStickX = 1;
    }
}
