using Empinada.Engine.Core;
using Empinada.Game.Multiplayer;
using Empinada.Game.Records;
using Empinada.Services;
using Empinada.Tools;
using Microsoft.Extensions.Logging;

namespace Empinada.Cli;

/// <summary>The online services started inside the game when none are configured or answering; they live as long as the process.</summary>
internal sealed class InProcessServices
{
    private const string AddressVariable = "EMPINADA_SERVICES";

    /// <summary>The local services port, in place of the default one: where the game looks for another window's services and where it
    /// starts its own. Lets copies of the game that should not meet (a test's, say) share a machine.</summary>
    public const string PortVariable = "EMPINADA_SERVICES_PORT";

    private readonly Logger _log;
    private readonly ILoggerFactory _servicesLog;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private RunningServices? _running;

    private readonly int? _port;

    private InProcessServices(Logger log, int? port)
    {
        _log = log;
        _servicesLog = EngineLogProvider.Factory(log);
        _port = port;
    }

    /// <summary>Fills the world's services setup from --services or the environment, and lets it start the services in this process.</summary>
    public static void Install(World world, CommandArgs args, Logger log)
    {
        var setup = world.Shared<OnlineServicesSetup>();
        setup.Address = ParseAddress(args.Get("--services") ?? Environment.GetEnvironmentVariable(AddressVariable));
        int? port = ParsePort(Environment.GetEnvironmentVariable(PortVariable));
        if (port != null)
            setup.LocalAddress = new Uri($"http://127.0.0.1:{port}/");
        setup.StartLocal = new InProcessServices(log, port).StartAsync;
    }

    private static int? ParsePort(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        return int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
            ? port
            : throw new UsageException($"{PortVariable} wants a port number from 1 to 65535, not '{text}'.");
    }

    private static Uri? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UsageException($"The services address '{text}' is not an http:// or https:// address.");
        return uri;
    }

    private async Task<Uri> StartAsync(CancellationToken cancel)
    {
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // With its own port the relay takes any free one: the allocations tell the players where it is.
            _running ??= _port is { } port
                ? await ServicesHost.StartLocalAsync(_servicesLog, httpPort: port, relayPort: 0, cancel: cancel, recordBikes: BikeRecordLimits.All,
                    verifier: new WheelieRunVerifier()).ConfigureAwait(false)
                : await ServicesHost.StartLocalAsync(_servicesLog, cancel: cancel, recordBikes: BikeRecordLimits.All, verifier: new WheelieRunVerifier()).ConfigureAwait(false);
            _log.Info($"Online services started in this process at {_running.HttpAddress}");
            return _running.HttpAddress;
        }
        finally
        {
            _gate.Release();
        }
    }
}
