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
        peer.Step(119);
        Assert.Equal(SceneIndex.Startup, world.Scenes.Active!.BuildIndex);
        Assert.Equal(60, world.Time.TargetFrameRate);
        peer.Step(1);
        Assert.Equal(SceneIndex.Menu, world.Scenes.Active!.BuildIndex);

        Click(peer, world.Find("Botao Jogar")!.GetComponent<UIRect>()!);
        Assert.Equal(PlayMode.LocalHost, world.Settings.GetInt(SettingsKeys.Mode));
        Assert.Equal(SceneIndex.Map, world.Scenes.Active!.BuildIndex);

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

    [Fact]
    public void ALocalHostThatCannotOpenItsPortReturnsToTheMenuWithAMessage()
    {
        using var first = new GamePeer();
        first.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        first.World.Scenes.LoadNow(SceneIndex.Map);
        first.Step(1);
        using var second = new GamePeer();
        second.World.Shared<LocalHostOptions>().Port = (ushort)first.Manager!.Transport.LocalPort;
        second.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        second.World.Scenes.LoadNow(SceneIndex.Map);
        second.Step(1);
        Assert.Equal(SceneIndex.Menu, second.World.Scenes.Active!.BuildIndex);
        Assert.Equal(RelayConnector.LocalHostFailedText, second.World.Find("Caixa de erro/Mensagem")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheLocalHostGoingDownBringsTheMenuBack()
    {
        using var peer = new GamePeer();
        peer.World.Settings.SetInt(SettingsKeys.Mode, PlayMode.LocalHost);
        peer.World.Scenes.LoadNow(SceneIndex.Map);
        peer.Step(2);
        int menus = 0;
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
        peer.Step(1);
        input.SetMouseButton(MouseButton.Left, true);
        peer.Step(1);
        input.SetMouseButton(MouseButton.Left, false);
        peer.Step(1);
    }
}
