using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;

namespace Empinada.Tools;

/// <summary>An input source that holds the keys of the drive buttons a ride script asks for, over whatever the player's own input holds.</summary>
internal sealed class RideInput(World world, RideScript script, IInputSource inner) : IInputSource
{
    /// <summary>World time at which the script starts; null until the bike is there.</summary>
    public double? StartTime { get; set; }

    public IInputSource Inner { get; } = inner;

    public void Sample(InputFrame frame)
    {
        Inner.Sample(frame);
        if (StartTime is not { } start || DriveControls.Of(world) is not { } hud)
            return;
        foreach (var control in script.HeldAt(world.Time.TimeAsDouble - start))
        {
            var key = FeatureKey(control) ?? ButtonOf(hud, control)?.buttonPress ?? Key.None;
            if (key != Key.None)
                frame.KeysHeld[(int)key] = true;
        }
    }

    private static Key? FeatureKey(RideControl control) => control switch
    {
        RideControl.SetaEsquerda => FeatureHud.LeftSignalKey,
        RideControl.SetaDireita => FeatureHud.RightSignalKey,
        RideControl.Alerta => FeatureHud.HazardKey,
        RideControl.Corte => FeatureHud.CutKey,
        RideControl.Sirene => FeatureHud.SirenKey,
        RideControl.Escape => FeatureHud.ExhaustKey,
        RideControl.Faisca => FeatureHud.SparksKey,
        _ => null,
    };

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
