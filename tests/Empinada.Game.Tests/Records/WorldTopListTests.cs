/*
 * Runs real services and the game's menu in one process and checks the rows the top list shows for
 * ranked claims, for a claim still being verified, and for a name holding control characters.
 * Claim rides a script and submits the result, Decided polls until the player is ranked, Menu
 * builds a world around a signed-in client, and Settle steps that world until the answer is in.
 * Tests that expect ranked rows must wait for Decided before they open the list.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.UI;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Services.Records;
using Empinada.Tests.Shared;

namespace Empinada.Game.Tests.Records;

/// <summary>The menu's world top list, read from real services on loopback with the game's own bike limits.</summary>
public sealed class WorldTopListTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test. The class is constructed anew
    /// for each test, so no ranking carries over from one to the next.
    /// </summary>
    private RunningServices _services = null!;
    private ServicesClient _player = null!;
    private ServicesClient _other = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, which the clients then read from HttpAddress.
        // The verifier is what gets claims decided and ranked.
        _services = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, RelayThreads = 1, RecordBikes = BikeRecordLimits.All, Verifier = new RideAgain() });
        _player = new ServicesClient(_services.HttpAddress);
        // A second client signs in as a player of its own, because Decided tells entries apart by
        // player id.
        _other = new ServicesClient(_services.HttpAddress);
        await _player.SignInAnonymouslyAsync();
        await _other.SignInAnonymouslyAsync();
    }

    public async Task DisposeAsync()
    {
        // The clients go before the services they are connected to.
        _player.Dispose();
        _other.Dispose();
        await _services.DisposeAsync();
    }

    [Fact]
    public async Task TheRecordesButtonShowsEachBikesTopListFromTheServices()
    {
        var longer = await Claim(_other, "Ana", RunScript.Wheelie(0, 0, 2.5f));
        var shorter = await Claim(_player, "Bia", RunScript.Wheelie(0, 1, 1.5f));
        await Decided(_other, longer);
        await Decided(_player, shorter);
        using var world = Menu(_player);
        var list = world.FindComponent<WorldTopList>()!;
        Assert.False(list.IsShown);
        var open = world.Find("Botao Recordes")!;
        Assert.True(open.ActiveInHierarchy);

        open.GetComponent<Button>()!.Press();
        Assert.True(list.IsShown);
        // The answer comes over HTTP while the world steps, so List stays null for some frames
        // after the press.
        Settle(world, () => list.List != null);
        Assert.Equal("Moto Rua", list.BikeName!.Value);
        // Unused rows stay in Rows as inactive objects, hence the filter. The expected figures are
        // those of the ridden runs, not the 2.5 and 1.5 s the scripts were asked for.
        Assert.Equal([$"1. Ana — {Figures(longer)}", $"2. Bia — {Figures(shorter)}"], list.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Value));
        Assert.False(list.Status!.SceneObject.ActiveSelf);

        list.ChangeBike(1);
        // Bike 0's list was loaded before, so waiting for a non-null List could end on the old
        // answer; the wait is for one of bike 1.
        Settle(world, () => list.List is { Bike: 1 });
        Assert.Equal("Moto Esportiva", list.BikeName.Value);
        Assert.DoesNotContain(list.Rows, r => r.SceneObject.ActiveSelf);
        Assert.StartsWith("Ninguém empinou esta moto ainda", list.Status.Value);
        list.Close();
        Assert.False(list.IsShown);
    }

    [Fact]
    public async Task AClaimBeingVerifiedShowsOnItsPlayersBoardAsInVerification()
    {
        // These services get no verifier, so the claim stays undecided while the list is read;
        // those of InitializeAsync would re-ride and rank it.
        await using var waiting = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, RelayThreads = 1, RecordBikes = BikeRecordLimits.All });
        using var player = new ServicesClient(waiting.HttpAddress);
        await player.SignInAnonymouslyAsync();
        // Decided must not follow here: the claim is never ranked, and the wait would fail at its
        // deadline.
        var run = await Claim(player, "Bia", RunScript.Wheelie(0, 0, 1.5f));
        using var world = Menu(player);
        var list = world.FindComponent<WorldTopList>()!;
        list.Open();
        Settle(world, () => list.List != null);
        // An undecided claim has no rank number in front of the name.
        Assert.Equal([$"Bia — {Figures(run)} · em verificação"], list.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Value));
        Assert.False(list.Status!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task ANameWithLineBreaksOrTextDirectionCharactersFromTheServicesShowsAsOneCleanLine()
    {
        var run = await Claim(_other, "Ana", RunScript.Wheelie(0, 0, 2.5f));
        await Decided(_other, run);
        // The answer is rewritten on its way in, as services holding an old entry, or a hostile one, could send it.
        using var handler = new RewritingHandler(json => json.Replace("\"Ana\"", "\"\\u202EAn\\u200Ba\\r\\nAdmin\"", StringComparison.Ordinal));
        // Only this third client goes through the rewriting handler, so the claim and the wait
        // above see the services' own answers.
        using var player = new ServicesClient(_services.HttpAddress, new ServicesClientOptions { Handler = handler });
        await player.SignInAnonymouslyAsync();
        using var world = Menu(player);
        var list = world.FindComponent<WorldTopList>()!;
        world.Find("Botao Recordes")!.GetComponent<Button>()!.Press();
        Settle(world, () => list.List != null);
        // The direction override and the zero-width space vanish and the line break becomes one
        // space: "An", "a", break, "Admin" reads "Ana Admin".
        Assert.Equal([$"1. Ana Admin — {Figures(run)}"], list.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Value));
    }

    private sealed class RewritingHandler(Func<string, string> rewrite) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            // Only GET answers under /records/ are changed; sign-in passes as it came. The body is
            // read to its end here, so a new content object with the JSON type takes its place.
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.Contains("/records/", StringComparison.Ordinal))
                response.Content = new StringContent(rewrite(await response.Content.ReadAsStringAsync(cancel)), System.Text.Encoding.UTF8, "application/json");
            return response;
        }
    }

    /// <summary>The game's menu, signed in as <paramref name="player"/>.</summary>
    private static World Menu(ServicesClient player)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        GameContent.Install(world);
        // Set before the menu scene loads, so that the menu has a signed-in client from its first
        // frame.
        world.Shared<OnlineServices>().Client = player;
        world.Scenes.LoadNow(SceneIndex.Menu);
        GameStep.Frames(world);
        return world;
    }

    /// <summary>The game's re-ride as the services' verifier.</summary>
    private sealed class RideAgain : IRunVerifier
    {
        public ClaimVerdict Verify(WheelieClaim claim)
        {
            // The record's bike, seconds and metres are passed beside the run, so the verdict
            // covers the figures claimed as well as the ride.
            var (accepted, reason) = RunCheck.Judge(claim.Run, claim.Record.Bike, claim.Record.Seconds, claim.Record.Metres);
            return new ClaimVerdict(accepted, reason);
        }
    }

    private static string Figures(WheelieRun run) => StuntRun.Figures(run.Seconds, run.Metres);

    /// <summary>Sends the first wheelie <paramref name="script"/> rides as <paramref name="name"/>'s claim.</summary>
    private static async Task<WheelieRun> Claim(ServicesClient player, string name, WheelieRun script)
    {
        // The claim carries the figures of the wheelie as ridden, so a re-ride can match them. The
        // script has to produce a wheelie, as a null run would fail on the next line.
        var run = RunRide.ClaimFirstWheelie(script)!;
        var answer = await player.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = name, Bike = run.Bike, Seconds = run.Seconds, Metres = run.Metres, Run = run.Encode() });
        // The answer only says that verification is under way; the ranking follows later, which is
        // why callers wait with Decided.
        Assert.True(answer.Verifying);
        return run;
    }

    private static async Task Decided(ServicesClient player, WheelieRun run)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Goes on while no entry is this player's, which also holds for an empty list. The match
        // is by player, not by run, so a player with an earlier ranked claim on the same bike
        // would end the wait at once.
        while ((await player.Records.GetTopListAsync(run.Bike)).Records.All(r => r.PlayerId != player.PlayerId))
        {
            // A rejected claim never appears in the list and ends up here too, after 60 s or some
            // 54 polls.
            Assert.True(DateTime.UtcNow < deadline, "the claim was never ranked");
            // Slower than the services' limit on queries (one a second once a few are spent), so the calls after it find some left.
            await Task.Delay(1100);
        }
    }

    private static void Settle(World world, Func<bool> done) =>
        Patience.StepUntil(done, () =>
        {
            GameStep.Frames(world);
            // The HTTP answer needs real time, which world frames alone, stepped as fast as they
            // compute, may not give it.
            Thread.Sleep(10);
        }, () => "the top list never arrived");
}
