/*
 * Runs the garage workshop in a simulated room with a host and a client, and checks both the
 * rider's own screen and what the other peer sees. Tests act through the owner's side (buttons,
 * keys, EnterOficina or the replicated values themselves), then step the room so the change can
 * travel before they read the copy on the other peer. The isOnShop flag carries most of this: it
 * swaps the rider's controls for the menu and decides which bikes are hidden. The camera and paint
 * tests also go through the menu's two levels, categories and then pieces, where going back climbs
 * one level and leaves only from the top.
 */
using System.Numerics;
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Engine.UI;
using Empinada.Game.Bike;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Content.Hud;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Economy;
using Empinada.Game.Features;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Workshop;

namespace Empinada.Game.Tests.Workshop;

/// <summary>The workshop at the garage: the enter button, going in and out, who sees which bike, the camera and the paint published.</summary>
public sealed class OficinaTests : IDisposable
{
    /// <summary>
    /// The paint test expects this to differ from the exhaust's own colour, since it checks that
    /// the host has not received it yet.
    /// </summary>
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own freshly stepped room and no workshop state carries over.
    /// </summary>
    private readonly WorkshopRoom _room = new();

    /// <summary>
    /// The limit is strict: 2.9 m shows the button and exactly 3 m does not. The last case stands
    /// well within range, so only the thrown rider can be what hides it.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false, true)]
    [InlineData(3f, false, false)]
    [InlineData(6f, false, false)]
    [InlineData(1f, true, false)]
    public void TheEnterButtonShowsOnlyCloserThan3MetresToTheSpotWithTheRiderOnTheBike(float distance, bool thrown, bool shown)
    {
        var host = _room.Host;
        if (thrown)
            WorkshopRoom.Own(host).GetComponent<MotoStatus>()!.dislodged.Value = true;
        // The helper steps two frames and then writes the position again, so the single step below
        // judges the button from the distance asked for.
        _room.ParkNearTheSpot(host, distance);
        host.Step(1);
        Assert.Equal(shown, System(host).enterOficinaBtn!.ActiveSelf);
    }

    [Fact]
    public void EnteringParksTheBikeSwapsTheDriveControlsForTheMenuAndLeavingFromTheCategoriesRestoresThem()
    {
        var host = _room.Host;
        var bike = WorkshopRoom.Own(host);
        var system = System(host);
        // The riding panels of the left column would lie over the menu: the mini-map, the fuel gauge and the earnings go too.
        var leftColumn = new[] { host.World.Find(MiniMapHud.CanvasName)!, host.World.Find(DeliveryPlacesBuilder.CanvasName)!, bike.Transform.Find(FuelTankBuilder.CanvasName)!.SceneObject };
        // Checked first because the later assertion that these panels are hidden would prove
        // nothing if they had been off from the start.
        Assert.All(leftColumn, o => Assert.True(o.ActiveInHierarchy));
        _room.ParkNearTheSpot(host, 2f);
        host.Step(1);
        Press(System(host).enterOficinaBtn!);
        // Enough frames for the bike to be placed on the spot and for the flag to reach the
        // client's copy, both checked below.
        _room.Step(20);
        var spot = system.oficinaPlace!.Transform;
        Assert.True(bike.isOnShop.Value);
        Assert.True(WorkshopRoom.CopyOf(_room.Client, host).isOnShop.Value);
        Assert.True(system.oficinaCanvas!.ActiveSelf);
        Assert.False(system.ControllerCanvas!.ActiveSelf);
        Assert.All(system.objsToDeactivate, o => Assert.False(o.ActiveSelf));
        Assert.All(leftColumn, o => Assert.False(o.ActiveInHierarchy));
        Assert.False(bike.GetComponent<MotoStatus>()!.Enabled);
        Assert.False(system.enterOficinaBtn!.ActiveSelf);
        // Only the ground plane is compared, within a centimetre; the height is left out.
        Assert.True(new Vector2(bike.Transform.Position.X - spot.Position.X, bike.Transform.Position.Z - spot.Position.Z).Length() < 0.01f);
        // DeltaAngle takes the short way round the circle, so headings of 359.8 and 0.1 degrees
        // count as 0.3 apart instead of nearly a full turn.
        Assert.True(MathF.Abs(Angles.DeltaAngle(Quat.ToEuler(bike.Transform.Rotation).Y, GarageSpotHeading)) < 0.5f);
        var menu = OficinaMenu.GetInstance(host.World)!;
        // The menu opens on the categories, one button each and in the bike's own order. A changed
        // order fails here too, because the sequences are compared item by item.
        Assert.Equal(bike.categories.Select(c => c.categoryName), menu.Contents.Select(b => b.GetComponentInChildren<Text>()!.Value));

        // The key is held for one frame and then released. The menu is still on the categories, so
        // this one press leaves the workshop instead of going back a level.
        host.Input.Press(Engine.Input.Key.O);
        _room.Step(1);
        host.Input.Release(Engine.Input.Key.O);
        _room.Step(20);
        Assert.False(bike.isOnShop.Value);
        Assert.False(system.oficinaCanvas.ActiveSelf);
        Assert.True(system.ControllerCanvas.ActiveSelf);
        Assert.All(system.objsToDeactivate, o => Assert.True(o.ActiveSelf));
        Assert.All(leftColumn, o => Assert.True(o.ActiveInHierarchy));
        Assert.True(bike.GetComponent<MotoStatus>()!.Enabled);
        Assert.False(WorkshopRoom.CopyOf(_room.Client, host).isOnShop.Value);
    }

