namespace Empinada.Game.Multiplayer;

/// <summary>Per world: how often a hosted room checks that it is still alive. Tests shorten them.</summary>
public sealed class RoomWatchTimings
{
    /// <summary>Real seconds between the host's relay checks and lobby heartbeats.</summary>
    public float HeartbeatSeconds { get; set; } = 13f;

    /// <summary>Game seconds of each step of the background watch.</summary>
    public float BackgroundWatchSeconds { get; set; } = 10f;
}
