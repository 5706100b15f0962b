using Empinada.Engine.Input;

namespace Empinada.Game.Controls;

/// <summary>Which gamepad control drives which control of the ride, beside the keyboard: the triggers are the pedals, the left
/// stick steers, the face buttons do the stunts, the camera and getting back on, Start pauses.</summary>
public static class GamepadBindings
{
    public const GamepadButton Throttle = GamepadButton.RightTrigger;
    public const GamepadButton Brake = GamepadButton.LeftTrigger;
    public const GamepadButton Wheelie = GamepadButton.FaceDown;
    public const GamepadButton Wheelie1 = GamepadButton.RightBumper;
    public const GamepadButton Stoppie = GamepadButton.FaceLeft;
    public const GamepadButton Camera = GamepadButton.FaceUp;
    public const GamepadButton Respawn = GamepadButton.FaceRight;
    public const GamepadButton Pause = GamepadButton.Start;

    /// <summary>Free for the room board, held like its key.</summary>
    public const GamepadButton RoomBoard = GamepadButton.Select;

    /// <summary>The pad's controls as the help lists them.</summary>
    public static readonly (string Keys, string Action)[] Help =
    [
        ("Controle: RT / LT", "Acelerar / frear e dar ré"),
        ("Controle: analógico", "Virar (no joystick, para trás empina)"),
        ("Controle: A / X / RB", "Empinar / stoppie / grau"),
        ("Controle: Y / B / Start", "Câmera / voltar à moto / pausa"),
        ("Controle: Select (segure)", "Placar da sala: empinadas"),
    ];

    /// <summary>Binds the drive controls' buttons to the pad.</summary>
    public static void Apply(DriveControls controls)
    {
        Bind(controls.Forward, Throttle);
        Bind(controls.Backward, Brake);
        Bind(controls.Wheelie, Wheelie);
        Bind(controls.Wheelie1, Wheelie1);
        Bind(controls.Stoppie, Stoppie);
        controls.Left?.GamepadStickX = -1;
        controls.Right?.GamepadStickX = 1;
        if (controls.CameraButton?.SceneObject.GetComponent<KeyButton>() is { } camera)
            camera.GamepadButton = Camera;
    }

    private static void Bind(MobileButtonHandler? handler, GamepadButton button) => handler?.GamepadButton = button;
}