    /// <summary>Steps of who goes in (+) and out (−); after each, a bike is seen exactly when neither its owner nor the viewer is inside.</summary>
    [Theory]
    [InlineData("H+ H-")]
    [InlineData("C+ C-")]
    [InlineData("H+ C+ C- H-")]
    [InlineData("H+ C+ H- C-")]
    [InlineData("C+ H+ C- H-")]
    [InlineData("C+ H+ H- C-")]
    public void EachPeerSeesAnotherBikeOnlyWhileNeitherItsOwnerNorItsOwnRiderIsInTheWorkshop(string steps)
    {
        // The test's own record of who is inside, kept apart from the replicated flags so that the
        // expected result doesn't come from the code under test.
        var inside = new Dictionary<GamePeer, bool> { [_room.Host] = false, [_room.Client] = false };
        foreach (var step in steps.Split(' '))
        {
            var peer = step[0] == 'H' ? _room.Host : _room.Client;
            // The flag is written directly, without the menu or the parking, so the case covers
            // only what a change of the flag does to visibility on both peers.
            WorkshopRoom.Own(peer).isOnShop.Value = step[1] == '+';
            inside[peer] = step[1] == '+';
            _room.Step(15);
            foreach (var (viewer, other) in new[] { (_room.Host, _room.Client), (_room.Client, _room.Host) })
            {
                // Take "H+ C+ H- C-": after H- the host is out but the client is still inside, so
                // neither sees the other's bike. Both bikes come back only after C-. Showing a
                // bike as soon as its own owner leaves would fail at the third step.
                bool expected = !inside[viewer] && !inside[other];
                Assert.True(expected == WorkshopRoom.Shown(WorkshopRoom.CopyOf(viewer, other)),
                    $"after {step}: {(viewer == _room.Host ? "host" : "client")} should {(expected ? "" : "not ")}see the other bike");
            }
            Assert.True(WorkshopRoom.Shown(WorkshopRoom.Own(_room.Host)) && WorkshopRoom.Shown(WorkshopRoom.Own(_room.Client)), "a rider's own bike is hidden");
        }
    }

    [Fact]
    public void APlayerWhoJoinsWhileAnotherIsInTheWorkshopSeesThatBikeOnlyOnceItsOwnerLeaves()
    {
        // The flag is set before the third player connects, so that player's copy has to start
        // hidden from the state it receives on joining, with no later change to react to.
        WorkshopRoom.Own(_room.Host).isOnShop.Value = true;
        _room.Step(10);
        var late = _room.JoinLate();
        Assert.False(WorkshopRoom.Shown(WorkshopRoom.CopyOf(late, _room.Host)));
        // The client is outside, so its bike must be visible: hiding goes by each bike's owner and
        // not by whether anyone at all is inside.
        Assert.True(WorkshopRoom.Shown(WorkshopRoom.CopyOf(late, _room.Client)));
        WorkshopRoom.Own(_room.Host).isOnShop.Value = false;
        _room.Step(15);
        Assert.True(WorkshopRoom.Shown(WorkshopRoom.CopyOf(late, _room.Host)));
    }

