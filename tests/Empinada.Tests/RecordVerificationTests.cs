/*
 * Runs the game's `services` process, signs players in over HTTP, posts wheelie claims and follows
 * each one until it is accepted or refused. One test relies on the verifier inside the services;
 * the other turns that off, queues forty claims in Redis and lets two `verify` processes work
 * through them, killing one on the way. Claims are followed by polling: `DecisionAsync` asks for a
 * single claim's status, and `CountsUntilAsync` reads the totals from the metrics page. A player
 * must sign in first, since its HTTP client then carries the token for every later call.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>The services as their own processes, taking wheelie claims over raw HTTP: a claim is ranked only once a verifier has
/// re-ridden its run, whether the services' own verifier or "verify" workers sharing a Redis store.</summary>
[Trait("Category", "Process")]
public sealed class RecordVerificationTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-records-");
    /// <summary>
    /// Every client made by `SignInAsync` is kept here, as players live on past that call and are
    /// only let go of in `Dispose`.
    /// </summary>
    private readonly List<HttpClient> _clients = [];

    private sealed record Player(HttpClient Http, string Id);

    /// <summary>A new player; with its own device key, so the sign-in rate of this one machine's address does not hold back a crowd.</summary>
    private async Task<Player> SignInAsync(string services)
    {
        var http = new HttpClient { BaseAddress = new Uri(services) };
        _clients.Add(http);
        using var answer = await http.PostAsJsonAsync("v1/sign-in/anonymous", new { deviceKey = $"records-test-{Guid.NewGuid():N}" });
        var session = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        // Set as a default header, so the claims, board and status queries made with this client
        // identify the player without passing the token along.
        http.DefaultRequestHeaders.Authorization = new("Bearer", session.GetProperty("token").GetString());
        return new Player(http, session.GetProperty("playerId").GetString()!);
    }

    /// <summary>
    /// Posts a claim for bike 0, the same bike whose board `BoardAsync` reads. The status is
    /// returned unjudged because refusals are expected answers here; a null `run` is sent as a JSON
    /// null, which is the claim without a run.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> ClaimAsync(Player player, string name, double seconds, double metres, byte[]? run)
    {
        using var answer = await player.Http.PostAsJsonAsync("v1/records/wheelies", new { playerName = name, bike = 0, seconds, metres, run });
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static async Task<JsonElement> BoardAsync(Player player) =>
        JsonDocument.Parse(await QueryAsync(player, "v1/records/wheelies/0")).RootElement.Clone();

    // A query as a well-behaved client makes it: told to slow down (the services' per-player limit), it waits and asks again.
    private static async Task<string> QueryAsync(Player player, string path)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (true)
        {
            using var response = await player.Http.GetAsync(path);
            // Any status but 429 leaves the loop on the first answer. After a minute of 429s the
            // last one falls through to `EnsureSuccessStatusCode`, which throws.
            if (response.StatusCode != HttpStatusCode.TooManyRequests || DateTime.UtcNow > deadline)
                return await response.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
            await Task.Delay(1100);
        }
    }

    private static async Task<string> DecisionAsync(Player player, string claim)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (true)
        {
            var status = JsonDocument.Parse(await QueryAsync(player, $"v1/records/claims/{claim}")).RootElement.GetProperty("status").GetString()!;
            // On a timeout the undecided status is returned rather than thrown, so the caller's
            // assertion fails and shows that the claim was still waiting.
            if (status != WheelieLimits.VerifyingText || DateTime.UtcNow > deadline)
                return status;
            // Slower than the services' limit on queries (one a second once a few are spent), so the calls after it find some left.
            await Task.Delay(1100);
        }
    }

    [Fact]
    public async Task ARawClaimWithoutARunOrWithARunThatCannotGiveItIsRefusedAndAGenuineRunIsRankedAfterVerification()
    {
        // Port 0 lets the system pick a free port, so the address has to be read from the line the
        // process prints.
        var services = _home.Track(RunningProcess.Start(_home.Path, "services", "--http-port", "0", "--relay-port", "0")).WaitForServicesAddress();
        var forger = await SignInAsync(services);

        var (status, body) = await ClaimAsync(forger, "Forjado", 600, 20229, null);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("needs its run", body.GetProperty("message").GetString());
        var twoSeconds = RunRide.ClaimFirstWheelie(RunScript.Wheelie(0, 0, 1.5f))!;
        // Only the claimed figures change; the recorded ride stays the short one. The services can
        // therefore refuse it at once with 422, without a re-ride.
        var forged = twoSeconds with { Seconds = 600, Metres = 8000 };
        (status, body) = await ClaimAsync(forger, "Forjado", 600, 8000, forged.Encode());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("cannot hold a wheelie of 600 s", body.GetProperty("message").GetString());
        // A run long enough in time that gives another wheelie than claimed waits its turn and is refused by the re-ride.
        var padded = RunScript.Wheelie(0, 0, 1.5f) with { Seconds = 3, Metres = 30 };
        (status, body) = await ClaimAsync(forger, "Forjado", 3, 30, padded.Encode());
        // 202 only says the claim is queued; the refusal comes later, through its claim id.
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal(WheelieLimits.RefusedText, await DecisionAsync(forger, body.GetProperty("claimId").GetString()!));
        Assert.Equal(0, (await BoardAsync(forger)).GetProperty("records").GetArrayLength());

        var rider = await SignInAsync(services);
        (status, body) = await ClaimAsync(rider, "Ana", twoSeconds.Seconds, twoSeconds.Metres, twoSeconds.Encode());
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.True(body.GetProperty("verifying").GetBoolean());
        Assert.Equal(WheelieLimits.AcceptedText, await DecisionAsync(rider, body.GetProperty("claimId").GetString()!));
        // Read by the other player, so the ranking is seen to be shared and not only shown to the
        // rider who made the claim.
        var ranked = Assert.Single((await BoardAsync(forger)).GetProperty("records").EnumerateArray());
        Assert.Equal(("Ana", rider.Id, twoSeconds.Seconds), (ranked.GetProperty("playerName").GetString(), ranked.GetProperty("playerId").GetString(), ranked.GetProperty("seconds").GetSingle()));

        var metrics = await forger.Http.GetStringAsync("metrics");
        // The three refusals are the claim without a run, the 600 s claim on a short run, and the
        // 3 s claim that failed its re-ride. Claims refused on arrival count as well as those
        // refused by the verifier.
        Assert.Matches(@"(?m)^empinada_wheelie_claims_total\{outcome=""refused""\} 3$", metrics);
        Assert.Matches(@"(?m)^empinada_wheelie_claims_total\{outcome=""accepted""\} 1$", metrics);
    }

    [Fact]
    public async Task TwoVerifiersOnOneRedisShareFortyClaimsAndWithOneKilledHalfwayEveryClaimIsDecidedOnce()
    {
        using var redis = RedisServer.Start();
        // With `--no-verifier` the claims stay undecided until the workers start, so all forty are
        // waiting when the two begin.
        var services = _home.Track(RunningProcess.Start(_home.Path, "services", "--http-port", "0", "--relay-port", "0", "--store", redis.Address, "--no-verifier"))
            .WaitForServicesAddress();
        var claims = new List<(Player Player, string Claim)>();
        for (int i = 0; i < 40; i++)
        {
            // Every claim gets its own run: the last argument goes from 1.20 at i = 0 to 1.98 at i
            // = 39, while the second cycles through 0 to 5.
            var run = RunRide.ClaimFirstWheelie(RunScript.Wheelie(0, i % 6, 1.2f + 0.02f * i))!;
            var player = await SignInAsync(services);
            var (status, body) = await ClaimAsync(player, $"Piloto {i}", run.Seconds, run.Metres, run.Encode());
            Assert.Equal(HttpStatusCode.Accepted, status);
            claims.Add((player, body.GetProperty("claimId").GetString()!));
        }
        var first = _home.Track(RunningProcess.Start(_home.Path, "verify", "--store", redis.Address, "--name", "primeiro", "--claim-timeout", "2"));
        _home.Track(RunningProcess.Start(_home.Path, "verify", "--store", redis.Address, "--name", "segundo", "--claim-timeout", "2"));

        var watcher = claims[0].Player;
        // Twenty of forty decided leaves work for both, so the kill lands while the first worker
        // may be holding a claim. The second must then finish everything that is left.
        await CountsUntilAsync(watcher, c => c.Accepted + c.Refused >= 20);
        first.Kill();
        // The figures move one at a time (a decision counted, then the claim let go of), so they are read once every one has settled.
        var counts = await CountsUntilAsync(watcher, c => c.Accepted + c.Refused >= 40 && c.Waiting == 0);

        // A claim decided twice would push the total to 41, and a lost one would leave it short of
        // 40 or still waiting, so the exact triple catches both.
        Assert.Equal((40, 0, 0), counts);
        foreach (var (player, claim) in claims)
            Assert.Equal(WheelieLimits.AcceptedText, await DecisionAsync(player, claim));
        Assert.Equal(WheelieLimits.TopListLength, (await BoardAsync(watcher)).GetProperty("records").GetArrayLength());
    }

    private static async Task<(int Accepted, int Refused, int Waiting)> CountsUntilAsync(Player player, Func<(int Accepted, int Refused, int Waiting), bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            // Fetched directly and not through `QueryAsync`, so any unsuccessful status throws
            // here instead of being retried.
            var text = await player.Http.GetStringAsync("metrics");
            // The sample name is escaped because its braces are regex syntax. A line
            // `empinada_wheelie_claims_waiting 12` gives 12; a sample missing from the page gives
            // an empty group, and the parse throws.
            int Figure(string sample) => (int)double.Parse(Regex.Match(text, "(?m)^" + Regex.Escape(sample) + @" (\S+)$").Groups[1].Value, CultureInfo.InvariantCulture);
            var counts = (Figure("empinada_wheelie_claims_total{outcome=\"accepted\"}"), Figure("empinada_wheelie_claims_total{outcome=\"refused\"}"),
                Figure("empinada_wheelie_claims_waiting"));
            // At the deadline the last counts are returned even though `done` refused them, so the
            // caller has to assert on what it gets.
            if (done(counts) || DateTime.UtcNow > deadline)
                return counts;
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        _clients.ForEach(c => c.Dispose());
        _home.Dispose();
    }
}
