using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;

namespace Empinada.Tests;

/// <summary>The services as their own processes, taking wheelie claims over raw HTTP: a claim is ranked only once a verifier has
/// re-ridden its run, whether the services' own verifier or "verify" workers sharing a Redis store.</summary>
[Trait("Category", "Process")]
public sealed class RecordVerificationTests : IDisposable
{
    private readonly ProcessHome _home = new("empinada-records-");

    private sealed record Player(HttpClient Http, string Id);

    private static async Task<Player> SignInAsync(string services)
    {
        var http = new HttpClient { BaseAddress = new Uri(services) };
        using var answer = await http.PostAsync("v1/sign-in/anonymous", null);
        var session = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        http.DefaultRequestHeaders.Authorization = new("Bearer", session.GetProperty("token").GetString());
        return new Player(http, session.GetProperty("playerId").GetString()!);
    }

    private static async Task<(HttpStatusCode Status, JsonElement Body)> ClaimAsync(Player player, string name, double seconds, double metres, byte[]? run)
    {
        using var answer = await player.Http.PostAsJsonAsync("v1/records/wheelies", new { playerName = name, bike = 0, seconds, metres, run });
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static async Task<JsonElement> BoardAsync(Player player) =>
        JsonDocument.Parse(await player.Http.GetStringAsync("v1/records/wheelies/0")).RootElement.Clone();

    private static async Task<string> DecisionAsync(Player player, string claim)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (true)
        {
            var status = JsonDocument.Parse(await player.Http.GetStringAsync($"v1/records/claims/{claim}")).RootElement.GetProperty("status").GetString()!;
            if (status != WheelieLimits.VerifyingText || DateTime.UtcNow > deadline)
                return status;
            // Slower than the services' limit on queries.
            await Task.Delay(250);
        }
    }

    [Fact]
    public async Task ARawClaimWithoutARunOrWithARunThatCannotGiveItIsRefusedAndAGenuineRunIsRankedAfterVerification()
    {
        var services = _home.Track(RunningProcess.Start(_home.Path, "services", "--http-port", "0", "--relay-port", "0")).WaitForServicesAddress();
        var forger = await SignInAsync(services);

        var (status, body) = await ClaimAsync(forger, "Forjado", 600, 20229, null);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("needs its run", body.GetProperty("message").GetString());
        var twoSeconds = RunRide.ClaimFirstWheelie(RunScript.Wheelie(0, 0, 1.5f))!;
        var forged = new WheelieRun
        {
            PhysicsVersion = twoSeconds.PhysicsVersion, Position = twoSeconds.Position, Rotation = twoSeconds.Rotation, Seconds = 600, Metres = 8000,
            Frames = twoSeconds.Frames,
        };
        (status, body) = await ClaimAsync(forger, "Forjado", 600, 8000, forged.Encode());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("cannot hold a wheelie of 600 s", body.GetProperty("message").GetString());
        // A run long enough in time that gives another wheelie than claimed waits its turn and is refused by the re-ride.
        var script = RunScript.Wheelie(0, 0, 1.5f);
        var padded = new WheelieRun { PhysicsVersion = script.PhysicsVersion, Position = script.Position, Rotation = script.Rotation, Seconds = 3, Metres = 30, Frames = script.Frames };
        (status, body) = await ClaimAsync(forger, "Forjado", 3, 30, padded.Encode());
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal(WheelieLimits.RefusedText, await DecisionAsync(forger, body.GetProperty("claimId").GetString()!));
        Assert.Equal(0, (await BoardAsync(forger)).GetProperty("records").GetArrayLength());

        var rider = await SignInAsync(services);
        (status, body) = await ClaimAsync(rider, "Ana", twoSeconds.Seconds, twoSeconds.Metres, twoSeconds.Encode());
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.True(body.GetProperty("verifying").GetBoolean());
        Assert.Equal(WheelieLimits.AcceptedText, await DecisionAsync(rider, body.GetProperty("claimId").GetString()!));
        var ranked = Assert.Single((await BoardAsync(forger)).GetProperty("records").EnumerateArray());
        Assert.Equal(("Ana", rider.Id, twoSeconds.Seconds), (ranked.GetProperty("playerName").GetString(), ranked.GetProperty("playerId").GetString(), ranked.GetProperty("seconds").GetSingle()));

        var metrics = await forger.Http.GetStringAsync("metrics");
        Assert.Matches(@"(?m)^empinada_wheelie_claims_total\{outcome=""refused""\} 3$", metrics);
        Assert.Matches(@"(?m)^empinada_wheelie_claims_total\{outcome=""accepted""\} 1$", metrics);
    }

    public void Dispose() => _home.Dispose();
}
