namespace Empinada.Game.Multiplayer;

/// <summary>Per world: the port the local host listens on. Tools and tests pick 0 (a free port) so they never clash with a game already running.</summary>
public sealed class LocalHostOptions
{
    /// <summary>The port; 27015 unless changed.</summary>
    public ushort Port = RelayConnector.LocalPort;
}
