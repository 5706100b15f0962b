/*
 * Plays delivery jobs through on a two-peer room and on a single peer. The main test follows one
 * job: the pick-up marker is moved within reach, its button is pressed, the bag appears on both
 * peers, and the drop-off then pays and places a new pick-up. The host's DeliverySystem holds the
 * current markers and buttons, while each bike's DeliveryController holds the bag. The other tests
 * take the reach limit, the random choice of place and the two text formats on their own.
 */
using System.Numerics;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Economy;

/// <summary>Delivery jobs in a room: the markers, the take and deliver buttons within reach, the bag on both peers, the pay and its text.</summary>
public sealed class DeliveryTests
{
    [Fact]
    public void ATakenPackageShowsTheBagOnOwnerAndCopyAndItsDeliveryPaysAndPlacesTheNextJob()
    {
        using var room = new LocalRoom(3, 4);
        room.Step(10);
        var host = room.Host.World;
        var system = host.FindComponent<DeliverySystem>()!;
        // Equal limits leave one possible pay, so the earnings can be compared exactly with 20 at
        // the end.
        system.min = system.max = 20f;
        var own = DeliveryController.GetInstance(host)!;
        // The client's world holds a controller for each bike; the one that is not its own is the
        // copy of the host's.
        var copy = room.Client.World.FindComponents<DeliveryController>().Single(d => d != DeliveryController.GetInstance(room.Client.World));
        Assert.NotNull(system.getPackage);
        Assert.Null(system.deliver);
        Assert.False(system.getPackageBtn!.ActiveSelf);
        Assert.Equal(DeliveryPlacesBuilder.PickUpPlaces.Length, system.getPoints.Count);

        // The pick-up marker is moved beside the bike: its label measures the distance and the button shows.
        var pickUp = system.getPackage!.Transform.Parent!;
        // Markers are placed far from the bike, so the test brings the marker to the bike and
        // leaves the ride out of it.
        MoveBeside(pickUp, own.SceneObject, 3f);
        room.Step(2);
        Assert.InRange(system.getPackage.distance, 2.5f, 3.5f);
        Assert.Equal(DeliveryDistance.MetresText(system.getPackage.distance), system.getPackage.distanceText!.Value);
        var cam = Camera.Main(host)!.Transform.Position;
        // The camera follows the bike after the label has scaled itself in the frame, so the two can stand a frame apart: within 2 %.
        float expected = Vector3.Distance(system.getPackage.Transform.Position, cam) * DeliveryDistance.ScalePerMetre;
        Assert.InRange(system.getPackage.Transform.LocalScale.X, expected * 0.98f, expected * 1.02f);
        Assert.True(system.getPackageBtn.ActiveSelf);

        Press(system.getPackageBtn);
        // The bag reaches the client over the network, some steps after the host, so the test
        // waits for it instead of counting steps.
        room.StepUntil(() => copy.bag!.ActiveSelf, "the client to see the host's bag");
        Assert.True(own.isOnDelivery.Value);
        Assert.True(own.bag!.ActiveSelf);
        Assert.True(pickUp.SceneObject.IsDestroyed);
        Assert.False(system.getPackageBtn.ActiveSelf);
        Assert.False(system.deliverPackageBtn!.ActiveSelf);
        Assert.Contains(system.deliverPoints, p => p.Transform.Position == system.deliver!.Transform.Position);

        // Kept before the button is pressed, because the delivery destroys this object and the
        // test must still be able to ask for its state.
        var dropOff = system.deliver!.SceneObject;
        MoveBeside(dropOff.Transform, own.SceneObject, 2f);
        room.Step(2);
        Assert.True(system.deliverPackageBtn.ActiveSelf);
        Press(system.deliverPackageBtn);
        room.StepUntil(() => !copy.bag!.ActiveSelf, "the client to see the bag gone");
        Assert.False(own.isOnDelivery.Value);
        Assert.True(dropOff.IsDestroyed);
        Assert.Equal(20f, host.Settings.GetFloat(DeliverySystem.MoneyKey));
        Assert.Equal("R$ 20", system.moneyText!.Value);
        Assert.NotNull(system.getPackage);
        Assert.False(system.getPackage!.IsDestroyed);
        // One pick-up marker in the world proves that the taken one is gone and that the delivery
        // placed just one new job.
        Assert.Single(host.FindAllWithTag(SceneObject.Untagged), o => o.Name == DeliveryPlacesBuilder.PickUpTemplateName);
        Assert.DoesNotContain(host.FindAllWithTag(SceneObject.Untagged), o => o.Name == DeliveryPlacesBuilder.DeliveryTemplateName);
    }