    /// <summary>The owner's steps before the client enters and while it is inside: T n chooses trick n (T- none), B+ takes a bag and
    /// B- drops it, P n shows exhaust piece n, L+ holds the brake (its lamp lit). Leaving, the client sees the host's bike as it
    /// stands now.</summary>
    [Theory]
    [InlineData("", "T1 T0 T- B+ B-")]
    [InlineData("T0 B+", "T- B-")]
    [InlineData("T1", "T0 B+ P2 L+")]
    public void AViewerLeavingTheWorkshopSeesEachBikeAsItsReplicatedStateStandsNow(string before, string inside)
    {
        var host = _room.Host;
        Play(host, before);
        _room.Step(10);
        WorkshopRoom.Own(_room.Client).isOnShop.Value = true;
        _room.Step(10);
        Play(host, inside);
        var copy = WorkshopRoom.CopyOf(_room.Client, host);
        var own = WorkshopRoom.Own(host);
        // The copy must go on receiving values while it is hidden, so the wait is on the values
        // themselves and not on a fixed number of frames.
        _room.StepUntil(() => Values(copy) == Values(own), "the owner's values on the client");
        // Gives the copy time to react to the last values, so that a trick, bag or piece wrongly
        // switched on by them is caught by the checks below.
        _room.Step(2);
        Assert.False(WorkshopRoom.Shown(copy));
        Assert.All(copy.childs, c => Assert.False(c.ActiveSelf, $"{c} shows on the hidden bike"));

        WorkshopRoom.Own(_room.Client).isOnShop.Value = false;
        _room.Step(10);
        Assert.True(WorkshopRoom.Shown(copy));
        int trick = own.GetComponent<TricksController>()!.Active.Value;
        Assert.Equal(trick, copy.GetComponent<TricksController>()!.Active.Value);
        var tricks = copy.GetComponent<TricksController>()!.tricks;
        // Builds the expected on/off list from the owner's index: with trick 1 active in a list of
        // three it is false, true, false. This catches a trick left on from before as well as a
        // missing one.
        Assert.Equal(Enumerable.Range(0, tricks.Length).Select(i => i == trick), tricks.Select(t => t.SceneObject.ActiveSelf));
        Assert.Equal(own.GetComponent<DeliveryController>()!.isOnDelivery.Value, copy.GetComponent<DeliveryController>()!.bag!.ActiveSelf);
        // Categories are paired by position, and in each one only the piece the owner has active
        // may be on.
        foreach (var (mine, seen) in own.categories.Zip(copy.categories))
            Assert.Equal(mine.pieces.Select((_, i) => i == mine.active.Value), seen.pieces.Select(p => p.SceneObject.ActiveSelf));
        var lamps = copy.GetComponent<PiscaAlertaSetasSystem>()!;
        // The lamp is lit through its material's emission keyword, so that is compared with the
        // owner's brake value.
        Assert.Equal(own.GetComponent<PiscaAlertaSetasSystem>()!.luzDeFreio.Value, lamps.TraseiraMesh!.MaterialAt(lamps.luzDeFreioIndex)!.IsKeywordEnabled(Material.EmissionKeyword));
        // The L step leaves the brake held, because the lamp has to stay lit through the checks
        // above.
        host.Input.Release(DefaultKeys.Brake);
    }

    /// <summary>
    /// Holds everything Play can change. Tuples compare element by element, so == between owner and
    /// copy is true only once all four values have arrived.
    /// </summary>
    private static (int Trick, bool Bag, int Exhaust, bool Brake) Values(OficinaController bike) =>
        (bike.GetComponent<TricksController>()!.Active.Value, bike.GetComponent<DeliveryController>()!.isOnDelivery.Value, Exhaust(bike).active.Value,
            bike.GetComponent<PiscaAlertaSetasSystem>()!.luzDeFreio.Value);

