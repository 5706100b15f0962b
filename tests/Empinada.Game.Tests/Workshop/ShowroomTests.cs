/*
 * Tests the menu's bike showroom and the two settings behind it: SelectedKey follows the bike
 * being looked at, while IdBike changes only when the rider presses the choose button. Most tests
 * get a peer from Menu, which writes settings first, then loads the menu scene and steps one frame
 * so that the showroom starts from them. Unlocks are stored per bike and read again when the menu
 * is loaded anew. Links go to a recording launcher, so a test can check what would have been
 * opened without starting a browser.
 */
using Empinada.Engine.Core;
using Empinada.Engine.UI;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;
using Empinada.Game.Workshop;

namespace Empinada.Game.Tests.Workshop;

/// <summary>The menu's showroom: browsing, choosing, the locked bike and its unlock link.</summary>
public sealed class ShowroomTests
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];
        public void Open(Uri url) => Opened.Add(url);
    }

    private readonly RecordingLauncher _launcher = new();

    [Fact]
    public void BrowsingStopsAtBothEndsAndStillRefreshesThePanelAndTheChooseButton()
    {
        using var peer = Menu(out var showroom);
        int last = showroom.bikes.Count - 1;
        Assert.Equal(0, showroom.SelectedIndexBike);
        showroom.MoveIndex(-1);
        Assert.Equal(0, showroom.SelectedIndexBike);
        Assert.True(Choose(showroom).Interactable);
        Assert.True(showroom.bikes[0].bikeObj!.ActiveSelf);

        // From bike 0, the first steps reach the last bike and the two extra ones push against the
        // end, where the index must stay.
        for (int i = 0; i < last + 2; i++)
            showroom.MoveIndex(1);
        Assert.Equal(last, showroom.SelectedIndexBike);
        Assert.Equal(last, peer.World.Settings.GetInt(SelectMoto.SelectedKey));
        Assert.Single(showroom.bikes, b => b.bikeObj!.ActiveSelf);
        // The stepped-on end is shown afresh: its panel and button follow its lock, whatever was shown before.
        showroom.SubscribePanels[0].SetActive(!showroom.IsLocked(last));
        showroom.MoveIndex(1);
        Assert.Equal(showroom.IsLocked(last), showroom.SubscribePanels[0].ActiveSelf);
        Assert.Equal(!showroom.IsLocked(last), Choose(showroom).Interactable);
    }

    [Fact]
    public void TheLockedBikeShowsItsPanelUntilUnlockedAndStaysUnlockedInTheNextMenu()
    {
        using var peer = Menu(out var showroom);
        showroom.MoveIndex(ShowroomBuilder.LockedBikeIndex);
        Assert.True(showroom.SubscribePanels[0].ActiveSelf);
        Assert.False(Choose(showroom).Interactable);

        var unlock = showroom.SubscribePanels[0].GetComponentInChildren<Link>()!;
        Assert.Equal(Link.DefaultLink, unlock.LinkToOpen);
        unlock.UnlockMoto();
        Assert.False(showroom.SubscribePanels[0].ActiveSelf);
        Assert.True(Choose(showroom).Interactable);
        Assert.Equal([new Uri(Link.DefaultLink)], _launcher.Opened);
        Assert.Equal(1, peer.World.Settings.GetInt(SelectMoto.UnlockedKey(ShowroomBuilder.LockedBikeIndex)));

        // Loading the menu again builds a new showroom, so the selection and the unlock can only
        // come from the stored settings.
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        var again = peer.World.FindComponent<SelectMoto>()!;
        Assert.Equal(ShowroomBuilder.LockedBikeIndex, again.SelectedIndexBike);
        Assert.False(again.IsLocked(ShowroomBuilder.LockedBikeIndex));
        Assert.False(again.SubscribePanels[0].ActiveSelf);
    }

    [Fact]
    public void ABikeThatNeedsNoUnlockIsNeverLockedWhateverItsStoredValue()
    {
        // A stored 1 marks a bike as unlocked, so 0 is the telling case: it would lock a bike that
        // does need unlocking, but not this one.
        foreach (int stored in new[] { 0, 1, 7 })
        {
            using var peer = Menu(out var showroom, s => s.SetInt(SelectMoto.UnlockedKey(0), stored));
            Assert.False(showroom.bikes[0].needToUnlock);
            Assert.False(showroom.IsLocked(0));
            Assert.False(showroom.SubscribePanels[0].ActiveSelf);
        }
    }

    [Fact]
    public void ChoosingStoresTheBikeForPlayAndBrowsingOnLeavesItUntilTheNextChoice()
    {
        // The locked bike is unlocked beforehand, so the choose button can be pressed whichever
        // bike that is.
        using var peer = Menu(out var showroom, s => s.SetInt(SelectMoto.UnlockedKey(ShowroomBuilder.LockedBikeIndex), 1));
        showroom.MoveIndex(1);
        Choose(showroom).Press();
        Assert.Equal(1, peer.World.Settings.GetInt(SettingsKeys.IdBike));
        // Browsing back moves SelectedKey to 0 while IdBike keeps the chosen 1.
        showroom.MoveIndex(-1);
        Assert.Equal(1, peer.World.Settings.GetInt(SettingsKeys.IdBike));
        Assert.Equal(0, peer.World.Settings.GetInt(SelectMoto.SelectedKey));
    }

    [Fact]
    public void PlayingWithoutAChoiceHostsLocallyWithTheStoredBike()
    {
        using var peer = Menu(out var showroom);
        showroom.MoveIndex(1);
        showroom.PlayGame();
        peer.Step(1);
        Assert.Equal(PlayMode.LocalHost, peer.World.Settings.GetInt(SettingsKeys.Mode));
        // Looking at bike 1 and playing without pressing the choose button must not write a
        // choice, so the key stays absent.
        Assert.False(peer.World.Settings.HasKey(SettingsKeys.IdBike));
        Assert.Equal(SceneIndex.Map, peer.World.Scenes.Active!.BuildIndex);
    }

    [Fact]
    public void UnlockingBike3StoresOnlyItsOwnKeyAndALinkOfAnotherSchemeIsRefusedWithALogLine()
    {
        using var peer = new GamePeer(urlLauncher: _launcher);
        // Must be set before the showroom is added, since it takes its starting selection from
        // here, and UnlockMoto acts on the selected bike.
        peer.World.Settings.SetInt(SelectMoto.SelectedKey, 3);
        var showroom = new SelectMoto();
        for (int i = 0; i < 5; i++)
            showroom.bikes.Add(new Game.Workshop.Bike { needToUnlock = true, bikeObj = peer.World.CreateObject($"Moto {i}") });
        showroom.SubscribePanels.Add(peer.World.CreateObject("Painel"));
        peer.World.CreateObject("Vitrine").AddComponent(showroom);
        peer.Step(1);
        // Taken after the start-up frame, so keys written while starting are not mistaken for ones
        // written by the unlock.
        var before = peer.World.Settings.Keys.ToHashSet();

        // The link is refused, but the unlock itself still goes through: bike 3's key is stored,
        // nothing is opened and an error is logged.
        showroom.UnlockMoto("file:///etc/passwd");
        Assert.Equal(1, peer.World.Settings.GetInt("bikeUnlocked3"));
        Assert.Equal(["bikeUnlocked3"], peer.World.Settings.Keys.Except(before));
        Assert.Empty(_launcher.Opened);
        Assert.Contains(peer.Log.Messages(LogLevel.Error), m => m.Contains("Refused") && m.Contains("file:///etc/passwd"));
        Assert.False(showroom.IsLocked(3));
        Assert.All(new[] { 0, 1, 2, 4 }, i => Assert.True(showroom.IsLocked(i)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void AStoredBikeOutsideTheListFallsBackToBike0WithAWarning(int stored)
    {
        using var peer = Menu(out var showroom, s => s.SetInt(SelectMoto.SelectedKey, stored));
        Assert.Equal(0, showroom.SelectedIndexBike);
        Assert.Contains(peer.Warnings, w => w.Contains($"stored bike {stored}"));

        // The same out-of-range number for the second reader, CarregarMoto, which picks the bike
        // to show from IdBike. With two models, only 0 and 1 would be valid.
        peer.World.Settings.SetInt(SettingsKeys.IdBike, stored);
        var models = new List<SceneObject> { peer.World.CreateObject("A"), peer.World.CreateObject("B") };
        // No frame is stepped before the checks, so the loader must have made its choice by the
        // time AddComponent returns.
        var loader = peer.World.CreateObject("Carregar").AddComponent(new CarregarMoto { bike = models });
        Assert.Equal(0, loader.selectedBikeIndex);
        Assert.True(models[0].ActiveSelf);
        Assert.False(models[1].ActiveSelf);
        Assert.Contains(peer.Warnings, w => w.Contains("CarregarMoto") && w.Contains($"stored bike {stored}"));
    }

    private static Button Choose(SelectMoto showroom) => showroom.SelectBtn!.GetComponent<Button>()!;

    /// <summary>
    /// The caller owns the returned peer and disposes it. The settings callback has to run before
    /// the scene loads, because the showroom reads its stored values while starting.
    /// </summary>
    private GamePeer Menu(out SelectMoto showroom, Action<SettingsStore>? settings = null)
    {
        var peer = new GamePeer(urlLauncher: _launcher);
        settings?.Invoke(peer.World.Settings);
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        showroom = peer.World.FindComponent<SelectMoto>()!;
        return peer;
    }
}
