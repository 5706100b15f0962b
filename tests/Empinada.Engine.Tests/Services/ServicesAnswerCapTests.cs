/*
 * Runs an anonymous sign-in against an EndlessServer whose body never ends and checks that the
 * client gives up by itself, at a size cap or at its one-second deadline. Each row of
 * EndlessAnswers gives the status, the start of the body, the pace and the expected texts, which
 * the theory compares with the exception and the captured log.
 */
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Engine.Tests.Ads;

namespace Empinada.Engine.Tests.Services;

/// <summary>The services' answers, error bodies included, are read within the request's deadline and a size cap.</summary>
[Collection(MemoryMeasuringCollection.Name)]
public sealed class ServicesAnswerCapTests
{
    public static TheoryData<int, string, bool, string, string?> EndlessAnswers => new()
    {
        { 200, "{\"playerId\":\"", false, "the services sent an answer larger than 1 MB", "was cut at 1 MB" },
        { 500, "{\"message\":\"", false, "the services answered 500", "error body for POST /v1/sign-in/anonymous was cut at 4 KB" },
        // A body that trickles in forever is held to the same deadline as the headers.
        { 200, "{\"playerId\":\"", true, "the services did not answer within 1 s", null },
    };

    [Theory]
    [MemberData(nameof(EndlessAnswers))]
    public async Task AnEndlessOrTricklingAnswerFailsAsTheCallingServiceWithALogLineWhenCut(int status, string start, bool trickle, string error, string? logged)
    {
        // A pause makes the server send one byte every 50 ms, about 20 bytes in the second
        // allowed, so the trickling row can only end by the deadline.
        await using var server = new EndlessServer(_ => new(status, start, Endless: true, Pause: trickle ? TimeSpan.FromMilliseconds(50) : default));
        var log = new MemoryLogSink();
        using var client = new ServicesClient(server.Address, new ServicesClientOptions { Timeout = TimeSpan.FromSeconds(1), Log = new Logger(log) });

        // Counts every thread's allocations, the server's included, since reads may continue on
        // pool threads.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var failure = await Assert.ThrowsAsync<SignInServiceException>(() => client.SignInAnonymouslyAsync());
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L * 1024 * 1024, "the answer was taken in past its cap");

        Assert.Contains(error, failure.Message);
        if (logged != null)
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(logged));
    }
}