    private static void Play(GamePeer owner, string steps)
    {
        var bike = WorkshopRoom.Own(owner);
        // An empty script must give no steps. Without RemoveEmptyEntries, Split would return one
        // empty string and step[0] would throw.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step[0])
            {
                case 'T':
                    // Subtracting '0' turns the digit's character into its number, so "T1" gives
                    // 1. Only one digit is read, which limits a step to 0 through 9.
                    bike.GetComponent<TricksController>()!.Active.Value = step[1] == '-' ? TricksController.None : step[1] - '0';
                    break;
                case 'B':
                    bike.GetComponent<DeliveryController>()!.isOnDelivery.Value = step[1] == '+';
                    break;
                case 'L':
                    // Pressed as a key and not written as a value, so the lamp's state comes from
                    // the bike's own reading of the brake. The sign after L is not looked at.
                    owner.Input.Press(DefaultKeys.Brake);
                    break;
                default:
                    Exhaust(bike).active.Value = step[1] - '0';
                    break;
            }
            // Only the owner's peer advances here; callers step the whole room afterwards to let
            // the other side catch up.
            owner.Step(3);
        }
    }

    [Fact]
    public void EachCategoryCentresTheCameraOnItsPivotAndGoingBackOrLeavingRestoresTheTemplatesCameraExactly()
    {
        var host = _room.Host;
        var shared = WorkshopState.Of(host.World);
        // Read before going in, as the reference for every later comparison. Those use exact
        // equality, so even a small drift building up from one category to the next would fail.
        var template = (shared.pivoCamera!.Transform.LocalPosition, shared.CMFreelook!.MiddleRig.Radius, shared.CMFreelook.MiddleRig.Height);
        System(host).EnterOficina(true);
        _room.Step(5);
        var menu = OficinaMenu.GetInstance(host.World)!;
        // Copied into a list of names because opening a category replaces the menu's contents with
        // pieces; the button is then looked up again on each pass.
        var names = menu.Contents.Select(b => b.GetComponentInChildren<Text>()!.Value).ToList();
        foreach (var name in names)
        {
            var button = menu.Contents.Single(b => b.GetComponentInChildren<Text>()!.Value == name);
            var category = button.GetComponent<CategoryHolder>()!.Category!;
            Press(button);
            Assert.True(menu.onPieces);
            Assert.True(Vector3.Distance(category.pivoPosition!.Transform.Position, shared.pivoCamera.Transform.Position) < 1e-4f, name);
            _room.Step(1);
            // The orbit holds through the bike's physics steps, which otherwise swing it out with the steering.
            Assert.Equal((category.radius, category.height), (shared.CMFreelook.MiddleRig.Radius, shared.CMFreelook.MiddleRig.Height));
            Assert.Equal(WorkshopKey.BackCaption, Back(host).Value);
            Assert.Equal(category.pieces.Select(p => p.pieceName), menu.Contents.Select(b => b.GetComponentInChildren<Text>()!.Value));
            // From the pieces, one call returns to the categories and the rider stays inside, as
            // the isOnShop check below confirms.
            System(host).EnterOficina(false);
            _room.Step(1);
            Assert.False(menu.onPieces);
            Assert.Equal(WorkshopKey.LeaveCaption, Back(host).Value);
            Assert.True(WorkshopRoom.Own(host).isOnShop.Value);
            Assert.Equal(template, (shared.pivoCamera.Transform.LocalPosition, shared.CMFreelook.MiddleRig.Radius, shared.CMFreelook.MiddleRig.Height));
        }
        // Covers leaving after a category was opened: the first call goes back to the categories
        // and the second leaves, and the camera must again match the template.
        Press(menu.Contents[^1]);
        System(host).EnterOficina(false);
        System(host).EnterOficina(false);
        _room.Step(2);
        Assert.False(WorkshopRoom.Own(host).isOnShop.Value);
        Assert.Equal(template, (shared.pivoCamera.Transform.LocalPosition, shared.CMFreelook.MiddleRig.Radius, shared.CMFreelook.MiddleRig.Height));
    }

    [Fact]
    public void PaintIsPublishedWhenTheRiderChoosesAnotherPieceOrGoesBackAndAPieceWithoutSlotsHidesTheColourPicker()
    {
        var client = _room.Client;
        System(client).EnterOficina(true);
        _room.Step(5);
        var menu = OficinaMenu.GetInstance(client.World)!;
        OpenCategory(menu, BikeMods.ExhaustName);
        Press(menu.Contents[1]);
        var dropdown = OficinaDropdownController.GetInstance(client.World)!;
        // The slots keep their names; the player reads them in Portuguese.
        Assert.Equal(["Cor principal", "Cor secundária"], dropdown.dropdown!.Options);
        Assert.Equal(MaterialWithName.PrimaryName, dropdown.GetValue());
        Assert.True(menu.ColorSelector!.ActiveSelf);
        var piece = dropdown.piece!;
        var picker = menu.ColorSelector.GetComponent<ColorPicker>()!;
        // Paints the slot selected in the dropdown, on the piece's material and in the picker's
        // starting colour, but only on this peer.
        OficinaColorPickerController.GetInstance(client.World)!.ChangeColorFalse(Green);
        Assert.Equal(Green, piece.PrimaryColor.material!.Color);
        Assert.Equal(Green, picker.StartingColor);
        // Switching slots must load that slot's own colour into the picker, and switching back
        // must bring the green back.
        dropdown.dropdown.Value = 1;
        Assert.Equal(piece.SecondaryColor.material!.Color, picker.CurrentColor);
        dropdown.dropdown.Value = 0;
        AssertClose(Green, picker.CurrentColor);
        _room.Step(10);
        // The host sees neither the bike nor its paint while the client is inside; the paint travels when the rider moves on.
        var seen = Exhaust(WorkshopRoom.CopyOf(_room.Host, client));
        // The chosen piece replicates at once, even while the bike is hidden, but its paint is
        // held back until the rider moves on.
        Assert.Equal(1, seen.active.Value);
        Assert.NotEqual(Green, seen.pieces[1].primary.Value);

        // Only a secondary slot: the dropdown lists just that, and the picker paints it.
        var horn = menu.Contents.FindIndex(b => !b.GetComponent<PieceHolder>()!.piece!.PrimaryColor.enabled);
        Press(menu.Contents[horn]);
        _room.Step(10);
        Assert.Equal(Green, seen.pieces[1].primary.Value);
        Assert.Equal(["Cor secundária"], dropdown.dropdown.Options);
        Assert.Equal(MaterialWithName.SecondaryName, dropdown.GetValue());
        OficinaColorPickerController.GetInstance(client.World)!.ChangeColorFalse(Green);
        Assert.Equal(Green, dropdown.piece!.SecondaryColor.material!.Color);
        // Going back to the categories is the other moment that publishes paint, here the
        // secondary colour just chosen.
        System(client).EnterOficina(false);
        _room.Step(10);
        Assert.Equal(Green, seen.pieces[horn].secondary.Value);

        OpenCategory(menu, BikeMods.MirrorsName);
        // The pattern also rejects a button whose piece is null, and Single demands exactly one
        // mirror piece with neither slot.
        Press(menu.Contents.Single(b => b.GetComponent<PieceHolder>()!.piece is { PrimaryColor.enabled: false, SecondaryColor.enabled: false }));
        Assert.False(menu.ColorSelector.ActiveSelf);
        System(client).EnterOficina(false);
        System(client).EnterOficina(false);
        _room.Step(15);
        Assert.True(WorkshopRoom.Shown(WorkshopRoom.CopyOf(_room.Host, client)));
        // With the client out again, the host must show the piece chosen while the bike was
        // hidden, with the paint on its material and not only in the replicated value.
        Assert.True(seen.pieces[horn].SceneObject.ActiveInHierarchy);
        Assert.Equal(Green, seen.pieces[horn].SecondaryColor.material!.Color);
    }

    private static float GarageSpotHeading => Game.Content.Scenes.GarageBuilder.SpotHeading;

    private static OficinaSystem System(GamePeer peer) => OficinaSystem.GetInstance(peer.World)!;

    private static Text Back(GamePeer peer) => peer.World.FindComponent<WorkshopKey>()!.BackText!;

    private static Category Exhaust(OficinaController bike) => bike.categories.Single(c => c.categoryName == BikeMods.ExhaustName);

    /// <summary>
    /// Works only while the menu shows the categories, since the buttons are matched by the text
    /// they currently carry.
    /// </summary>
    private static void OpenCategory(OficinaMenu menu, string name) =>
        Press(menu.Contents.Single(b => b.GetComponentInChildren<Text>()!.Value == name));

    private static void Press(Engine.Core.SceneObject button) => button.GetComponent<Button>()!.Press();

    /// <summary>
    /// Compares red, green and blue to within a thousandth and leaves alpha out.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f && MathF.Abs(expected.B - actual.B) < 1e-3f,
            $"{actual} is not {expected}");
    }

    public void Dispose() => _room.Dispose();
}
