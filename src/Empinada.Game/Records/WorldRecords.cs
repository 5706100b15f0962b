using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Game.Bike;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records.Runs;
using Empinada.Protocol;

namespace Empinada.Game.Records;

/// <summary>Sends the player's longest wheelies to the online services' top lists, and keeps what they answered.</summary>
public sealed class WorldRecords
{
    /// <summary>The services' answer to the last wheelie sent, or null.</summary>
    public WheelieSubmissionResult? LastAnswer { get; private set; }

    /// <summary>The services' refusal of the last wheelie sent, or null.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>The world's record sender.</summary>
    public static WorldRecords Of(World world) => world.Shared<WorldRecords>();

    /// <summary>Sends a finished wheelie of the local rider; without a signed-in services client the record stays on this device only.</summary>
    public static void Submit(World world, string playerName, int bike, StuntResult result)
    {
        var client = world.Shared<OnlineServices>().Client;
        if (client is not { PlayerId: not null })
        {
            world.Log.Info($"Wheelie of {result.Figures} kept on this device only: not signed in to the online services.");
            return;
        }
        var run = MotoController.GetOwner(world)?.GetComponent<RunRecorder>()?.Claim(result);
        if (run == null)
            world.Log.Warning($"Wheelie of {result.Figures} goes without its run: the ride since the last spawn or get-back-on was not recorded whole.");
        var wheelie = new WheelieSubmission { PlayerName = playerName, Bike = bike, Seconds = result.Seconds, Metres = result.Metres, Run = run?.Encode() };
        Of(world).SendAsync(world.Log, client, wheelie).LogFailure(world.Log, "Sending a wheelie record");
    }

    private async Task SendAsync(Logger log, ServicesClient client, WheelieSubmission wheelie)
    {
        try
        {
            var answer = await client.Records.SubmitWheelieAsync(wheelie);
            LastAnswer = answer;
            LastRefusal = null;
            log.Info(answer.Verifying ? $"Wheelie record sent, {WheelieLimits.VerifyingText}: the services re-ride its run before ranking it on bike {wheelie.Bike}."
                : answer.Rank is { } rank ? $"Wheelie record taken: place {rank} on bike {wheelie.Bike}." : $"Wheelie record taken on bike {wheelie.Bike}, outside the top list.");
        }
        catch (ServicesException e)
        {
            LastRefusal = e.Message;
            log.Warning($"The services did not take the wheelie record: {e.Message}");
        }
    }
}
