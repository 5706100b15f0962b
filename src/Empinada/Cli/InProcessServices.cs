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

    private readonly Logger _log;
    private readonly ILoggerFactory _servicesLog;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private RunningServices? _running;

    private InProcessServices(Logger log)
    {
        _log = log;
        _servicesLog = EngineLogProvider.Factory(log);
    }

    /// <summary>Fills the world's services setup from --services or the environment, and lets it start the services in this process.</summary>
    public static void Install(World world, CommandArgs args, Logger log)
    {
        var setup = world.Shared<OnlineServicesSetup>();
        setup.Address = ParseAddress(args.Get("--services") ?? Environment.GetEnvironmentVariable(AddressVariable));
        setup.StartLocal = new InProcessServices(log).StartAsync;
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
            _running ??= await ServicesHost.StartLocalAsync(_servicesLog, cancel: cancel, recordBikes: BikeRecordLimits.All, verifier: new WheelieRunVerifier()).ConfigureAwait(false);
            _log.Info($"Online services started in this process at {_running.HttpAddress}");
            return _running.HttpAddress;
        }
        finally
        {
            _gate.Release();
        }
    }
}
