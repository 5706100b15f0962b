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
}

/// <summary>The longest wheelies on one bike, longest first.</summary>
public sealed class WheelieTopList
{
    /// <summary>The bike id.</summary>
    public int Bike { get; init; }

    /// <summary>At most <see cref="WheelieLimits.TopListLength"/> records, one per player, longest time first.</summary>
    public List<WheelieRecord> Records { get; init; } = [];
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
}
