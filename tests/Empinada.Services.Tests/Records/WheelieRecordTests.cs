/*
 * Checks wheelie records from a player's side: what the services refuse and with which status, how
 * often one player may send, and how each bike's list is ordered and cut. Cases mainly go through
 * Submit, which sends a claim, polls until the verifier has decided, and returns the result or
 * throws the refusal. Rules about elapsed time follow the services' own Clock, which a test
 * advances by hand, while polling deadlines use real time. The abstract class holds the cases, two
 * subclasses pick the store, and the tests of shared instances borrow its Bikes and Submit.
 */
using System.Text;
using System.Text.Json;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Tests.Shared;

namespace Empinada.Services.Tests.Records;

/// <summary>The wheelie records: what the services refuse as impossible, the rate of one record every few seconds, and the top lists.</summary>
public abstract class WheelieRecordTests(TestStore store) : IAsyncLifetime
{
    /// <summary>Two bikes as their templates describe them: 27 m/s and 36 m/s at the top.</summary>
    internal static readonly BikeLimits[] Bikes = [new(0, "Moto Rua", 27f, 5), new(1, "Moto Esportiva", 36f, 6)];

    /// <summary>
    /// xUnit makes a new instance for each test and theory row and awaits InitializeAsync first, so
    /// no case sees the null or another case's services.
    /// </summary>
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync(store, recordBikes: Bikes);

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// Each row ends with the expected status and a piece of the expected message: 400 for
    /// malformed or unknown values, 422 for well-formed claims no bike could ride. The last row is
    /// one metre over its limit, since 600 s at 33.75 m/s is 20250 m; its message speaks of km/h,
    /// so 600 s itself passes the rule on duration.
    /// </summary>
    public static TheoryData<string, int, double, double, int, string> Impossible => new()
    {
        { "Ana", 5, 10, 50, 400, "bike 5 is not a bike these services know" },
        { "Ana", 0, 0.4, 2, 400, "at least 1 s" },
        { "Ana", 0, 10, -1, 400, "metres at least 0" },
        { "", 0, 10, 50, 400, "playerName must be 2 to 32 characters" },
        { "A\u0007na", 0, 10, 50, 400, "without control, invisible or text-direction characters" },
        { "\u202Eana", 0, 10, 50, 400, "without control, invisible or text-direction characters" },
        { "A\u200Bna", 0, 10, 50, 400, "without control, invisible or text-direction characters" },
        { "Ana", 0, 601, 100, 422, "longer than any bike can ride one (600 s at most)" },
        // 340 m in 10 s is 122 km/h; the street bike's 27 m/s with a quarter more is 121.5 km/h.
        { "Ana", 0, 10, 340, 422, "the Moto Rua does not pass 121.5 km/h" },
        { "Ana", 0, 600, 20251, 422, "km/h" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task AWheelieThatCannotBeTrueIsRefusedWithItsReasonAndKeepsNothing(string name, int bike, double seconds, double metres, int status, string reason)
    {
        var player = await _services.PlayerAsync();
        var refused = await Assert.ThrowsAsync<RecordsServiceException>(() => Submit(player, name, bike, seconds, metres));
        Assert.Equal(status, refused.StatusCode);
        Assert.Contains(reason, refused.Message);
        Assert.Empty((await player.Records.GetTopListAsync(0)).Records);
        // A refusal is not a submission: the player's next believable record is not held back by the interval.
        await Submit(player, "Ana", 0, 5, 40);
    }

    [Fact]
    public async Task OnlyASignedInPlayerSendsRecordsAndReadsTheListsAndAnUnknownBikeHasNone()
    {
        var body = TestServices.Json(new { playerName = "Ana", bike = 0, seconds = 5.0, metres = 40.0 });
        Assert.Equal(401, (await _services.RawAsync(HttpMethod.Post, "/v1/records/wheelies", content: body)).Status);
        Assert.Equal(401, (await _services.RawAsync(HttpMethod.Get, "/v1/records/wheelies/0")).Status);
        var (_, token) = await _services.SignInRawAsync();
        var (status, message) = await _services.RawAsync(HttpMethod.Get, "/v1/records/wheelies/9", token);
        Assert.Equal(404, status);
        Assert.Contains("no such bike", message);
        // A string where seconds needs a number must give 400. StringContent without a media type
        // sends text/plain, and the answer expected is still 400 rather than 415.
        Assert.Equal(400, (await _services.RawAsync(HttpMethod.Post, "/v1/records/wheelies", token, new StringContent("{\"seconds\":\"x\"}"))).Status);
    }

    /// <summary>
    /// The cuts run from 0, the empty body, to one character short of the whole. The closing brace
    /// of the JSON object comes last, so no cut is complete JSON.
    /// </summary>
    [Fact]
    public async Task EveryTruncationOfASubmissionIsABadRequestAndKeepsNothing()
    {
        var (_, token) = await _services.SignInRawAsync();
        var json = JsonSerializer.Serialize(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 5, Metres = 40, Run = HeldButtonVerifier.Run(0, 5, 40) },
            ServicesJson.Options);
        for (int cut = 0; cut < json.Length; cut++)
        {
            var (status, message) = await _services.RawAsync(HttpMethod.Post, "/v1/records/wheelies", token, new StringContent(json[..cut], Encoding.UTF8, "application/json"));
            Assert.True(status == 400, $"{json[..cut]}: {status} {message}");
        }
        // 202 says only that the claim was taken for verification, so the list is polled below.
        // Getting it straight after the refusals, with the clock standing still, shows that a
        // malformed body does not start the player's interval.
        Assert.Equal(202, (await _services.RawAsync(HttpMethod.Post, "/v1/records/wheelies", token, new StringContent(json, Encoding.UTF8, "application/json"))).Status);
        var reader = await _services.PlayerAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while ((await reader.Records.GetTopListAsync(0)).Records.Count == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(5, Assert.Single((await reader.Records.GetTopListAsync(0)).Records).Seconds);
    }

    [Fact]
    public async Task OnePlayerSendsOneRecordEveryFewSecondsAndNoneLongerThanTheTimeSinceTheLast()
    {
        var player = await _services.PlayerAsync();
        await Submit(player, "Ana", 0, 5, 40);
        _services.Clock.Advance(TimeSpan.FromSeconds(2));
        // 1.5 s would fit into the 2 s that have passed, so of the two time rules only the 3 s
        // interval can refuse it.
        var tooSoon = await Assert.ThrowsAsync<RecordsServiceException>(() => Submit(player, "Ana", 0, 1.5, 10));
        Assert.Equal(429, tooSoon.StatusCode);
        Assert.Contains("one wheelie record every 3 s", tooSoon.Message);

        _services.Clock.Advance(TimeSpan.FromSeconds(8));
        // At 10 s the interval is over, but a 30 s wheelie would have begun before the last
        // record. The message says 10 s and not 8 s, so the refused try at 2 s did not count as a
        // record.
        var overlapping = await Assert.ThrowsAsync<RecordsServiceException>(() => Submit(player, "Ana", 0, 30, 200));
        Assert.Equal(422, overlapping.StatusCode);
        Assert.Contains("cannot have ended since your last record 10 s ago", overlapping.Message);
        // 9 s fits into the 10 s. It is taken at the same clock time as the refusal before it, so
        // that refusal did not restart the interval.
        var taken = await Submit(player, "Ana", 0, 9, 70);
        Assert.True(taken.PersonalBest);

        // Another player is not held back by this one's records.
        await Submit(await _services.PlayerAsync(), "Bia", 0, 4, 30);
    }

    [Fact]
    public async Task TheTopListKeepsEachPlayersBestLongestTimeFirstThenLongestDistanceAndAtMostTwenty()
    {
        var ana = await _services.PlayerAsync();
        var bia = await _services.PlayerAsync();
        var caio = await _services.PlayerAsync();
        await Submit(ana, "Ana", 0, 5, 40);
        await Submit(bia, "Bia", 0, 8, 60);
        await Submit(caio, "Caio", 0, 5, 50);
        // Caio's 5 s beats Ana's 5 s on distance; another bike's record stays in its own list.
        await Submit(await _services.PlayerAsync(), "Duda", 1, 30, 500);
        _services.Clock.Advance(TimeSpan.FromSeconds(1));
        // The same time and distance as Caio's, later, comes after his; the same time a shorter way comes after both.
        var gil = await _services.PlayerAsync();
        await Submit(gil, "Gil", 0, 5, 50);
        await Submit(await _services.PlayerAsync(), "Eva", 0, 5, 45);
        _services.Clock.Advance(TimeSpan.FromSeconds(20));
        var better = await Submit(ana, "Ana Paula", 0, 12.4, 186);
        Assert.True(better.PersonalBest);
        Assert.Equal(1, better.Rank);
        _services.Clock.Advance(TimeSpan.FromSeconds(20));
        // Shorter and under another name: the best stays 12.4 s, and the list below still shows
        // Ana Paula, the name sent with that best.
        var worse = await Submit(ana, "Ana", 0, 6, 45);
        Assert.False(worse.PersonalBest);
        Assert.Equal(12.4, worse.Best.Seconds);
        // The time is the same 5 s, but 55 m beats Gil's own 50 m, so distance alone can make a
        // personal best. It lifts him past Caio's 50 m to third, behind 12.4 s and 8 s.
        var further = await Submit(gil, "Gil", 0, 5, 55);
        Assert.Equal((true, 3), (further.PersonalBest, further.Rank));

        var top = await ana.Records.GetTopListAsync(0);
        Assert.Equal(["Ana Paula 12.4", "Bia 8", "Gil 5", "Caio 5", "Eva 5"], top.Records.Select(r => $"{r.PlayerName} {r.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        // The date is that of Ana's best, not of the shorter record she sent 20 s later.
        Assert.Equal((ana.PlayerId, 186.0, _services.Clock.GetUtcNow() - TimeSpan.FromSeconds(20)), (top.Records[0].PlayerId, top.Records[0].Metres, top.Records[0].At));
        Assert.Equal("Duda", Assert.Single((await ana.Records.GetTopListAsync(1)).Records).PlayerName);

        // Each new player sends once, so the interval does not apply. Their times run from 6.00 s
        // to 6.19 s; with the five already on bike 0 that makes 25 players, more than the list
        // holds, and the three at 5 s come last.
        for (int i = 0; i < 20; i++)
            await Submit(await _services.PlayerAsync(), $"P{i}", 0, 6 + i * 0.01, 50);
        top = await ana.Records.GetTopListAsync(0);
        Assert.Equal(WheelieLimits.TopListLength, top.Records.Count);
        Assert.Equal(["Ana Paula", "Bia", "P19"], top.Records.Take(3).Select(r => r.PlayerName));
        Assert.DoesNotContain(top.Records, r => r.PlayerName is "Caio" or "Gil" or "Eva");
        Assert.True(top.Records.Zip(top.Records.Skip(1)).All(p => p.First.Seconds >= p.Second.Seconds));
        // Out of the list is not forgotten: a shorter wheelie than his best is no personal best.
        _services.Clock.Advance(TimeSpan.FromSeconds(20));
        var later = await Submit(caio, "Caio", 0, 4, 30);
        // Rank is null because his best is outside the list, while Best still gives the 5 s kept
        // for him.
        Assert.Equal((false, null, 5.0), (later.PersonalBest, later.Rank, later.Best.Seconds));
    }

    /// <summary>Sends a claim with a run that gives it and waits for its verifier's decision: the result, or the refusal thrown.</summary>
    internal static async Task<WheelieSubmissionResult> Submit(ServicesClient player, string name, int bike, double seconds, double metres, bool held = true)
    {
        var claim = await player.Records.SubmitWheelieAsync(new WheelieSubmission
        {
            PlayerName = name, Bike = bike, Seconds = seconds, Metres = metres, Run = HeldButtonVerifier.Run(bike, seconds, metres, held),
        });
        Assert.True(claim.Verifying);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var status = await player.Records.GetClaimAsync(claim.ClaimId!);
            if (status.Status == WheelieLimits.AcceptedText)
                return status.Result!;
            // Thrown as the exception type the client uses for its own refusals, so a test catches
            // a claim turned down at once and one refused by the verifier in the same way.
            if (status.Status == WheelieLimits.RefusedText)
                throw new RecordsServiceException(status.Reason!, status.RefusalStatus);
            // Checked after looking for either decision, so one that arrives with the last query
            // still counts.
            Assert.True(DateTime.UtcNow < deadline, "the claim was not decided in time");
            // Slower than the services' limit on queries (one a second once a few are spent), so the calls after it find some left.
            await Task.Delay(1100);
        }
    }
}

/// <summary>The cases above with the records in memory.</summary>
public sealed class WheelieRecordTestsInMemory() : WheelieRecordTests(TestStore.Memory);

/// <summary>The cases above with the records in Redis.</summary>
[Trait("Category", "Process")]
public sealed class WheelieRecordTestsOnRedis() : WheelieRecordTests(TestStore.Redis);

/// <summary>Records in a Redis shared by instances: one board and one rate for every instance, and a clear 503 while Redis is down.</summary>
[Trait("Category", "Process")]
public sealed class SharedWheelieRecordTests
{
    [Fact]
    public async Task ARecordTakenThroughOneInstanceIsInTheOthersTopListAndHoldsBackTheSamePlayerThere()
    {
        var instances = await TestServices.StartSharingAsync(null, WheelieRecordTests.Bikes, "a", "b");
        await using var a = instances[0];
        await using var b = instances[1];
        // The same device key signs in as the same player on both instances. The 429 below depends
        // on it, since another player would not be held back.
        const string device = "rider-device-key-0123456789";
        var anaOnA = await a.PlayerAsync(device);
        var anaOnB = await b.PlayerAsync(device);
        var taken = await WheelieRecordTests.Submit(anaOnA, "Ana", 0, 12.4, 186);
        Assert.Equal((true, 1), (taken.PersonalBest, taken.Rank));

        // A third player reads through b, so the record has to come from the shared store. Its
        // date is compared with a's clock because a took it.
        var seen = Assert.Single((await (await b.PlayerAsync()).Records.GetTopListAsync(0)).Records);
        Assert.Equal((anaOnA.PlayerId, "Ana", 12.4, 186.0, a.Clock.GetUtcNow()), (seen.PlayerId, seen.PlayerName, seen.Seconds, seen.Metres, seen.At));
        // No time has passed since the record on a, so this breaks both the interval and the rule
        // against overlapping; 429 shows that the interval is judged first.
        var tooSoon = await Assert.ThrowsAsync<RecordsServiceException>(() => WheelieRecordTests.Submit(anaOnB, "Ana", 0, 1.5, 10));
        Assert.Equal(429, tooSoon.StatusCode);

        // Each instance has its own clock, and b's is the one moved because b judges the next
        // claim.
        b.Clock.Advance(TimeSpan.FromSeconds(30));
        var worse = await WheelieRecordTests.Submit(anaOnB, "Ana", 0, 6, 40);
        Assert.Equal((false, 1, 12.4), (worse.PersonalBest, worse.Rank, worse.Best.Seconds));
    }

    [Fact]
    public async Task WhileRedisIsDownARecordIsRefusedWithTheStoresMessageAndTakenOnceItIsBack()
    {
        // Declared outside the services' block, so the services are disposed while this server
        // object still exists.
        using var redis = RedisServer.Start();
        var services = (await TestServices.StartSharingAsync(redis, WheelieRecordTests.Bikes, "a"))[0];
        await using (services)
        {
            var player = await services.PlayerAsync();
            await WheelieRecordTests.Submit(player, "Ana", 0, 5, 40);
            // Clears the interval and leaves room for a 9 s wheelie, so the outage is the only
            // reason left to refuse it.
            services.Clock.Advance(TimeSpan.FromSeconds(20));

            redis.Stop();
            var refused = await Assert.ThrowsAsync<RecordsServiceException>(() => WheelieRecordTests.Submit(player, "Ana", 0, 9, 70));
            Assert.Equal((503, "the services cannot reach their store just now; try again shortly"), (refused.StatusCode, refused.Message));
            redis.Restart();

            var deadline = DateTime.UtcNow + Patience.Deadline;
            while (true)
            {
                // A 503 before the deadline is retried. Another refusal, a failed assertion or a
                // later 503 ends the test, so the loop cannot hide a wrong answer.
                try
                {
                    Assert.True((await WheelieRecordTests.Submit(player, "Ana", 0, 9, 70)).PersonalBest);
                    break;
                }
                catch (RecordsServiceException e) when (e.StatusCode == 503 && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
            }
            Assert.Equal(9, Assert.Single((await player.Records.GetTopListAsync(0)).Records).Seconds);
        }
    }
}