    [Fact]
    public void TheButtonShowsUnderFourMetresAndNeverForADislodgedRider()
    {
        using var room = new LocalRoom(8, 9);
        room.Step(10);
        var host = room.Host.World;
        var system = host.FindComponent<DeliverySystem>()!;
        // A label without its rectangle stops measuring, so the distance can be set exactly.
        system.getPackage!.thisT = null;
        // At exactly the reach distance the button stays hidden, so the comparison is strict; 3.99
        // below is the nearest tested value that shows it.
        system.getPackage.distance = DeliverySystem.ReachDistance;
        room.Step(1);
        Assert.False(system.getPackageBtn!.ActiveSelf);
        system.getPackage.distance = 3.99f;
        room.Step(1);
        Assert.True(system.getPackageBtn.ActiveSelf);
        // The distance is still 3.99 here, so only the thrown rider can be what hides the button.
        MotoController.GetOwner(host)!.GetComponent<MotoStatus>()!.dislodged.Value = true;
        room.Step(1);
        Assert.False(system.getPackageBtn.ActiveSelf);
    }

    [Fact]
    public void EveryPlaceOfAListIsDrawnAndEarningsLoadFromTheStore()
    {
        using var peer = new GamePeer(seed: 11);
        // The store is filled before the map loads, because the earnings text is read from it when
        // the scene starts.
        peer.World.Settings.SetFloat(DeliverySystem.MoneyKey, 35.5f);
        peer.World.Settings.SetInt(SettingsKeys.Mode, 9);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(1);
        var system = peer.World.FindComponent<DeliverySystem>()!;
        Assert.Equal("R$ 35,5", system.moneyText!.Value);
        // Only two places are left, so that 40 draws are ample to meet both; the set counts the
        // distinct positions met.
        system.getPoints.RemoveRange(2, system.getPoints.Count - 2);
        var used = new HashSet<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            system.RandomizeGetPackagePoint();
            used.Add(system.getPackage!.Transform.Position);
        }
        Assert.Equal(2, used.Count);
        peer.Step(1);
        // After 40 draws a single marker remains, so each draw must replace the marker before it.
        // The step lets pending destruction finish before the count.
        Assert.Single(peer.World.FindAllWithTag(SceneObject.Untagged), o => o.Name == DeliveryPlacesBuilder.PickUpTemplateName);
    }

    /// <summary>
    /// 12.375, 12.625 and 0.125 are exact in binary, so they are true ties at the third decimal:
    /// 12.375 goes up to the even 12,38, while 12.625 goes down to the even 12,62. 20.004 rounds to
    /// 20,00 and loses its zeros and comma.
    /// </summary>
    [Theory]
    [InlineData(0f, "R$ 0")]
    [InlineData(40f, "R$ 40")]
    [InlineData(35.5f, "R$ 35,5")]
    [InlineData(12.375f, "R$ 12,38")]
    [InlineData(12.625f, "R$ 12,62")]
    [InlineData(0.125f, "R$ 0,12")]
    [InlineData(20.004f, "R$ 20")]
    [InlineData(1234.25f, "R$ 1234,25")]
    public void EarningsShowRoundedHalfToEvenWithACommaAndNoTrailingZeros(float amount, string shown) =>
        Assert.Equal(shown, DeliverySystem.EarningsText(amount));

    [Theory]
    [InlineData(12.9f, "12 m")]
    [InlineData(0.99f, "0 m")]
    [InlineData(4f, "4 m")]
    public void DistancesShowWholeMetresCutTowardZero(float metres, string shown) => Assert.Equal(shown, DeliveryDistance.MetresText(metres));

    /// <summary>
    /// Sets the marker and then its direct children to the same point, to the bike's right. A child
    /// would otherwise keep its offset from the marker, and the pick-up's distance is measured by a
    /// component on such a child.
    /// </summary>
    private static void MoveBeside(Transform marker, SceneObject bike, float metres)
    {
        var at = bike.Transform.Position + bike.Transform.Right * metres;
        marker.Position = at;
        foreach (var child in marker.Children)
            child.Position = at;
    }

    private static void Press(SceneObject button) => button.GetComponent<Button>()!.Press();
}
