using Empinada.Game.Records.Runs;
using Empinada.Services.Records;

namespace Empinada.Tools;

/// <summary>The services' verifier of wheelie claims: re-rides each claim's run headless with the game's real bike and town.</summary>
internal sealed class WheelieRunVerifier : IRunVerifier
{
    public ClaimVerdict Verify(WheelieClaim claim)
    {
        var (accepted, reason) = RunCheck.Judge(claim.Run, claim.Record.Bike, claim.Record.Seconds, claim.Record.Metres);
        return new ClaimVerdict(accepted, reason);
    }
}
