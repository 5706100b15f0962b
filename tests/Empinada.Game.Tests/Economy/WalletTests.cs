/*
 * Opens the menu scene on a single peer and checks its wallet against the settings store. OpenMenu
 * loads the scene afresh, so values put in the store beforehand are what the wallet starts from,
 * and a second call shows what was kept. The tests cover the stored error message, exchanging and
 * spending balances, unlocking skins, and the ceiling of an int.
 */
using Empinada.Engine.Core;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Economy;

/// <summary>The menu's wallet: balances in the settings store and the message box for what a room left under "error".</summary>
public sealed class WalletTests
{
    /// <summary>
    /// Known messages are found by a part of their text, so a prefix does no harm, but the case
    /// must match: "Lobby is full" is passed on unchanged, as is any text not known.
    /// </summary>
    [Theory]
    [InlineData("cannot join: lobby is full", DinheiroCarteira.FullLobbyText)]
    [InlineData("lobby is full", DinheiroCarteira.FullLobbyText)]
    [InlineData("Lobby is full", "Lobby is full")]
    [InlineData("could not join the lobby: not found", DinheiroCarteira.GoneLobbyText)]
    [InlineData("O Host fechou o servidor.", "O Host fechou o servidor.")]
    public void AStoredMessageShowsOnceTranslatedWhenKnownAndIsThenCleared(string stored, string shown)
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetString(SettingsKeys.Error, stored);
        var wallet = OpenMenu(peer);
        Assert.True(wallet.errorBox!.ActiveSelf);
        Assert.Equal(shown, wallet.errorText!.Value);
        Assert.Equal("", peer.World.Settings.GetString(SettingsKeys.Error, "x"));

        // Opening the menu again without a new message must leave the box closed, and the static
        // accessor must give the wallet of the newest scene.
        wallet = OpenMenu(peer);
        Assert.False(wallet.errorBox!.ActiveSelf);
        Assert.Same(wallet, DinheiroCarteira.dinheiro(peer.World));
    }

    [Fact]
    public void BalancesLoadFromTheStoreSpendIntoItAndReadZeroInMemoryOnceNegative()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(DinheiroCarteira.MoneyKey, 20);
        peer.World.Settings.SetInt(DinheiroCarteira.DiamondsKey, 3);
        var wallet = OpenMenu(peer);
        Assert.True(wallet.VerificarSeTemDinheiro(20));
        Assert.False(wallet.VerificarSeTemDiamantes(4));

        // With 3 diamonds an exchange of 4 is refused and changes neither balance.
        wallet.trocadiamantes(4);
        Assert.Equal((3, 20), (wallet.diamantes, wallet.money));
        // Each diamond buys 10 of money: 3 * 10 + 20 = 50.
        wallet.trocadiamantes(3);
        Assert.Equal((0, 50), (wallet.diamantes, wallet.money));
        Assert.Equal((0, 50), (peer.World.Settings.GetInt(DinheiroCarteira.DiamondsKey), peer.World.Settings.GetInt(DinheiroCarteira.MoneyKey)));

        // 50 - 80 leaves -30 in the store. The wallet sets its own copy to 0 on the next step, and
        // a reopened menu reads 0 too.
        wallet.Dinheiro(-80);
        Assert.Equal(-30, peer.World.Settings.GetInt(DinheiroCarteira.MoneyKey));
        peer.Step(1);
        Assert.Equal(0, wallet.money);
        Assert.Equal(0, OpenMenu(peer).money);
    }

    [Fact]
    public void SkinsUnlockOnlyWhenTheDiamondsSuffice()
    {
        using var peer = new GamePeer();
        var wallet = OpenMenu(peer);
        wallet.btn_bloquarParaUsarSkins = peer.World.CreateObject("Cadeado");
        wallet.Diamantes(5);
        // One diamond short: the lock stays and only a log line tells why. Having exactly 5 is
        // enough below, and they are spent.
        wallet.LiberarSkin(6);
        Assert.True(wallet.btn_bloquarParaUsarSkins.ActiveSelf);
        Assert.Contains(DinheiroCarteira.NotEnoughDiamondsLog, peer.Log.Messages(LogLevel.Info));
        wallet.LiberarSkin(5);
        Assert.False(wallet.btn_bloquarParaUsarSkins.ActiveSelf);
        Assert.Equal(0, peer.World.Settings.GetInt(DinheiroCarteira.DiamondsKey));
    }

    [Fact]
    public void ABalanceNearItsCeilingSaturatesThereWithALogLineAndStoresTheCeiling()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(DinheiroCarteira.MoneyKey, int.MaxValue - 10);
        peer.World.Settings.SetInt(DinheiroCarteira.DiamondsKey, int.MaxValue - 1);
        var wallet = OpenMenu(peer);

        // Both sums pass int.MaxValue, by 90 and by 1, so plain addition would wrap to a negative
        // balance. Each one logs a warning, hence the count of 2.
        wallet.Dinheiro(100);
        wallet.Diamantes(2);
        Assert.Equal((int.MaxValue, int.MaxValue), (wallet.money, wallet.diamantes));
        Assert.Equal(int.MaxValue, peer.World.Settings.GetInt(DinheiroCarteira.MoneyKey));
        Assert.Equal(int.MaxValue, peer.World.Settings.GetInt(DinheiroCarteira.DiamondsKey));
        Assert.Equal(2, peer.Log.Messages(LogLevel.Warning).Count(m => m.Contains("chegou ao limite")));

        // Ten times a diamond balance past a tenth of the ceiling would wrap too.
        wallet.Dinheiro(-int.MaxValue);
        // A fifth of the ceiling is 429496729; ten times that is 4294967290, about twice what an
        // int holds, so the money stops at the ceiling while the diamonds are still deducted
        // exactly.
        wallet.trocadiamantes(int.MaxValue / 5);
        Assert.Equal(int.MaxValue, wallet.money);
        Assert.Equal(int.MaxValue - int.MaxValue / 5, wallet.diamantes);
        // Spending stays exact below the ceiling.
        wallet.Dinheiro(-1);
        Assert.Equal(int.MaxValue - 1, peer.World.Settings.GetInt(DinheiroCarteira.MoneyKey));
    }

    /// <summary>
    /// The step after loading lets the new scene's components start before the wallet is read.
    /// </summary>
    private static DinheiroCarteira OpenMenu(GamePeer peer)
    {
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        return peer.World.FindComponent<DinheiroCarteira>()!;
    }
}
