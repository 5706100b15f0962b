using Empinada.Protocol;

namespace Empinada.Services.Records;

/// <summary>A wheelie claim waiting to be re-ridden: the record it ranks as once verified, and the run behind it.</summary>
public sealed record WheelieClaim
{
    /// <summary>The claim's id, given when it was taken.</summary>
    public string Id { get; init; } = "";

    /// <summary>The player's planned record, taken at the time the claim came.</summary>
    public WheelieRecord Record { get; init; } = new();

    /// <summary>The run's bytes.</summary>
    public byte[] Run { get; init; } = [];
}

/// <summary>What re-riding a claim's run showed: accepted when the run gives the claimed wheelie, else why not.</summary>
public sealed record ClaimVerdict(bool Accepted, string Reason)
{
    public static ClaimVerdict Accept(string reason) => new(true, reason);

    public static ClaimVerdict Refuse(string reason) => new(false, reason);
}

/// <summary>Re-rides claims' runs. The services cannot ride a bike themselves; the game's executable gives them this.</summary>
public interface IRunVerifier
{
    /// <summary>Re-rides <paramref name="claim"/>'s run and says whether it gives the claimed wheelie. Called from one thread at a
    /// time per verifier loop; may take seconds of CPU time.</summary>
    ClaimVerdict Verify(WheelieClaim claim);
}
