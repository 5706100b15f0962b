/*
 * Submits wheelie claims with their recorded runs and follows each to a refusal, a rank or a wait,
 * checking the public list and the claim counters on the way. A claim passes quick checks on its
 * run first and then waits for a verifier, which accepts or refuses it. Most cases use services
 * started before each case with a verifier running; the waiting case starts its own without one,
 * so its claims stay where they are. The sealed classes run the cases with claims in memory and in
 * a Redis stream.
 */
using System.Text.RegularExpressions;
using Empinada.Engine.Services;
using Empinada.Protocol;

namespace Empinada.Services.Tests.Records;

/// <summary>Claims and their runs: what is refused before a verifier sees it, what a verifier refuses, what waits, and the counts.</summary>
public abstract partial class WheelieClaimTests(TestStore store) : IAsyncLifetime
{
    private TestServices _services = null!;

    public async Task InitializeAsync() => _services = await TestServices.StartAsync(store, recordBikes: WheelieRecordTests.Bikes);

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// Each row is the seconds claimed, the run, the status and part of the reason; bike 0 and 40 m
    /// are fixed by the test. A missing or unreadable run gives 400, and a readable one that
    /// contradicts its claim gives 422. In the last row 8 frames of 0.25 s make 2 s, too short for
    /// the 600 s claimed.
    /// </summary>
    public static TheoryData<double, byte[]?, int, string> Unrunnable => new()
    {
        { 5, null, 400, "needs its run" },
        { 5, [1, 2, 3], 400, "the run cannot be read: these bytes are not a wheelie run" },
        { 5, HeldButtonVerifier.Run(1, 5, 40), 422, "the run rides bike 1, not bike 0" },
        { 5, HeldButtonVerifier.Run(0, 5, 41), 422, "the run claims 5 s and 41 m, not 5 s and 40 m" },
        { 600, new WheelieRun { Seconds = 600, Metres = 40, Frames = [.. Enumerable.Repeat(new RunFrame(0.25f, default), 8)] }.Encode(), 422,
            "the run lasts 2 s: it cannot hold a wheelie of 600 s" },
    };

