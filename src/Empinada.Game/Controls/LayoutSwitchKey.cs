using Empinada.Engine.Core;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>Switches the local bike's drive controls between the joystick and the button layout with a key.</summary>
public sealed class LayoutSwitchKey : Component
{
    public BindingAction Action = BindingAction.Layout;

    protected override void FrameStep()
    {
        if (!KeyBindings.For(World).Down(World, Action))
            return;
        var controls = MotoController.GetOwner(World)?.GetComponent<MobileController0>();
        controls?.ChangeControllerMode(!controls.isJoystick);
    }
}
