using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Game.Controls;

namespace Empinada.Tools;

/// <summary>An input source that holds the keys of the drive buttons a ride script asks for, over whatever the player's own input holds.</summary>
internal sealed class RideInput(World world, RideScript script, IInputSource inner) : IInputSource
{
    /// <summary>World time at which the script starts; null until the bike is there.</summary>
    public double? StartTime { get; set; }

    /// <summary>The player's own input, under the script's keys; a window's host puts its own here when it opens.</summary>
    public IInputSource Inner { get; set; } = inner;

    public void Sample(InputFrame frame)
    {
        Inner.Sample(frame);
        if (StartTime is not { } start || DriveControls.Of(world) is not { } hud)
            return;
        foreach (var control in script.HeldAt(world.Time.TimeAsDouble - start))
        {
            var key = ButtonOf(hud, control)?.buttonPress ?? Key.None;
            if (key != Key.None)
                frame.KeysHeld[(int)key] = true;
        }
    }

    private static MobileButtonHandler? ButtonOf(DriveControls hud, RideControl control) => control switch
    {
        RideControl.Throttle => hud.forward,
        RideControl.Brake => hud.backward,
        RideControl.Left => hud.left,
        RideControl.Right => hud.right,
        RideControl.Wheelie => hud.wheelie,
        _ => hud.stoppie,
    };
}
