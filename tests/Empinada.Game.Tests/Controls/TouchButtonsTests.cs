using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Tests.UI;
using Empinada.Game.UI;

namespace Empinada.Game.Tests.Controls;

/// <summary>"Botões na tela": the touch buttons shown, hidden, or hidden while keys or a pad drive and back at a click on one.</summary>
public sealed class TouchButtonsTests : IDisposable
{
    private readonly GamePeer _peer = LocalMap.Start(new GamePeer(realBikes: true));

    public void Dispose() => _peer.Dispose();

    private TouchButtons Touch => TouchButtons.Of(_peer.World)!;

    // The pieces of the HUD that tell the rider something; none of them is a touch button. The wheelie meter shows during a
    // run only, so it is held to keeping its graphics.
    private static readonly string[] Readouts = ["Velocimetro", DriveHud.SpeedReadoutName, "Marcha", FuelTankBuilder.GaugeName, "Ganhos", "Aro"];

    [Fact]
    public void HiddenTouchButtonsLeaveEveryReadoutAndTheKeysStillDrive()
    {
        _peer.World.FindComponent<OptionsMenu>()!.SetTouchButtons((int)TouchButtonsMode.Hidden);
        _peer.Step(2);

        var drawn = Drawn();
        Assert.DoesNotContain(drawn, o => Touch.Buttons.Any(b => o == b || o.Transform.IsChildOf(b.Transform)));
        Assert.All(Readouts, name => Assert.True(drawn.Any(o => o.Name == name), $"{name} is not drawn"));
        var meter = _peer.World.AllObjects.Single(o => o.Name == RecordsHud.MeterName);
        Assert.All(meter.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.True(g.Enabled));

        var bike = MotoController.GetOwner(_peer.World)!;
        _peer.Input.Press(DefaultKeys.Throttle);
        _peer.Step(3);
        Assert.Equal(2f, bike.customAccelerationAxis);
        _peer.Input.Release(DefaultKeys.Throttle);
        // A click where a hidden button sits does nothing: the choice was to hide them.
        Click(Touch.Buttons[0]);
        Assert.False(Touch.Visible);
    }

    [Fact]
    public void AutomaticHidesThemWhileKeysOrThePadDriveAndAClickOnOneBringsThemBack()
    {
        Assert.Equal(TouchButtonsMode.Automatic, Touch.Mode);
        Assert.True(Touch.Visible);
        LocalMap.Tap(_peer, DefaultKeys.Throttle);
        Assert.False(Touch.Visible);
        Assert.All(Readouts, name => Assert.True(Drawn().Any(o => o.Name == name), $"{name} is not drawn"));

        Click(Touch.Buttons[0]);
        Assert.True(Touch.Visible);
        Assert.Contains(Drawn(), o => o == Touch.Buttons[0]);

        _peer.Input.SetStick(new System.Numerics.Vector2(0.8f, 0f));
        _peer.Step(2);
        Assert.False(Touch.Visible);
        _peer.Input.SetStick(System.Numerics.Vector2.Zero);

        _peer.World.FindComponent<OptionsMenu>()!.SetTouchButtons((int)TouchButtonsMode.Shown);
        _peer.Step();
        LocalMap.Tap(_peer, DefaultKeys.Throttle);
        Assert.True(Touch.Visible);
    }

    private void Click(SceneObject button)
    {
        var at = button.GetComponent<UIRect>()!.ScreenRect;
        _peer.Input.MoveMouse(new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2));
        _peer.Step();
        _peer.Input.SetMouseButton(MouseButton.Left, true);
        _peer.Step();
        _peer.Input.SetMouseButton(MouseButton.Left, false);
        _peer.Step();
    }

    private List<SceneObject> Drawn()
    {
        var ui = UISystem.For(_peer.World);
        ui.Layout();
        return [.. ui.ScreenDrawList().Select(i => i.Graphic.SceneObject).Distinct()];
    }
}
