/*
 * Follows the game from scene to scene: start-up to menu, menu to map, and back to the menu when
 * hosting or joining fails or the host goes down. A test writes the play mode into the settings
 * before it loads the map, steps a few frames and then reads the active scene, the network manager
 * and the error box. The first test instead clicks the menu's button, through Click, and lets the
 * game store the mode itself. The port tests check how LocalHostOptions chooses between its own
 * Port and the stored setting.
 */
using Empinada.Engine.Input;
using Empinada.Engine.UI;
using Empinada.Game.Content.Scenes;
using Empinada.Game.Multiplayer;
using Empinada.Game.Tests.Multiplayer;

namespace Empinada.Game.Tests.Content.Scenes;

public sealed class SceneFlowTests
{
    [Fact]
    public void StartUpOpensTheMenuAfterTwoSecondsAndJogarHostsTheMapWithABike()
    {
        using var peer = new GamePeer(realBikes: true);
        var world = peer.World;
        world.Scenes.LoadNow(SceneIndex.Startup);
        // Two seconds are 120 frames at 60 a second, so after 119 the start-up scene must still be
        // active and one more frame opens the menu.
        peer.Step(119);
        Assert.Equal(SceneIndex.Startup, world.Scenes.Active!.BuildIndex);
        Assert.Equal(60, world.Time.TargetFrameRate);
        peer.Step(1);
        Assert.Equal(SceneIndex.Menu, world.Scenes.Active!.BuildIndex);

        Click(peer, world.Find("Botao Jogar")!.GetComponent<UIRect>()!);
        Assert.Equal(PlayMode.LocalHost, world.Settings.GetInt(SettingsKeys.Mode));
        Assert.Equal(SceneIndex.Map, world.Scenes.Active!.BuildIndex);

        // The host is up after one frame while the loading screen still stands; the next two
        // frames must take it away.
        peer.Step(1);
        Assert.True(peer.Manager!.IsHost);
        Assert.NotNull(world.FindWithTag(MapScene.LoadingScreenTag));
        peer.Step(2);
        Assert.Null(world.FindWithTag(MapScene.LoadingScreenTag));
        var bike = Assert.Single(peer.SpawnedBikes());
        Assert.Equal(peer.Manager.LocalClientId, bike.OwnerClientId);
        Assert.Equal(peer.Bikes[0], bike.SceneObject.Template);
        Assert.Contains(MapScene.SpawnPoints, p => System.Numerics.Vector3.Distance(p.Position, bike.Transform.Position) < 0.5f);
    }

    [Theory]
    [InlineData(PlayMode.HostOnline, RelayConnector.HostingFailedText)]
    [InlineData(PlayMode.JoinOnline, RelayConnector.JoiningFailedText)]
    public void OnlineModesWithoutTheServicesReturnToTheMenuAndTellThePlayerOnce(int mode, string text)
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, mode);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(1);
        Assert.Equal(SceneIndex.Menu, peer.World.Scenes.Active!.BuildIndex);
        Assert.StartsWith(text, peer.World.Find("Caixa de erro/Mensagem")!.GetComponent<Text>()!.Value);
        Assert.Equal("", peer.World.Settings.GetString(SettingsKeys.Error));
        // No manager at all counts as not listening.
        Assert.False(peer.Manager?.IsListening ?? false);
    }

    [Fact]
    public void AnotherModeOpensTheMapWithoutAConnection()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, 7);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(5);
        Assert.Equal(SceneIndex.Map, peer.World.Scenes.Active!.BuildIndex);
        Assert.False(peer.Manager!.IsListening);
        Assert.Empty(peer.SpawnedBikes());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALocalHostThatCannotOpenItsPortReturnsToTheMenuWithAMessageNamingThePort(bool chosenInTheSettings)
    {
        using var first = new GamePeer();
        first.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        first.World.Scenes.LoadNow(SceneIndex.Map);
        first.Step(1);
        // Read from the transport after hosting began, so it is the port really in use. The first
        // peer lives to the end of the test and keeps it taken.
        var taken = (ushort)first.Manager!.Transport.LocalPort;
        using var second = new GamePeer();
        if (chosenInTheSettings)
        {
            // Port goes before the stored setting, so it has to be null for the setting to be
            // read.
            second.World.Shared<LocalHostOptions>().Port = null;
            second.World.Settings.SetInt(SettingsKeys.LocalPort, taken);
        }
        else
        {
            second.World.Shared<LocalHostOptions>().Port = taken;
        }
        second.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        second.World.Scenes.LoadNow(SceneIndex.Map);
        second.Step(1);
        Assert.Equal(SceneIndex.Menu, second.World.Scenes.Active!.BuildIndex);
        Assert.Equal($"Não foi possivel iniciar o jogo local. A porta {taken} pode estar em uso por outro jogo aberto.",
            second.World.Find("Caixa de erro/Mensagem")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// With nothing stored the port is 27015. A stored 40000 is used as it is, while 70000 lies
    /// above the highest port, 65535, and -1 below zero: both fall back to 27015 with a warning
    /// that names the setting.
    /// </summary>
    [Theory]
    [InlineData(null, 27015, false)]
    [InlineData(40000, 40000, false)]
    [InlineData(70000, 27015, true)]
    [InlineData(-1, 27015, true)]
    public void TheLocalPortSettingIsUsedWhenItIsAPort(int? stored, int expected, bool warned)
    {
        using var peer = new GamePeer();
        if (stored is { } value)
            peer.World.Settings.SetInt(SettingsKeys.LocalPort, value);
        var options = new LocalHostOptions();
        Assert.Equal(expected, options.Resolve(peer.World.Settings, peer.World.Log));
        Assert.Equal(warned, peer.Warnings.Any(w => w.Contains(SettingsKeys.LocalPort)));
        // A Port set in the options wins over whatever is stored, and 0 is passed on unchanged.
        options.Port = 0;
        Assert.Equal(0, options.Resolve(peer.World.Settings, peer.World.Log));
    }

    [Fact]
    public void TheLocalHostGoingDownBringsTheMenuBack()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(2);
        int menus = 0;
        // Attached after the map has loaded, so only menu loads caused by the shutdown count.
        // Three frames follow, in which a second load would show.
        peer.World.Scenes.Loaded += s => menus += s.BuildIndex == SceneIndex.Menu ? 1 : 0;
        peer.Manager!.Shutdown();
        peer.Step(3);
        Assert.Equal(SceneIndex.Menu, peer.World.Scenes.Active!.BuildIndex);
        Assert.Equal(1, menus);
    }

    /// <summary>Moves the mouse onto the element and clicks, as a player would.</summary>
    private static void Click(GamePeer peer, UIRect target)
    {
        var input = (ScriptedInput)peer.World.Input.Source;
        var r = target.ScreenRect;
        input.MoveMouse(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // The pointer gets a frame on the element before the button goes down, and press and
        // release fall in separate frames. A click therefore takes three frames, which tests
        // counting frames must allow for.
        peer.Step(1);
        input.SetMouseButton(MouseButton.Left, true);
        peer.Step(1);
        input.SetMouseButton(MouseButton.Left, false);
        peer.Step(1);
    }
}
