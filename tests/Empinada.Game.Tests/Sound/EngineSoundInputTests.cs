/*
 * Presses and releases one key on a local game and reads the bike's AudioSystem flag before,
 * during and after. The layout is chosen before the component is fetched, and two steps follow
 * each change before the flag is read.
 */
using Empinada.Game.Bike;
using Empinada.Game.Controls;
using Empinada.Game.Sound;
using Empinada.Game.Tests.UI;

namespace Empinada.Game.Tests.Sound;

/// <summary>What the engine's sound takes for throttle on a real local game, in both control layouts.</summary>
public sealed class EngineSoundInputTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWheelieKeyAloneCountsAsThrottleInEitherLayout(bool joystick)
    {
        using var peer = LocalMap.Start();
        peer.World.FindComponent<MobileController0>()!.ChangeControllerMode(joystick);
        peer.Step(2);
        var sound = MotoController.GetOwner(peer.World)!.GetComponentInChildren<AudioSystem>(includeInactive: true)!;
        // Off before the press, so the later true can only come from the wheelie key.
        Assert.False(sound.isFPressed.Value);

        peer.Input.Press(DefaultKeys.Wheelie);
        peer.Step(2);
        Assert.True(sound.isFPressed.Value);

        peer.Input.Release(DefaultKeys.Wheelie);
        peer.Step(2);
        Assert.False(sound.isFPressed.Value);
    }
}
