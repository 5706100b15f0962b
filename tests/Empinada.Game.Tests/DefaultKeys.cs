/*
 * Looks up the default key of an action in the bindings table, so that tests name the action and
 * not a key. Each property passes its action to Of, which reads the table again at every access.
 */
using Empinada.Engine.Input;
using Empinada.Game.Controls;

namespace Empinada.Game.Tests;

/// <summary>The first default key of the actions the tests press, from the bindings table.</summary>
public static class DefaultKeys
{
    public static Key Throttle => Of(BindingAction.Throttle);
    public static Key Brake => Of(BindingAction.Brake);
    public static Key Wheelie => Of(BindingAction.Wheelie);
    public static Key GetBackOn => Of(BindingAction.GetBackOn);
    public static Key LeftSignal => Of(BindingAction.LeftSignal);
    public static Key RightSignal => Of(BindingAction.RightSignal);
    public static Key Hazard => Of(BindingAction.Hazard);
    public static Key Cut => Of(BindingAction.Cut);
    public static Key Siren => Of(BindingAction.Siren);
    public static Key Exhaust => Of(BindingAction.Exhaust);
    public static Key Sparks => Of(BindingAction.Sparks);
    public static Key NextTrick => Of(BindingAction.NextTrick);
    public static Key PreviousTrick => Of(BindingAction.PreviousTrick);
    public static Key Help => Of(BindingAction.Help);
    public static Key Replay => Of(BindingAction.Replay);

    /// <summary>
    /// Takes no world or settings, so the answer is the default binding even in a test whose peer
    /// has keys of its own.
    /// </summary>
    private static Key Of(BindingAction action) => KeyBindings.Default(action).Key;
}
