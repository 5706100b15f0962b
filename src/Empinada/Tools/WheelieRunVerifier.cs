using Empinada.Game.Records.Runs;
using Empinada.Protocol;
using Empinada.Services.Records;

namespace Empinada.Tools;

/// <summary>The services' verifier of wheelie claims: re-rides each claim's run headless with the game's real bike and town.</summary>
internal sealed class WheelieRunVerifier : IRunVerifier
{
    public ClaimVerdict Verify(WheelieClaim claim)
    {
        WheelieRun run;
        try
        {
            run = WheelieRun.Decode(claim.Run);
        }
        catch (MalformedRunException e)
        {
            return ClaimVerdict.Refuse($"the run cannot be read: {e.Message}");
        }
        if (run.Bike != claim.Bike || run.Seconds != (float)claim.Seconds || run.Metres != (float)claim.Metres)
            return ClaimVerdict.Refuse("the run claims other figures than the claim");
        var (accepted, reason) = RunCheck.Judge(run);
        return accepted ? ClaimVerdict.Accept(reason) : ClaimVerdict.Refuse(reason);
    }
}
