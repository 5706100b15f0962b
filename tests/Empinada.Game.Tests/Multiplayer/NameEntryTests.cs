/*
 * Follows a rider's name from the menu's entry field into the settings, and from the settings onto
 * the bike. The entry tests open the menu through Menu, save a name and read back both the stored
 * setting and the warning. The last test skips the menu: it writes the setting directly, loads the
 * map as a local host and reads the name the bike publishes.
 */
using System.Text;
using Empinada.Engine.Input;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Empinada.Game.Multiplayer.Chat;

namespace Empinada.Game.Tests.Multiplayer;

/// <summary>The menu's name entry and the name a bike rides with.</summary>
public sealed class NameEntryTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void ANameOf2To32CharactersIsStoredAndOthersShowTheWarningAndKeepTheOldOne(int length, bool accepted)
    {
        using var peer = Menu(out var select);
        Assert.Equal(SettingsKeys.DefaultPlayerName, select.name!.Text);
        // This letter takes two bytes in UTF-8, so 32 of them make 64 bytes and are still
        // accepted: the entry counts characters, while the bike's name is limited in bytes.
        string typed = new('é', length);
        select.name.Text = typed;
        select.SaveName();
        // Nothing was stored before, so after a refusal the read falls back to its second
        // argument, the default name.
        Assert.Equal(accepted ? typed : SettingsKeys.DefaultPlayerName, peer.World.Settings.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName));
        Assert.Equal(!accepted, select.warning!.ActiveSelf);
    }

    [Theory]
    [InlineData("Ana\u202E")]
    [InlineData("A\u200Bna")]
    [InlineData("Ana\nAdmin")]
    [InlineData("Ana\u001b[1m")]
    public void ANameWithAControlInvisibleOrTextDirectionCharacterIsRefusedWithTheWarning(string typed)
    {
        using var peer = Menu(out var select);
        select.name!.Text = typed;
        select.SaveName();
        Assert.Equal(SettingsKeys.DefaultPlayerName, peer.World.Settings.GetString(SettingsKeys.PlayerName, SettingsKeys.DefaultPlayerName));
        Assert.True(select.warning!.ActiveSelf);
    }

    [Fact]
    public void EnterInTheNameFieldSavesTheNameWithoutStartingTheGameAndTheMenuShowsItNextTime()
    {
        using var peer = Menu(out var select);
        select.name!.Focus();
        // The field opens showing the default name, so it is emptied to leave just the typed
        // letters.
        select.name.Text = "";
        peer.Input.Type("Bia");
        peer.Step(1);
        peer.Input.Press(Key.Enter);
        peer.Step(1);
        peer.Input.Release(Key.Enter);
        peer.Step(2);
        Assert.Equal(SceneIndex.Menu, peer.World.Scenes.Active!.BuildIndex);
        Assert.Equal("Bia", peer.World.Settings.GetString(SettingsKeys.PlayerName));
        Assert.False(select.warning!.ActiveSelf);

        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        // Loading the scene again builds a new menu, so the component is looked up afresh instead
        // of reusing select.
        Assert.Equal("Bia", peer.World.FindComponent<NameSelect>()!.name!.Text);
    }

    [Theory]
    [InlineData(null, "Guest")]
    // 28 bytes of letters, then a two-byte letter that does not fit whole: it goes.
    [InlineData("Maria Aparecida dos Santos Cé", "Maria Aparecida dos Santos C")]
    // A four-byte symbol that would end past byte 29 goes whole, never half.
    [InlineData("Rainha do Grau da Zona Sul!🏍", "Rainha do Grau da Zona Sul!")]
    // A hand-edited profile holding line breaks and a text-direction override rides under the cleaned name.
    [InlineData("Bia\r\n\u202EAdmin", "Bia Admin")]
    [InlineData("\u0007", "Guest")]
    public void TheBikeRidesWithTheStoredNameCutAfterTheLastWholeCharacterThatFits(string? stored, string expected)
    {
        using var peer = new GamePeer(realBikes: true);
        // Null leaves the setting unwritten, which is a different case from storing a text that
        // cleans down to nothing, such as the lone control character; both end as Guest.
        if (stored != null)
            peer.World.Settings.SetString(SettingsKeys.PlayerName, stored);
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(5);
        var bike = MotoController.GetOwner(peer.World)!;
        Assert.Equal(expected, bike.playerName.Value.Value);
        // The limit is in bytes: 28 plus a two-byte letter makes 30, and 27 plus a four-byte
        // symbol makes 31, so both lose their last character.
        Assert.True(Encoding.UTF8.GetByteCount(bike.playerName.Value.Value) <= 29);
        Assert.Null(bike.NamePlate);
    }

    /// <summary>
    /// The caller owns the returned peer and disposes it. The one step lets the menu run a frame
    /// before its name entry is used.
    /// </summary>
    private static GamePeer Menu(out NameSelect select)
    {
        var peer = new GamePeer();
        peer.World.Scenes.LoadNow(SceneIndex.Menu);
        peer.Step(1);
        select = peer.World.FindComponent<NameSelect>()!;
        return peer;
    }
}
