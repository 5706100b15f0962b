using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;

namespace Empinada.Game.Controls;

/// <summary>Switches the local bike's drive controls between the joystick and the button layout with a key.</summary>
public sealed class LayoutSwitchKey : Component
{
    public Key Key = Key.F2;

    protected override void FrameStep()
    {
        if (!Input.GetKeyDown(Key) || UISystem.For(World).KeyboardCaptured)
            return;
        var controls = MotoController.GetOwner(World)?.GetComponent<MobileController0>();
        controls?.ChangeControllerMode(!controls.isJoystick);
    }
}
