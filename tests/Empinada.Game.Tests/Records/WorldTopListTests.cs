using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Records;

/// <summary>The menu's world top list, read from real services on loopback with the game's own bike limits.</summary>
public sealed class WorldTopListTests : IAsyncLifetime
{
    private RunningServices _services = null!;
    private ServicesClient _player = null!;
    private ServicesClient _other = null!;

    public async Task InitializeAsync()
    {
        _services = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, RelayThreads = 1, RecordBikes = BikeRecordLimits.All });
        _player = new ServicesClient(_services.HttpAddress);
        _other = new ServicesClient(_services.HttpAddress);
        await _player.SignInAnonymouslyAsync();
        await _other.SignInAnonymouslyAsync();
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        _other.Dispose();
        await _services.DisposeAsync();
    }

    [Fact]
    public async Task TheRecordesButtonShowsEachBikesTopListFromTheServices()
    {
        await _other.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 12.4, Metres = 186 });
        await _player.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Bia", Bike = 0, Seconds = 8.05, Metres = 70 });
        using var world = Menu(_player, out var list);
        Assert.False(list.IsShown);
        var open = world.Find("Botao Recordes")!;
        Assert.True(open.ActiveInHierarchy);

        open.GetComponent<Button>()!.Press();
        Assert.True(list.IsShown);
        Settle(world, () => list.List != null);
        Assert.Equal("Moto Rua", list.BikeName!.Value);
        Assert.Equal(["1. Ana — 12,4 s, 186 m", "2. Bia — 8,0 s, 70 m"], list.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Value));
        Assert.False(list.Status!.SceneObject.ActiveSelf);

        list.ChangeBike(1);
        Settle(world, () => list.List is { Bike: 1 });
        Assert.Equal("Moto Esportiva", list.BikeName.Value);
        Assert.DoesNotContain(list.Rows, r => r.SceneObject.ActiveSelf);
        Assert.StartsWith("Ninguém empinou esta moto ainda", list.Status.Value);
        list.Close();
        Assert.False(list.IsShown);
    }

    [Fact]
    public async Task ANameWithLineBreaksOrTextDirectionCharactersFromTheServicesShowsAsOneCleanLine()
    {
        await _other.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 12.4, Metres = 186 });
        // The answer is rewritten on its way in, as services holding an old entry, or a hostile one, could send it.
        using var handler = new RewritingHandler(json => json.Replace("\"Ana\"", "\"\\u202EAn\\u200Ba\\r\\nAdmin\"", StringComparison.Ordinal));
        using var player = new ServicesClient(_services.HttpAddress, new ServicesClientOptions { Handler = handler });
        await player.SignInAnonymouslyAsync();
        using var world = Menu(player, out var list);
        world.Find("Botao Recordes")!.GetComponent<Button>()!.Press();
        Settle(world, () => list.List != null);
        Assert.Equal(["1. Ana Admin — 12,4 s, 186 m"], list.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Value));
    }

    private sealed class RewritingHandler(Func<string, string> rewrite) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.Contains("/records/", StringComparison.Ordinal))
                response.Content = new StringContent(rewrite(await response.Content.ReadAsStringAsync(cancel)), System.Text.Encoding.UTF8, "application/json");
            return response;
        }
    }

    private static World Menu(ServicesClient client, out WorldTopList list)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        GameContent.Install(world);
        world.Shared<OnlineServices>().Client = client;
        world.Scenes.LoadNow(SceneIndex.Menu);
        GameStep.Frames(world);
        list = world.FindComponent<WorldTopList>()!;
        return world;
    }

    private static void Settle(World world, Func<bool> done) =>
        Patience.StepUntil(done, () =>
        {
            GameStep.Frames(world);
            Thread.Sleep(10);
        }, () => "the top list never arrived");
}
