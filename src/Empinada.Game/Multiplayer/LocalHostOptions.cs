using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer;

/// <summary>Per world: the port the local host listens on. Tools and tests pick 0 (a free port) so they never clash with a game already running.</summary>
public sealed class LocalHostOptions
{
    /// <summary>The port chosen by the program (such as --local-port); null to use the "localport" setting, 27015 by default.</summary>
    public ushort? Port;

    /// <summary>The port to listen on: <see cref="Port"/> when chosen, else the setting; a setting that is no port is reported and the default used.</summary>
    public ushort Resolve(SettingsStore settings, Logger log)
    {
        if (Port is { } chosen)
            return chosen;
        int stored = settings.GetInt(SettingsKeys.LocalPort, RelayConnector.LocalPort);
        if (stored is >= 0 and <= ushort.MaxValue)
            return (ushort)stored;
        log.Warning($"The setting {SettingsKeys.LocalPort} holds {stored}, which is not a port; the local game uses {RelayConnector.LocalPort}.");
        return RelayConnector.LocalPort;
    }
}