    [Theory]
    [MemberData(nameof(Unrunnable))]
    public async Task AClaimWhoseRunCannotGiveItIsRefusedAtOnceCountedAndKeepsNothing(double seconds, byte[]? run, int status, string reason)
    {
        var player = await _services.PlayerAsync();
        var refused = await Assert.ThrowsAsync<RecordsServiceException>(() =>
            player.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = seconds, Metres = 40, Run = run }));
        Assert.Equal((status, true), (refused.StatusCode, refused.Message.Contains(reason)));
        var top = await player.Records.GetTopListAsync(0);
        // A refused claim must show neither as ranked nor as waiting, even to the player who sent
        // it.
        Assert.Empty(top.Records);
        Assert.Empty(top.Verifying);
        // None accepted, one refused, none waiting: an early refusal counts like one by the
        // verifier.
        Assert.Equal((0, 1, 0), await CountsAsync());
    }

    [Fact]
    public async Task ARunTheVerifierRefusesNeverReachesTheBoardAndAGenuineOneIsRanked()
    {
        var player = await _services.PlayerAsync();
        // The figures agree with the run, so it passes the early checks and only the verifier can
        // refuse it, for a button held 0 s.
        var refused = await Assert.ThrowsAsync<RecordsServiceException>(() => WheelieRecordTests.Submit(player, "Ana", 0, 5, 40, held: false));
        Assert.Equal(422, refused.StatusCode);
        Assert.Contains("the run does not give the claimed wheelie: the button was held 0 s", refused.Message);
        Assert.Empty((await player.Records.GetTopListAsync(0)).Records);

        _services.Clock.Advance(TimeSpan.FromSeconds(20));
        var ranked = await WheelieRecordTests.Submit(player, "Ana", 0, 5, 40);
        Assert.Equal((true, 1), (ranked.PersonalBest, ranked.Rank));

        // The same run sent again, under another name by another player, is a copy and is refused before it waits.
        var run = HeldButtonVerifier.Run(0, 6, 50);
        // The first use of this run is valid, which makes the next player's claim a copy although
        // the name and the player differ.
        await (await _services.PlayerAsync()).Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Bia", Bike = 0, Seconds = 6, Metres = 50, Run = run });
        var caio = await _services.PlayerAsync();
        var copy = await Assert.ThrowsAsync<RecordsServiceException>(() =>
            caio.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Caio", Bike = 0, Seconds = 6, Metres = 50, Run = run }));
        Assert.Equal((422, "this run was claimed before: a run is claimed once"), (copy.StatusCode, copy.Message));
        // The claim may still be in verification when its submission returns, so the list is
        // polled in real time, as the services' clock stands still. Running out of the 20 s raises
        // nothing here; the counts below then fail.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while ((await player.Records.GetTopListAsync(0)).Records.Count < 2 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        // Accepted are the runs of 5 s and 6 s; refused are the one without the held button and
        // the copy.
        Assert.Equal((2, 2, 0), await CountsAsync());
    }

    [Fact]
    public async Task AnHourLongRunIsTakenAndABodyBeyondTheRunsCapIsRefusedAsTooLarge()
    {
        var player = await _services.PlayerAsync();
        // Fills a run to the most frames allowed, at 60 a second. The second control changes every
        // two frames: i / 2 is a whole division, so frames 0 and 1 give 0, frames 2 and 3 give
        // 0.005, and the pattern repeats after 400 frames.
        var hour = new WheelieRun
        {
            Seconds = 5, Metres = 40,
            Frames = [.. Enumerable.Range(0, WheelieRun.MaxFrames).Select(i => new RunFrame(1f / 60f, new RunControls(2f, (i / 2 % 200) / 200f, 0f, true, false)))],
        }.Encode();
        // Makes sure the run is really large, yet inside the byte cap; otherwise the acceptance
        // below would prove little.
        Assert.InRange(hour.Length, 600_000, WheelieRun.MaxBytes);
        var answer = await player.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 5, Metres = 40, Run = hour });
        // Being taken for verification is all that is checked; the verdict is not awaited.
        Assert.True(answer.Verifying);

        var (_, token) = await _services.SignInRawAsync();
        // The run alone is 16 KiB over its cap. The 413 tells this refusal apart from the 400
        // given for a run that cannot be read.
        var (status, message) = await _services.RawAsync(HttpMethod.Post, "/v1/records/wheelies", token,
            TestServices.Json(new { playerName = "Bia", bike = 0, seconds = 5.0, metres = 40.0, run = new byte[WheelieRun.MaxBytes + 16 * 1024] }));
        Assert.Equal((413, true), (status, message!.Contains("larger than")));
    }

    [Fact]
    public async Task UntilAVerifierTakesItAClaimShowsAsInVerificationToItsPlayerAloneAndIsNotRanked()
    {
        // Without a verifier the claim cannot be decided between the submission and the checks,
        // which makes the waiting state steady enough to test.
        await using var waiting = await TestServices.StartAsync(store, recordBikes: WheelieRecordTests.Bikes, verifier: false);
        var ana = await waiting.PlayerAsync();
        var answer = await ana.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 5, Metres = 40, Run = HeldButtonVerifier.Run(0, 5, 40) });
        // No rank is given while a claim waits, not even a provisional one.
        Assert.Equal((true, null), (answer.Verifying, answer.Rank));
        Assert.Equal(WheelieLimits.VerifyingText, (await ana.Records.GetClaimAsync(answer.ClaimId!)).Status);
        var top = await ana.Records.GetTopListAsync(0);
        Assert.Empty(top.Records);
        Assert.Equal(("Ana", 5.0), (Assert.Single(top.Verifying).PlayerName, top.Verifying[0].Seconds));

        var bia = await waiting.PlayerAsync();
        Assert.Empty((await bia.Records.GetTopListAsync(0)).Verifying);
        // Another player's claim answers 404, as if it did not exist, and not 403, which would
        // confirm the id.
        Assert.Equal(404, (await Assert.ThrowsAsync<RecordsServiceException>(() => bia.Records.GetClaimAsync(answer.ClaimId!))).StatusCode);

        // A rider has a few claims waiting at most: runs can be large.
        for (int i = 0; i < 2; i++)
            await ana.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 5, Metres = 40, Run = HeldButtonVerifier.Run(0, 5, 40) });
        // The first claim and the two from the loop make three, so the fourth is over the limit.
        // Each submission builds its own run: sending one run twice would meet the rule that a run
        // is claimed once.
        var fourth = await Assert.ThrowsAsync<RecordsServiceException>(() =>
            ana.Records.SubmitWheelieAsync(new WheelieSubmission { PlayerName = "Ana", Bike = 0, Seconds = 5, Metres = 40, Run = HeldButtonVerifier.Run(0, 5, 40) }));
        Assert.Equal((429, true), (fourth.StatusCode, fourth.Message.Contains("3 of your wheelie claims wait")));
    }

    /// <summary>
    /// Reads the totals from the text the services publish at /metrics, so a case checks what an
    /// operator would see.
    /// </summary>
    private async Task<(int Accepted, int Refused, int Waiting)> CountsAsync()
    {
        var text = await _services.Http.GetStringAsync("/metrics");
        // Finds the line that starts with the sample's name and takes the figure after the space.
        // The name is escaped because its braces and quotes must match literally. A sample that is
        // absent makes the parse throw, so it cannot pass for a count of 0.
        int Figure(string sample) => (int)double.Parse(Regex.Match(text, "(?m)^" + Regex.Escape(sample) + @" (\S+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (Figure("empinada_wheelie_claims_total{outcome=\"accepted\"}"), Figure("empinada_wheelie_claims_total{outcome=\"refused\"}"), Figure("empinada_wheelie_claims_waiting"));
    }
}

/// <summary>The cases above with the claims in memory.</summary>
public sealed class WheelieClaimTestsInMemory() : WheelieClaimTests(TestStore.Memory);

/// <summary>The cases above with the claims in a Redis stream.</summary>
public sealed class WheelieClaimTestsOnRedis() : WheelieClaimTests(TestStore.Redis);
