/*
 * Rides the fixture's bike past a pick-up spot and works the passenger through AtivadorCarona and
 * DesativadorCarona. CaronaUI shows and hides the two control objects as the rider's own bike
 * enters and leaves its trigger, while the other two components show and hide the bike's Carona
 * object. Their objects start inactive, so in most tests nothing happens until a method is called
 * directly; one test activates them to check their work in each frame.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Physics;
using Empinada.Game.Bike;
using Empinada.Game.Content.Rider;
using Empinada.Game.Features;
using Empinada.Game.Tests.Bike;

namespace Empinada.Game.Tests.Features;

/// <summary>The ride-along passenger on the street bike: the pick-up spot's controls, showing and hiding, and bringing it back after a fall.</summary>
public sealed class PassengerTests : IDisposable
{
    private readonly RideFixture _f = new(0);
    private readonly SceneObject _pickUp, _dropOff;
    private readonly AtivadorCarona _on;
    private readonly DesativadorCarona _off;

    public PassengerTests()
    {
        _pickUp = _f.World.CreateObject("Pegar");
        _dropOff = _f.World.CreateObject("Deixar");
        _pickUp.SetActive(false);
        _dropOff.SetActive(false);
        // With its centre raised by 2, the trigger spans X from −5 to 5, Y from 0 to 4 and Z from
        // 15 to 25.
        var spot = _f.World.CreateObject("Ponto", new Vector3(0f, 0f, 20f));
        var volume = spot.AddComponent<BoxCollider>();
        (volume.IsTrigger, volume.Size, volume.Center) = (true, new Vector3(10f, 4f, 10f), new Vector3(0f, 2f, 0f));
        spot.AddComponent(new CaronaUI { AtivadorCaronaUI = _pickUp, DesativarCaronaUI = _dropOff });
        var on = _f.World.CreateObject("Ativador");
        // Deactivated before the component is added, so that it does not show the passenger by
        // itself on the first frame.
        on.SetActive(false);
        _on = on.AddComponent<AtivadorCarona>();
        var off = _f.World.CreateObject("Desativador");
        off.SetActive(false);
        _off = off.AddComponent<DesativadorCarona>();
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Passenger => _f.Moto.Carona!;

    [Fact]
    public void EveryBikeCarriesAHiddenSeatedPassengerInOtherColours()
    {
        Assert.Equal(PassengerBuilder.PassengerName, Passenger.Name);
        Assert.False(Passenger.ActiveSelf);
        Assert.Same(_f.Root, Passenger.Transform.Parent!.SceneObject);
        // With the rider's tag, a search for the player's rider could return the passenger.
        Assert.NotEqual(RiderBuilder.RiderTag, Passenger.Tag);
        var rider = _f.Root.GetComponentInChildren<MotoAnimController>()!.SceneObject;
        Assert.True(Passenger.Transform.LocalPosition.Z < rider.Transform.LocalPosition.Z - 0.2f, "the passenger sits behind the rider");
        var riderMaterials = rider.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Select(r => r.SharedMaterial).ToHashSet();
        // The passenger is hidden, so without including inactive children this search would find
        // no jacket and Single would throw.
        var jacket = Passenger.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Single(r => r.SceneObject.Name.StartsWith("Jaqueta Peito", StringComparison.Ordinal));
        Assert.DoesNotContain(jacket.SharedMaterial, riderMaterials);
    }

    [Fact]
    public void TheSpotShowsItsControlsWhileTheRidersBikeIsInsideAndTheControlsShowAndHideThePassenger()
    {
        _f.Launch(8f);
        // The bike enters and leaves within the three seconds, so visibility is gathered in each
        // frame; the state at the end could only show that the controls are hidden.
        bool shown = false;
        _f.Hold(3f, acceleration: 1f, eachFrame: () => shown |= _pickUp.ActiveSelf && _dropOff.ActiveSelf);
        Assert.True(shown, "the controls never showed while the bike crossed the spot");
        // The trigger ends at Z = 25, so beyond 30 the whole bike has left it and the controls
        // must be hidden again.
        Assert.True(_f.Root.Transform.Position.Z > 30f, $"the bike should be past the spot, at {_f.Root.Transform.Position}");
        Assert.False(_pickUp.ActiveSelf);
        Assert.False(_dropOff.ActiveSelf);

        _on.AtivarCarona();
        Assert.True(Passenger.ActiveSelf);
        Assert.True(_on.activated);
        _off.DesativarCarona();
        Assert.False(Passenger.ActiveSelf);
    }

    [Fact]
    public void AnotherPlayersBikeGoingThroughTheSpotNeitherShowsNorHidesTheControls()
    {
        // It has the bike's tag but is not the rider's own, so the tag alone must not be enough
        // for CaronaUI to react.
        var other = _f.World.CreateObject("Outra Moto", new Vector3(30f, 1f, 20f));
        other.Tag = CaronaUI.BikeTag;
        other.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        // The probe makes the same move and records the trigger events. Without it the test would
        // also pass if moving a kinematic body raised no events at all.
        var probe = _f.World.CreateObject("Sonda", new Vector3(30f, 1f, 20f));
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f);
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        var seen = probe.AddComponent<TriggerSeen>();
        foreach (var body in new[] { other, probe })
            body.Transform.Position = new Vector3(0f, 1f, 20f);
        GameStep.Frames(_f.World, 5);
        Assert.True(seen.Entered, "the spot's volume should notice a body moved into it");
        Assert.False(_pickUp.ActiveSelf);

        // Shown by hand, so that a wrong reaction to the other bike leaving would be visible as
        // hidden controls.
        _pickUp.SetActive(true);
        _dropOff.SetActive(true);
        foreach (var body in new[] { other, probe })
            body.Transform.Position = new Vector3(30f, 1f, 20f);
        GameStep.Frames(_f.World, 5);
        Assert.True(seen.Left);
        Assert.True(_pickUp.ActiveSelf && _dropOff.ActiveSelf);
    }

    /// <summary>
    /// Sits on the probe, so the other collider is the one it touches. Only an object with CaronaUI
    /// counts, which leaves out the ground and the other bike, and each flag stays set once raised.
    /// </summary>
    private sealed class TriggerSeen : Component
    {
        public bool Entered, Left;
        protected override void OnTriggerEnter(Collider other) => Entered |= other.GetComponent<CaronaUI>() != null;
        protected override void OnTriggerLeave(Collider other) => Left |= other.GetComponent<CaronaUI>() != null;
    }

    [Fact]
    public void AfterAFallThePassengerComesBackOnlyIfItHadBeenPickedUp()
    {
        _on.AtivarCaronaPósQueda();
        Assert.False(Passenger.ActiveSelf);
        _on.AtivarCarona();
        // Hiding the passenger does not clear activated, so the call after a fall still brings it
        // back.
        _off.DesativarCarona();
        _on.AtivarCaronaPósQueda();
        Assert.True(Passenger.ActiveSelf);
        // Clears activated, after which the same call leaves the passenger hidden.
        _on.DesativarBool();
        _off.DesativarCarona();
        _on.AtivarCaronaPósQueda();
        Assert.False(Passenger.ActiveSelf);
    }

    [Fact]
    public void WhileActiveTheShowerShowsOnceAfterEachResetAndTheHiderKeepsItHidden()
    {
        _on.SceneObject.SetActive(true);
        GameStep.Frames(_f.World);
        Assert.True(Passenger.ActiveSelf);
        // Hidden behind the shower's back: activated is still true, so the next three frames do
        // not show the passenger again.
        _f.Moto.DesativarCarona();
        GameStep.Frames(_f.World, 3);
        Assert.False(Passenger.ActiveSelf);
        // Clearing activated lets the shower act once more on the next frame.
        _on.DesativarBool();
        GameStep.Frames(_f.World);
        Assert.True(Passenger.ActiveSelf);

        _off.SceneObject.SetActive(true);
        // The passenger is shown here and hidden again within one frame, because the active hider
        // acts in each frame and not just once.
        _on.AtivarCarona();
        GameStep.Frames(_f.World);
        Assert.False(Passenger.ActiveSelf);
    }

    [Fact]
    public void WithNoBikeTheComponentsKeepLookingUntilOneExists()
    {
        using var world = new World(new WorldOptions());
        var on = world.CreateObject("Ativador").AddComponent<AtivadorCarona>();
        world.CreateObject("Desativador").AddComponent<DesativadorCarona>();
        GameStep.Frames(world, 3);
        Assert.Null(on.player);
        Assert.False(on.activated);
        // With no bike there is nobody to show, so activated has to stay false; otherwise the
        // single showing would be used up.
        on.AtivarCarona();
        Assert.False(on.activated);
    }
}
