namespace Empinada.Protocol;

/// <summary>A finished wheelie sent to the services by the signed-in player who rode it.</summary>
public sealed class WheelieSubmission : IServicesRequest
{
    /// <summary>The rider's display name, as the others see it over the bike.</summary>
    public string PlayerName { get; init; } = "";

    /// <summary>The bike id (the index into the game's bike list).</summary>
    public int Bike { get; init; }

    /// <summary>How long the front wheel stayed up, in seconds.</summary>
    public double Seconds { get; init; }

    /// <summary>How far the bike went meanwhile, in metres.</summary>
    public double Metres { get; init; }

    /// <summary>The run behind the claim (<see cref="WheelieRun"/>'s bytes, base64 in JSON), which the services re-ride before ranking it.</summary>
    public byte[]? Run { get; init; }
}

/// <summary>One player's best wheelie on one bike, as the top lists show it.</summary>
public sealed class WheelieRecord
{
    /// <summary>The player who rode it.</summary>
    public string PlayerId { get; init; } = "";

    /// <summary>The player's display name when it was ridden.</summary>
    public string PlayerName { get; init; } = "";

    /// <summary>The bike id.</summary>
    public int Bike { get; init; }

    /// <summary>Seconds on the back wheel.</summary>
    public double Seconds { get; init; }

    /// <summary>Metres on the back wheel.</summary>
    public double Metres { get; init; }

    /// <summary>When the services took it.</summary>
    public DateTimeOffset At { get; init; }
}

/// <summary>What the services made of a submitted wheelie.</summary>
public sealed class WheelieSubmissionResult
{
    /// <summary>True when it became the player's best on that bike.</summary>
    public bool PersonalBest { get; init; }

    /// <summary>Its place in the bike's top list, from 1; null when it is not in the list.</summary>
    public int? Rank { get; init; }

    /// <summary>The player's best on that bike after this submission.</summary>
    public WheelieRecord Best { get; init; } = new();

    /// <summary>True while the services re-ride the claim's run: it is ranked only once it gives the claimed wheelie.</summary>
    public bool Verifying { get; init; }

    /// <summary>The claim's id while it is verified.</summary>
    public string? ClaimId { get; init; }
}

/// <summary>Where a wheelie claim stands, answered by GET /v1/records/claims/ID to the player who sent it.</summary>
public sealed class WheelieClaimStatus
{
    /// <summary><see cref="WheelieLimits.VerifyingText"/> while its run is re-ridden, then "aceito" or "recusado".</summary>
    public string Status { get; init; } = WheelieLimits.VerifyingText;

    /// <summary>Once accepted: what the top list made of it.</summary>
    public WheelieSubmissionResult? Result { get; init; }

    /// <summary>Once refused: why.</summary>
    public string? Reason { get; init; }

    /// <summary>Once refused: the HTTP status the refusal would have had as an answer (422 for a run that does not give the claim).</summary>
    public int? RefusalStatus { get; init; }
}

/// <summary>The longest wheelies on one bike, longest first.</summary>
public sealed class WheelieTopList
{
    /// <summary>The bike id.</summary>
    public int Bike { get; init; }

    /// <summary>At most <see cref="WheelieLimits.TopListLength"/> records, one per player, longest time first.</summary>
    public List<WheelieRecord> Records { get; init; } = [];

    /// <summary>The asking player's own claims on this bike still being verified, oldest first.</summary>
    public List<WheelieRecord> Verifying { get; init; } = [];
}

/// <summary>What one bike can do, as the bike templates say: the services refuse a wheelie beyond it.</summary>
/// <param name="Bike">The bike id.</param>
/// <param name="Name">The bike's name.</param>
/// <param name="TopSpeed">The bike's top speed in m/s.</param>
/// <param name="Gears">Its gears; each gear's band is this many m/s wide.</param>
public sealed record BikeLimits(int Bike, string Name, float TopSpeed, int Gears);

/// <summary>Shared figures of the wheelie records.</summary>
public static class WheelieLimits
{
    /// <summary>Records in one bike's top list.</summary>
    public const int TopListLength = 20;

    /// <summary>The shortest wheelie worth a record, in seconds: shorter ones are bumps.</summary>
    public const double MinSeconds = 1.0;

    /// <summary>What a record being verified shows in place of its place.</summary>
    public const string VerifyingText = "em verificação";

    /// <summary>A claim whose run gave it, and was ranked.</summary>
    public const string AcceptedText = "aceito";

    /// <summary>A claim refused: by its run or by the records' rules.</summary>
    public const string RefusedText = "recusado";
}
