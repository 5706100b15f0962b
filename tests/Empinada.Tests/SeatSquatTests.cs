using Empinada.Engine.Services;
using Empinada.Protocol;

namespace Empinada.Tests;

/// <summary>Players who join a room's lobby over HTTP again and again but never reach the room hold no seat real players need.</summary>
[Trait("Category", "Process")]
public sealed class SeatSquatTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-squat-");

    public void Dispose() => _home.Dispose();

    [Fact]
    public async Task FourBotsGetIntoAFourSeatRoomThatThreeHttpOnlyCallersRejoinEveryTwoSeconds()
    {
        // A 4 s confirmation window goes through the claim, lapse and wait of each squatter several times while the bots come in.
        var services = _home.Track(RunningProcess.Start(_home.Path, ["services", "--http-port", "0", "--relay-port", "0", "--seat-confirm-seconds", "4"]))
            .WaitForServicesAddress();
        var host = Bot(services, "--host", "Sala", "--max-players", "4", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/4");

        using var stop = new CancellationTokenSource();
        var squatting = Enumerable.Range(0, 3).Select(_ => SquatAsync(services, "Sala", stop.Token)).ToList();
        try
        {
            // Each bot comes once the squatters fill the room's three free seats in the browser.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var first = Join(services, "Bia", host);
            Join(services, "Caio", host);
            Join(services, "Duda", host);
            // The room is full of real players now; one leaves and the fourth bot takes its seat.
            first.Terminate();
            Assert.Equal(0, first.WaitForExit());
            host.WaitForLine("player left Bia");
            Join(services, "Edu", host);
        }
        finally
        {
            stop.Cancel();
        }
        // The squatters hammered the room all along: through more than two of their windows and waits.
        var joins = await Task.WhenAll(squatting);
        Assert.All(joins, n => Assert.True(n >= 5, $"a squatter joined only {n} times"));
    }

    private RunningProcess Join(string services, string name, RunningProcess host)
    {
        var bot = Bot(services, "--join-first", "--name", name);
        bot.WaitForLine(l => l.StartsWith("room joined Sala ", StringComparison.Ordinal), "its room");
        host.WaitForLine($"player joined {name}");
        return bot;
    }

    // Signs in and joins the room's lobby every 2 s without ever going to the relay; returns how many joins the services answered.
    private static async Task<int> SquatAsync(string services, string room, CancellationToken stop)
    {
        using var client = new ServicesClient(new Uri(services));
        await client.SignInAnonymouslyAsync(stop);
        var lobby = (await client.Lobbies.QueryLobbiesAsync(new LobbyQuery(), stop)).Results.Single(l => l.Name == room);
        int joins = 0;
        try
        {
            while (true)
            {
                try
                {
                    await client.Lobbies.JoinLobbyByIdAsync(lobby.Id, stop);
                }
                catch (LobbyServiceException e) when (e.StatusCode == 409)
                {
                    // Full of real players: the squatter keeps trying.
                }
                joins++;
                await Task.Delay(TimeSpan.FromSeconds(2), stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        return joins;
    }

    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", "120", .. options]));
}
