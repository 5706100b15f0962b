namespace Empinada.Game.Multiplayer;

/// <summary>Per world: where the start-up scene finds the online services, filled in by the program before the first scene.</summary>
public sealed class OnlineServicesSetup
{
    /// <summary>An address given on the command line or in the environment; it wins over the setting.</summary>
    public Uri? Address { get; set; }

    /// <summary>The local address probed when nothing is configured; null for the default one.</summary>
    public Uri? LocalAddress { get; set; }

    /// <summary>The profile's device credential, so the services know this player again on the next launch; null for a new player each time.</summary>
    public string? DeviceKey { get; set; }

    /// <summary>Starts the services inside this process and returns their address; null when this program cannot.</summary>
    public Func<CancellationToken, Task<Uri>>? StartLocal { get; set; }
}
