namespace Empinada.Game.Multiplayer;

/// <summary>The values stored under "Mode".</summary>
public static class PlayMode
{
    /// <summary>Host a new room through the lobby and relay services.</summary>
    public const int HostOnline = 0;

    /// <summary>Join the room whose lobby id is stored under "ID".</summary>
    public const int JoinOnline = 1;

    /// <summary>A local host on this machine, no lobby or relay.</summary>
    public const int LocalHost = 2;
}
