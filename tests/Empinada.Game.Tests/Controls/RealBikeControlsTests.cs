/*
 * Rides a real bike template on flat ground with simulated keys and checks that the keys, the HUD
 * and the cameras are wired to it. RideableBike builds the world, registers the templates with
 * their controls and returns the fixture with the bike's controller. One test inspects the wiring
 * at rest, the other holds keys and reads the result after a number of physics steps. Each test
 * disposes the fixture it gets back.
 */
using System.Numerics;
using Empinada.Engine.CameraRig;
using Empinada.Engine.Core;
using Empinada.Engine.Input;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Controls;
using Empinada.Game.Multiplayer;

namespace Empinada.Game.Tests.Controls;

/// <summary>The drive-controls canvas and a real bike template on flat ground, ridden with the keys.</summary>
public class RealBikeControlsTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which both tests do through a
    /// discarded using variable.
    /// </summary>
    private static (ControlsFixture F, MotoController Moto) RideableBike()
    {
        var f = new ControlsFixture();
        f.World.Build(() =>
        {
            var ground = f.World.CreateObject("Chão", new Vector3(0, -0.5f, 0));
            // The box is 1 m thick and centred at -0.5, so its top lies at height 0, just under
            // the bike placed at 0.05.
            ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
            return ground;
        });
        var templates = BikeTemplates.Register(f.World, BikeControls.Add);
        // Never spawned on a network here, so the owner-only parts are kept by hand as the owner's peer keeps them.
        var root = f.World.Instantiate(templates[0], new Vector3(0, 0.05f, 0), Quaternion.Identity,
            beforeHooks: r =>
            {
                var ownerOnly = r.GetComponent<RemoveComponents>()!;
                ownerOnly.components.Clear();
                ownerOnly.objects.Clear();
            });
        f.Step();
        return (f, root.GetComponent<MotoController>()!);
    }

    [Fact]
    public void ABikeTemplateCarriesItsControlsAndSwitcherWithItsThreeRigs()
    {
        var (f, moto) = RideableBike();
        using var _ = f;
        Assert.Empty(f.Log.Messages(LogLevel.Error));
        Assert.Same(moto, MotoController.GetOwner(f.World));
        var controls = moto.GetComponent<MobileController0>()!;
        Assert.Same(moto, controls.motoController);
        Assert.True(controls.isJoystick);
        var switcher = DriveHud.LocalSwitcher(f.World)!;
        Assert.Equal(["CM FreeLook1", "CM FreeLook2", "CM FreeLook3"], switcher.cameras.Select(r => r.Name));
        Assert.Same(moto.FreeLookCamera, switcher.cameras[0]);
        Assert.Same(f.Hud.Painel, moto.painel);
        // Of the three rigs, the first must hold the highest priority, so the ride starts on it.
        Assert.Same(switcher.cameras[0], f.World.FindComponents<FreeLookRig>().MaxBy(r => r.Priority));
    }

    [Fact]
    public void HoldingWRidesTheBikeForwardAndASteersIt()
    {
        var (f, moto) = RideableBike();
        using var _ = f;
        f.Hold(Key.W);
        // 150 steps are the 3 s named in the message below, so one step is 0.02 s.
        f.Step(150);
        Assert.Equal(2f, moto.customAccelerationAxis);
        float speed = moto.rb!.Velocity.Length();
        Assert.True(speed > 3f, $"speed {speed} m/s after 3 s of throttle");
        Assert.True(moto.Transform.Position.Z > 3f);
        Assert.NotEqual("0", f.Hud.Painel!.Value);
        // W stays held, so the bike is steered while it accelerates; left is the negative side of
        // the axis.
        f.Hold(Key.A);
        f.Step(10);
        Assert.True(moto.customSteerAxis < -0.3f);
    }
}
