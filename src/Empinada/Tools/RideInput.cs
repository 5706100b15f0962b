using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Game.Bike;
using Empinada.Game.Controls;

namespace Empinada.Tools;

/// <summary>An input source that holds the keys of the drive buttons a ride script asks for, over whatever the player's own input holds.</summary>
internal sealed class RideInput(World world, RideScript script, IInputSource inner) : IInputSource
{
    /// <summary>World time at which the script starts; null until the bike is there.</summary>
    public double? StartTime { get; set; }

    /// <summary>The player's own input, under the script's keys; a window's host puts its own here when it opens.</summary>
    public IInputSource Inner { get; set; } = inner;

    /// <summary>Seconds of the script skipped by job steps that finished early.</summary>
    public double Skipped { get; private set; }

    /// <summary>Seconds into the script: the time since the start, and what finished job steps skipped.</summary>
    public double ScriptTime => StartTime is { } start ? world.Time.TimeAsDouble - start + Skipped : 0;

    /// <summary>Ends job step <paramref name="index"/> now, at <paramref name="time"/> seconds into the script: the next step starts.</summary>
    public void FinishStep(int index, double time) => Skipped += Math.Max(0, script.StepEnd(index) - time);

    /// <summary>Rides the script's job steps.</summary>
    public JobPilot Pilot { get; } = new(world);

    public void Sample(InputFrame frame)
    {
        Inner.Sample(frame);
        if (StartTime == null || DriveControls.Of(world) is not { } hud)
            return;
        var now = script.StepAt(ScriptTime);
        var held = now is { Step.Job: not RideJob.None } job ? Pilot.Controls(job.Index, job.Step.Job) : script.HeldAt(ScriptTime);
        foreach (var control in held)
        {
            var key = control == RideControl.Balance ? BalanceKey(hud)
                : FeatureKey(control) is { } action ? KeyBindings.For(world)[action].Key : ButtonOf(hud, control)?.buttonPress ?? Key.None;
            if (key != Key.None)
                frame.KeysHeld[(int)key] = true;
        }
    }

    /// <summary>Degrees under the latch's angle at which a balancing rider lets go of the wheelie button.</summary>
    public const float BalanceMargin = 15f;

    // The latch takes over 10° under the bike's wheelie limit; letting go further down keeps the wheelie the rider's own.
    private Key BalanceKey(DriveControls hud) =>
        MotoController.GetOwner(world) is { } bike && bike.PitchAngle < bike.AngleLimit - BalanceMargin ? hud.Wheelie?.buttonPress ?? Key.None : Key.None;

    private static BindingAction? FeatureKey(RideControl control) => control switch
    {
        RideControl.SetaEsquerda => BindingAction.LeftSignal,
        RideControl.SetaDireita => BindingAction.RightSignal,
        RideControl.Alerta => BindingAction.Hazard,
        RideControl.Corte => BindingAction.Cut,
        RideControl.Sirene => BindingAction.Siren,
        RideControl.Escape => BindingAction.Exhaust,
        RideControl.Faisca => BindingAction.Sparks,
        _ => null,
    };

    private static MobileButtonHandler? ButtonOf(DriveControls hud, RideControl control) => control switch
    {
        RideControl.Throttle => hud.Forward,
        RideControl.Brake => hud.Backward,
        RideControl.Left => hud.Left,
        RideControl.Right => hud.Right,
        RideControl.Wheelie => hud.Wheelie,
        _ => hud.Stoppie,
    };
}
