/*
 * Plays out room life between real processes: one for the services and one for each bot, judged by
 * the lines they print and their exit codes. StartServices gives the address that Bot hands to
 * each player, and both register their process with the shared home. Tests wait for a line from
 * one process before they start or stop the next, which is what fixes the order of events. Seat
 * counts come from a separate signed-in client that lists the rooms without joining one.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Game.Economy;
using Empinada.Game.Multiplayer;
using Empinada.Tools;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>Online rooms with every player a process of its own: the services, hosting bots and joining bots, all on loopback.</summary>
[Trait("Category", "Process")]
public sealed class BotRoomTests : IDisposable
{
    // Long enough to outlast every test; the tests end the bots themselves.
    private const string Seconds = "50";

    private readonly ProcessHome _home = new("empinada-bots-");

    public void Dispose() => _home.Dispose();

    [Fact]
    public void AJoinerTakesTheNewestRoomWhereBothRidersSeeAndChatWithEachOther()
    {
        var (services, _) = StartServices();
        var older = Bot(services, "--host", "SalaVelha", "--name", "Ana");
        // The older room must be up before the newer one starts, or which of the two is newest
        // would be left to chance.
        older.WaitForLine("room hosted SalaVelha 1/5");
        var host = Bot(services, "--host", "SalaNova", "--name", "Bia");
        host.WaitForLine("room hosted SalaNova 1/5");

        var joiner = Bot(services, "--join-first", "--name", "Caio", "--say", "oi gente", "--ride", "throttle 1; throttle+left 1");
        joiner.WaitForLine("room joined SalaNova 2/5");
        // The order matters here: newest first. Both rooms show 1/5 because the joiner prints the
        // list before it takes a seat, and waiting for its join line first means the list is
        // complete.
        Assert.Equal([$"listed SalaNova 1/5 v{AppServices.Version}", $"listed SalaVelha 1/5 v{AppServices.Version}"],
            joiner.Lines.Where(l => l.StartsWith("listed ", StringComparison.Ordinal)));
        joiner.WaitForLine("player joined Bia");
        host.WaitForLine("player joined Caio");
        joiner.WaitForLine("chat Caio: oi gente");
        host.WaitForLine("chat Caio: oi gente");
        // The two script steps last one second each, hence t=2.0.
        joiner.WaitForLine(l => l.StartsWith("ride done t=2.0 ", StringComparison.Ordinal), "the end of its ride");
        // Checked only after the joiner has joined, chatted and ridden, so a join that went to the
        // wrong room would have had time to show.
        Assert.DoesNotContain(older.Lines, l => l.StartsWith("player joined", StringComparison.Ordinal));

        // A joiner that leaves goes back to the menu with nothing to tell, and its bike leaves the host's room.
        joiner.Terminate();
        Assert.Equal(0, joiner.WaitForExit());
        // A bare "menu" with exit code 0 is a wanted departure; one that was forced prints "menu
        // error" with a text and exits with 1.
        Assert.Equal("menu", joiner.Lines[^1]);
        host.WaitForLine("player left Caio");
    }

    [Fact]
    public void AJoinersBoardListsTheHostsBestWheelie()
    {
        var (services, _) = StartServices();
        var host = Bot(services, "--host", "Empinar", "--name", "Ana", "--ride", "throttle 0.6; throttle+balance 2.5; brake 2");
        host.WaitForLine("room hosted Empinar 1/5");
        // The ride is over before the joiner starts, so the joiner cannot have watched the wheelie
        // and must be given the record on joining.
        var done = host.WaitForLine(l => l.StartsWith("ride done ", StringComparison.Ordinal), "the end of the host's ride");
        var seconds = Regex.Match(done, @"wheelie_s=(\d+\.\d)").Groups[1].Value;
        // The tenths figure is cut out of the ride line as text. At least one second is required,
        // so that the board has a real wheelie to show.
        Assert.True(double.Parse(seconds, CultureInfo.InvariantCulture) >= 1.0, done);
        host.WaitForLine(l => l.StartsWith("chat Ana: empinada de ", StringComparison.Ordinal), "the room record's chat line");

        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("player joined Ana");
        // The joiner's own line fills in once its name is published.
        var board = joiner.WaitForLine(l => l.StartsWith("board 1. Ana — ", StringComparison.Ordinal) && l.EndsWith(" | 2. Bia — sem empinada ainda", StringComparison.Ordinal),
            "the host's best over the joiner's own line on the joiner's board");
        // The board writes a decimal comma, so whole seconds and tenths are caught apart and
        // joined with a point: "2,3 s" is read as 2.3.
        var shown = Regex.Match(board, @"^board 1\. Ana — (\d+),(\d) s, \d+ m · última").Groups;
        Assert.True(shown[0].Success, board);
        // A wheelie of 2.37 s is 2.4 on the ride line and 2,3 on the board, while one of 2.32 s is
        // 2.3 on both. The board may therefore be a tenth lower, but not higher.
        double onBoard = double.Parse($"{shown[1].Value}.{shown[2].Value}", CultureInfo.InvariantCulture);
        // The board cuts to the tenth below, the ride line rounds to the nearest.
        Assert.InRange(onBoard, double.Parse(seconds, CultureInfo.InvariantCulture) - 0.1, double.Parse(seconds, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Both endings must leave the joiner with the same text and the same exit code. The host's own
    /// farewell is checked only when it is asked to stop, since a killed process gets no chance to
    /// print one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHostThatStopsOrDiesSendsItsJoinerBackToTheMenuWithTheHostClosedText(bool dies)
    {
        var (services, _) = StartServices();
        var host = Bot(services, "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("player joined Ana");

        if (dies)
        {
            host.Kill();
        }
        else
        {
            host.Terminate();
            Assert.Equal(0, host.WaitForExit());
            Assert.Contains("leaving", host.Lines);
            // The host has already exited, so the last line read here is the last it will print.
            Assert.Equal("menu", host.Lines[^1]);
        }
        // A host that dies says nothing: the joiner's connection times out after a few seconds.
        joiner.WaitForLine("menu error " + RelayConnector.HostClosedText);
        Assert.Equal(1, joiner.WaitForExit());
    }

    [Fact]
    public void AJoinerOfAFullRoomIsSentBackToTheMenuWithTheCapacityText()
    {
        var (services, _) = StartServices();
        var host = Bot(services, "--host", "Cheia", "--max-players", "2", "--name", "Ana");
        // The host takes one of the two seats, so a single joiner fills the room. Waiting for that
        // joiner's 2/2 line makes sure the room is full before the late one starts.
        host.WaitForLine("room hosted Cheia 1/2");
        Bot(services, "--join-first", "--name", "Bia").WaitForLine("room joined Cheia 2/2");

        var late = Bot(services, "--join-first", "--name", "Caio");
        // A full room is still listed, so the late joiner is turned away by the room's capacity
        // and not for want of a room.
        late.WaitForLine($"listed Cheia 2/2 v{AppServices.Version}");
        Assert.Equal(1, late.WaitForExit());
        Assert.Equal("menu error " + DinheiroCarteira.FullLobbyText, late.Lines[^1]);
        // The late joiner has exited by now, so no line about it joining can still be on its way
        // from its side.
        Assert.DoesNotContain(host.Lines, l => l == "player joined Caio");
    }

    [Fact]
    public void ARoomOfAnotherVersionIsListedRedAndTheJoinerIsRefused()
    {
        var (services, _) = StartServices();
        // The room carries version 0.9 while the joiner runs with its default version; that
        // difference alone is what gets the join refused.
        Bot(services, "--host", "Antiga", "--version", "0.9", "--name", "Ana").WaitForLine("room hosted Antiga 1/5");

        var joiner = Bot(services, "--join-first", "--name", "Bia");
        Assert.Equal(1, joiner.WaitForExit());
        // Apart from the lines about the services, these two must be the whole output: no join and
        // no return to the menu is printed.
        Assert.Equal(["listed Antiga 1/5 v0.9 red", "join refused Antiga 1/5 v0.9 red"], joiner.Lines.Where(l => !l.StartsWith("services ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AHostWhoseServicesStopIsSentBackToTheMenuWithTheConnectionCheckText()
    {
        var (services, process) = StartServices();
        var host = Bot(services, "--host", "Sala", "--name", "Ana");
        host.WaitForLine("room hosted Sala 1/5");
        // Only the services are killed. The host process lives on and has to notice the loss by
        // itself.
        process.Kill();
        // The host finds out at its next relay check, up to one heartbeat later.
        var line = host.WaitForLine(l => l.StartsWith("menu error", StringComparison.Ordinal), "a menu error");
        // The expected text goes through the same one-line form as the event, because each event
        // is matched as a single line.
        Assert.StartsWith("menu error " + BotEvents.OneLine(RelayConnector.HeartbeatFailedText), line);
        // The prefix alone would also pass with nothing after it. The length check demands that
        // the cause of the failure follows the fixed text.
        Assert.True(line.Length > "menu error ".Length + BotEvents.OneLine(RelayConnector.HeartbeatFailedText).Length, "the failure's message is missing");
        Assert.Equal(1, host.WaitForExit());
    }

    [Fact]
    public void AHostWindowMinimisedForAMomentKeepsItsJoinerAndOneLeftMinimisedLeavesCleanlyThroughTheWatch()
    {
        using var display = VirtualDisplay.Start();
        var (services, _) = StartServices();
        // Started without the Bot helper because it needs a window on the virtual display and more
        // time: the test sleeps for 12 s and then waits about 10 s more for the watch, on top of
        // starting two games.
        var host = _home.Track(RunningProcess.StartOn(display.Name, _home.Path, "bot", "--services", services, "--seconds", "90", "--window",
            "--verbose", "--host", "Sala", "--name", "Ana"));
        host.WaitForLine("room hosted Sala 1/5");
        var joiner = Bot(services, "--join-first", "--name", "Bia");
        joiner.WaitForLine("player joined Ana");
        host.WaitForLine("player joined Bia");
        var window = display.FindWindow("Empinada bot");

        display.Minimise(window);
        // Five seconds is well inside the watch's limit of about ten. With the seven after the
        // restore, twelve have passed since the window was minimised, so a watch that had not been
        // called off would have acted.
        Thread.Sleep(TimeSpan.FromSeconds(5));
        display.Restore(window);
        // Past the moment the watch would have taken a host still minimised out of the room.
        Thread.Sleep(TimeSpan.FromSeconds(7));
        // The focus line proves that the game saw the restore; the two checks after it prove that
        // neither side was sent to the menu.
        Assert.Contains("Focus: True", host.Report());
        Assert.DoesNotContain(joiner.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("menu", StringComparison.Ordinal));

        // Left minimised, the host keeps running until the watch takes it out of the room, about 10 s after seeing it gone, and the
        // menu says why.
        display.Minimise(window);
        host.WaitForLine("menu error " + RelayConnector.MinimisedText);
        Assert.Contains("Leaving", host.Report());
        joiner.WaitForLine("menu error " + RelayConnector.HostClosedText);
    }

    [Fact]
    public async Task AJoinerKilledOutrightFreesItsSeatForTheNextJoiner()
    {
        var (services, _) = StartServices();
        var host = Bot(services, "--host", "Dupla", "--max-players", "2", "--name", "Ana");
        host.WaitForLine("room hosted Dupla 1/2");
        var crashed = Bot(services, "--join-first", "--name", "Bia");
        crashed.WaitForLine("player joined Ana");
        // This count comes first for a reason: without it, the wait for 1 below could be met by a
        // count that had not yet risen to 2.
        Assert.Equal(2, await PlayerCountAsync(services, "Dupla"));

        crashed.Kill();
        // The next joiner may start only once the seat is back, or it would find the room full at
        // 2/2.
        await WaitForPlayerCountAsync(services, "Dupla", 1);
        var next = Bot(services, "--join-first", "--name", "Caio");
        next.WaitForLine("room joined Dupla 2/2");
        host.WaitForLine("player joined Caio");
    }

    [Fact]
    public async Task TheSameProfileStartedAgainAfterACrashGetsBackIntoItsFullRoom()
    {
        var (services, _) = StartServices();
        var host = Bot(services, "--host", "Dupla", "--max-players", "2", "--name", "Ana");
        host.WaitForLine("room hosted Dupla 1/2");
        // The profile is named so that the second start can use it again and be known as the same
        // device. A start under another profile would count as a new player in a room with no seat
        // left.
        var crashed = Bot(services, "--join-first", "--name", "Bia", "--profile", "bia");
        crashed.WaitForLine("player joined Ana");
        crashed.Kill();

        // Until the host's report of the lost joiner lands, the room still counts the crashed game's seat; whichever the new
        // game sees, the same device is let in and counted once (the services' seat tests pin the seat being given back).
        var again = Bot(services, "--join-first", "--name", "Bia", "--profile", "bia");
        again.WaitForLine(l => l == $"listed Dupla 2/2 v{AppServices.Version}" || l == $"listed Dupla 1/2 v{AppServices.Version}", "the room listed");
        again.WaitForLine("room joined Dupla 2/2");
        again.WaitForLine("player joined Ana");
        // The returning game must take over its old seat: the host and one joiner make two, with
        // no third seat for the crashed run.
        Assert.Equal(2, await PlayerCountAsync(services, "Dupla"));
    }

    [Fact]
    public async Task LobbyJoinsThatNeverReachTheRoomHoldNoSeatAfterTheConfirmationWindow()
    {
        // Three seconds keeps the wait short, yet has to outlast both lobby joins and the first
        // count below.
        var (services, _) = StartServices("--seat-confirm-seconds", "3");
        var host = Bot(services, "--host", "Trio", "--max-players", "3", "--name", "Ana");
        host.WaitForLine("room hosted Trio 1/3");
        // Two players take seats with lobby calls alone and never connect to the room.
        for (int i = 0; i < 2; i++)
        {
            // Each pass signs in with a client of its own, so the two joins are two players: with
            // the host, 1 + 2 = 3 seats.
            using var squatter = new ServicesClient(new Uri(services));
            await squatter.SignInAnonymouslyAsync();
            // Single throws unless exactly one room is listed, so the seat is sure to be taken in
            // Trio.
            var lobby = (await squatter.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single();
            await squatter.Lobbies.JoinLobbyByIdAsync(lobby.Id);
        }
        Assert.Equal(3, await PlayerCountAsync(services, "Trio"));

        // The count falls to 1 and not to 0, as the host's own seat is kept. The real joiner then
        // makes it 2/3.
        await WaitForPlayerCountAsync(services, "Trio", 1);
        Bot(services, "--join-first", "--name", "Bia").WaitForLine("room joined Trio 2/3");
    }

    [Fact]
    public void AfterTheServicesRestartARunningMenuListsRoomsAndHostsWithoutTheGameRestarting()
    {
        // The port is chosen beforehand because the games keep the address they were started with.
        // With port 0 the second services could come up somewhere else.
        int port = FreeTcpPort();
        var address = $"http://127.0.0.1:{port}/";
        var (_, first) = StartServices("--http-port", port.ToString(CultureInfo.InvariantCulture));
        // Both games sign in to the first services; the host waits in the menu until they have been restarted.
        var host = Bot(address, "--host", "Sala", "--name", "Ana", "--wait", "8");
        var joiner = Bot(address, "--join-first", "--name", "Bia");
        // Four seconds gives both games time to sign in and leaves about half of the host's
        // eight-second wait for the restart. A host that opened its room earlier would lose it
        // with the first services.
        Thread.Sleep(TimeSpan.FromSeconds(4));
        first.Kill();
        // Returns once the new services have given their address, so the waits below begin with
        // the services back up.
        StartServices("--http-port", port.ToString(CultureInfo.InvariantCulture));

        host.WaitForLine("room hosted Sala 1/5");
        joiner.WaitForLine("room joined Sala 2/5");
        host.WaitForLine("player joined Bia");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return, so
    /// that the services can bind the same number.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Each row breaks one rule: an ftp address, no role, both roles, a room name with spaces and
    /// an accent, a one-letter player name, no time limit, a limit of zero, seven players, a player
    /// limit on a joiner, a script step without a number, a version with a space, and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--services", "ftp://127.0.0.1/", "--host", "Sala", "--name", "Ana", "--seconds", "5")]
    [InlineData("--services", "http://127.0.0.1:1/", "--name", "Ana", "--seconds", "5")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--join-first", "--name", "Ana", "--seconds", "5")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala do Zé", "--name", "Ana", "--seconds", "5")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "A", "--seconds", "5")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana", "--seconds", "0")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana", "--seconds", "5", "--max-players", "7")]
    [InlineData("--services", "http://127.0.0.1:1/", "--join-first", "--name", "Ana", "--seconds", "5", "--max-players", "2")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana", "--seconds", "5", "--ride", "throttle")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana", "--seconds", "5", "--version", "1 2")]
    [InlineData("--services", "http://127.0.0.1:1/", "--host", "Sala", "--name", "Ana", "--seconds", "5", "--sai", "oi")]
    public void BadCommandLinesAreUsageErrorsAndPrintNoEvents(params string[] options)
    {
        var (code, output, err) = GameProcess.Run(_home.Path, TimeSpan.FromSeconds(60), ["bot", .. options]);
        // Exit code 2 is kept for usage errors; a bot that ran and was turned away exits with 1.
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
        Assert.Equal("", output);
    }

    private (string Address, RunningProcess Process) StartServices(params string[] options)
    {
        // A test that names its HTTP port gets only the relay port added, so the option is not
        // passed twice. Otherwise both are 0: a call with "--seat-confirm-seconds", "3" becomes
        // "--http-port 0 --relay-port 0 --seat-confirm-seconds 3".
        string[] ports = options.Contains("--http-port") ? ["--relay-port", "0"] : ["--http-port", "0", "--relay-port", "0"];
        var services = _home.Track(RunningProcess.Start(_home.Path, ["services", .. ports, .. options]));
        return (services.WaitForServicesAddress(), services);
    }

    // What the room browser shows for the room: its player count, as the services report it to anyone who lists the rooms.
    private static async Task<int?> PlayerCountAsync(string services, string room)
    {
        using var client = new ServicesClient(new Uri(services));
        await client.SignInAnonymouslyAsync();
        var listed = await client.Lobbies.QueryLobbiesAsync(new LobbyQuery());
        // Null means that no room of that name is listed, which is different from a room with a
        // count of zero.
        return listed.Results.FirstOrDefault(l => l.Name == room)?.PlayerCount;
    }

    private static async Task WaitForPlayerCountAsync(string services, string room, int count)
    {
        var deadline = DateTime.UtcNow + Patience.Deadline;
        int? seen;
        // The count is read before the clock is looked at, so at least one reading is made. A room
        // that is not listed reads as null, matches no count and keeps the wait going.
        while ((seen = await PlayerCountAsync(services, room)) != count)
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"room {room} still shows {seen?.ToString() ?? "nothing"} players, not {count}, after {Patience.Deadline.TotalSeconds} s");
            await Task.Delay(500);
        }
    }

    /// <summary>
    /// Adds the address and the 50-second limit, so tests pass only what sets their bot apart. The
    /// limit ends a bot that a failed test leaves running.
    /// </summary>
    private RunningProcess Bot(string services, params string[] options) =>
        _home.Track(RunningProcess.Start(_home.Path, ["bot", "--services", services, "--seconds", Seconds, .. options]));
}
