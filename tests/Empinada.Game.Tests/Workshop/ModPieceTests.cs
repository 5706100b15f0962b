/*
 * Changes bike pieces on a running host and client and checks what the other peers get to see. A
 * test takes the owner's bike through Own and the same bike on another peer through CopyOf,
 * changes the owner's side, steps the room and then reads the copy. Two things travel differently:
 * the chosen piece index goes out once it is set, while paint stays with the owner until
 * ColorsUpdate publishes it. xUnit builds a new instance for each test and disposes it afterwards,
 * so each test starts with a fresh room.
 */
using Empinada.Engine.Mathematics;
using Empinada.Engine.Rendering;
using Empinada.Game.Content.Bikes;
using Empinada.Game.Workshop;

namespace Empinada.Game.Tests.Workshop;

/// <summary>Pieces and paint chosen by a bike's owner, as the owner, a copy and a player who joins later see them.</summary>
public sealed class ModPieceTests : IDisposable
{
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    private static readonly Color Purple = new(0.5f, 0.1f, 0.7f);

    private readonly WorkshopRoom _room = new();

    [Fact]
    public void EveryBikeHasItsCategoriesWithDistinctPiecesAndAPivotAndOrbitEach()
    {
        var names = new[] { BikeMods.ExhaustName, BikeMods.HandlebarName, BikeMods.SeatName, BikeMods.FrontWheelName, BikeMods.RearWheelName, BikeMods.FairingName, BikeMods.MirrorsName };
        foreach (var bike in new[] { WorkshopRoom.Own(_room.Host), WorkshopRoom.CopyOf(_room.Host, _room.Client) })
        {
            Assert.Equal(names, bike.categories.Select(c => c.categoryName));
            foreach (var category in bike.categories)
            {
                Assert.InRange(category.pieces.Count, 2, 4);
                Assert.NotNull(category.pivoPosition);
                Assert.True(category.radius > 0f && category.height > 0f);
                // Each piece draws something of its own (or, for "no mirrors", nothing at all).
                var meshes = category.pieces.Select(p => p.GetComponent<MeshRenderer>()!.Mesh).ToList();
                // Distinct treats null as a value too, so one piece without a mesh passes but two
                // in the same category would fail.
                Assert.Equal(meshes.Count, meshes.Distinct().Count());
                Assert.Single(category.pieces, p => p.SceneObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void APieceChosenAndPaintedByTheOwnerIsShownOnTheCopyAndToAPlayerWhoJoinsLater()
    {
        var own = Exhaust(WorkshopRoom.Own(_room.Client));
        own.active.Value = 2;
        var piece = own.pieces[2];
        piece.SetColorPrimary(Green);
        piece.SetColorSecondary(Purple);
        // The frames give the chosen index time to cross from client to host; without them the
        // copy could still hold its earlier value.
        _room.Step(10);
        var copy = Exhaust(WorkshopRoom.CopyOf(_room.Host, _room.Client));
        // Painted but not published: the owner alone sees it.
        Assert.Equal(2, copy.active.Value);
        Assert.NotEqual(Green, copy.pieces[2].PrimaryColor.material!.Color);

        piece.ColorsUpdate();
        _room.Step(10);
        // The late player joins after the paint was published, so it can only learn it from the
        // state it is given on joining, not from the update itself.
        var late = _room.JoinLate();
        foreach (var seen in new[] { copy, Exhaust(WorkshopRoom.CopyOf(late, _room.Client)) })
        {
            // Choice 2 switches on the third of the four exhaust pieces and leaves the others off.
            Assert.Equal([false, false, true, false], seen.pieces.Select(p => p.SceneObject.ActiveSelf));
            Assert.Equal(Green, seen.pieces[2].PrimaryColor.material!.Color);
            Assert.Equal(Purple, seen.pieces[2].SecondaryColor.material!.Color);
        }
    }

    [Fact]
    public void APieceWithoutSlotsNeverPublishesAndOneWithOnlyASecondaryPublishesAndPaintsOnlyThat()
    {
        var owner = WorkshopRoom.Own(_room.Client);
        var mirrors = owner.categories.Single(c => c.categoryName == BikeMods.MirrorsName);
        var exhaust = Exhaust(owner);
        // The pieces are found by their slots, not by a fixed position, so reordering the list
        // does not break the test. If no piece matched, FindIndex would give -1 and the indexing
        // below would throw.
        int bare = mirrors.pieces.FindIndex(p => !p.PrimaryColor.enabled && !p.SecondaryColor.enabled);
        int secondaryOnly = exhaust.pieces.FindIndex(p => !p.PrimaryColor.enabled && p.SecondaryColor.enabled);
        mirrors.active.Value = bare;
        exhaust.active.Value = secondaryOnly;
        // Painting a slot the piece lacks must do nothing, and publishing afterwards must send
        // nothing. White on both the owner and the copy below shows that neither colour value was
        // touched.
        mirrors.pieces[bare].SetColorPrimary(Green);
        mirrors.pieces[bare].ColorsUpdate();
        exhaust.pieces[secondaryOnly].SetColorPrimary(Green);
        exhaust.pieces[secondaryOnly].SetColorSecondary(Purple);
        exhaust.pieces[secondaryOnly].ColorsUpdate();
        _room.Step(10);
        var copy = WorkshopRoom.CopyOf(_room.Host, _room.Client);
        var seenMirrors = copy.categories.Single(c => c.categoryName == BikeMods.MirrorsName).pieces[bare];
        var seenExhaust = Exhaust(copy).pieces[secondaryOnly];
        foreach (var piece in new[] { mirrors.pieces[bare], seenMirrors })
        {
            Assert.Equal(Color.White, piece.primary.Value);
            Assert.Equal(Color.White, piece.secondary.Value);
            Assert.Null(piece.PrimaryColor.material);
            Assert.Null(piece.SecondaryColor.material);
        }
        // The exhaust was given Green as primary as well, yet only Purple arrives, because this
        // piece has no primary slot to take the paint.
        Assert.Equal(Color.White, seenExhaust.primary.Value);
        Assert.Equal(Purple, seenExhaust.secondary.Value);
        Assert.Null(seenExhaust.PrimaryColor.material);
        Assert.Equal(Purple, seenExhaust.SecondaryColor.material!.Color);
        Assert.Equal(MaterialWithName.SecondaryName, seenExhaust.SecondaryColor.name);
    }

    [Fact]
    public void RepaintingAPieceOnOneBikeLeavesTheSamePieceOfEveryOtherBikeAndTheSharedMaterialUnchanged()
    {
        var mine = Exhaust(WorkshopRoom.Own(_room.Host)).pieces[0];
        var theirs = Exhaust(WorkshopRoom.CopyOf(_room.Host, _room.Client)).pieces[0];
        var shared = mine.GetComponent<MeshRenderer>()!;
        // Taken from the other bike's renderer before any painting; its slot colour must start out
        // equal to this shared material's colour.
        var asset = theirs.GetComponent<MeshRenderer>()!.SharedMaterials[0];
        Assert.Equal(asset.Color, theirs.PrimaryColor.material!.Color);
        var before = theirs.PrimaryColor.material.Color;

        mine.SetColorPrimary(Green);
        mine.ColorsUpdate();
        _room.Step(10);
        Assert.Equal(Green, mine.PrimaryColor.material!.Color);
        Assert.Equal(before, theirs.PrimaryColor.material.Color);
        Assert.NotSame(mine.PrimaryColor.material, theirs.PrimaryColor.material);
        // The slot must hold the very material its renderer uses at that index, otherwise painting
        // the slot would not change what is drawn.
        Assert.Same(shared.GetMaterial(mine.PrimaryColor.index), mine.PrimaryColor.material);
        // The reverse direction: the host's paint also reaches its copy on the client.
        Assert.Equal(Green, Exhaust(WorkshopRoom.CopyOf(_room.Client, _room.Host)).pieces[0].PrimaryColor.material!.Color);
    }

    private static Category Exhaust(OficinaController bike) => bike.categories.Single(c => c.categoryName == BikeMods.ExhaustName);

    public void Dispose() => _room.Dispose();
}
