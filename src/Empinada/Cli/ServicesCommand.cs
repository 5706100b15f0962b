/*
 * Checks the options of the online services, starts them, and keeps the process alive until a stop
 * signal. Run turns the arguments into one ServicesOptions, throwing UsageException for a bad
 * value before anything is started. RunAsync then starts the services, prints where they listen,
 * and waits on the token that StopSignals cancels. The exit code is 0 after a requested stop and 1
 * when an IO or socket error prevents the start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Empinada.Engine.Core;
using Empinada.Game.Records;
using Empinada.Protocol;
using Empinada.Services;

namespace Empinada.Cli;

/// <summary>"services": runs the sign-in, lobby and relay services until stopped.</summary>
internal sealed class ServicesCommand : ICommand
{
    private const string PasswordVariable = "EMPINADA_CERTIFICATE_PASSWORD";

    public string Name => "services";

    public string Summary =>
        $"run the online services (--http-port {ServicesDefaults.HttpPort}, --relay-port {ServicesDefaults.RelayPort}, --bind 127.0.0.1, " +
        $"--public-host HOST, --certificate FILE.pfx with the password in {PasswordVariable}, --allow-plain-http, " +
        $"{AdsServiceOptions.Summary}, " +
        "--seat-confirm-seconds S: how long a lobby join holds its seat before the player reaches the room, 20)";

    public int Run(CommandArgs args)
    {
        var bindText = args.GetOr("--bind", "127.0.0.1");
        if (!IPAddress.TryParse(bindText, out var bind))
            throw new UsageException($"--bind wants an IP address, not '{bindText}'.");
        // Null means that no path was given. A file that cannot be loaded throws instead, so a bad
        // certificate never turns into serving without one.
        var certificate = LoadCertificate(args.Get("--certificate"));
        // Bearer tokens must not cross a network in the clear.
        if (certificate == null && !IPAddress.IsLoopback(bind) && !args.Has("--allow-plain-http"))
            throw new UsageException("Serving beyond this machine needs --certificate FILE.pfx (or --allow-plain-http behind a TLS proxy).");
        var options = new ServicesOptions
        {
            BindAddress = bind,
            HttpPort = Port(args, "--http-port", ServicesDefaults.HttpPort),
            RelayPort = Port(args, "--relay-port", ServicesDefaults.RelayPort),
            PublicRelayHost = args.Get("--public-host"),
            Certificate = certificate,
            SeatConfirmWindow = TimeSpan.FromSeconds(Seconds(args, "--seat-confirm-seconds", 20)),
            Ads = AdsServiceOptions.From(args),
            RecordBikes = BikeRecordLimits.All,
            Logging = EngineLogProvider.Factory(new Logger(new ConsoleLogSink())),
        };
        // Registered before the start, so a signal that arrives while the services are starting
        // already cancels the token.
        using var stop = new StopSignals();
        // ICommand.Run is synchronous, so this thread blocks until the services end. GetResult
        // rethrows the exception itself, not an AggregateException, which keeps the handler in
        // CommandLine working.
        return RunAsync(options, stop.Token).GetAwaiter().GetResult();
    }

    private static double Seconds(CommandArgs args, string option, double fallback)
    {
        if (!args.Has(option))
            return fallback;
        // The fallback covers only an absent option. One that is present but yields null, 0, a
        // negative number or more than 3600 is a usage error; 3600 itself passes.
        return args.GetDouble(option) is { } s && s is > 0 and <= 3600 ? s : throw new UsageException($"{option} wants a number of seconds above 0, at most 3600.");
    }

    private static async Task<int> RunAsync(ServicesOptions options, CancellationToken stop)
    {
        RunningServices running;
        try
        {
            running = await ServicesHost.StartAsync(options, stop);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"The services could not start: {e.Message}");
            return 1;
        }
        // Disposal comes after the "services stopping" line and before the return, so code 0 is
        // given only once the services have shut down.
        await using (running)
        {
            foreach (var address in running.HttpAddresses)
                Console.WriteLine($"services HTTP API listening on {address}");
            Console.WriteLine($"services relay listening on udp {running.RelayEndPoint}");
            try
            {
                // The delay has no end of its own; cancellation is the only way out, and the empty
                // catch makes it a normal stop.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("services stopping");
        }
        return 0;
    }

    private static int Port(CommandArgs args, string option, int fallback)
    {
        int port = args.GetInt(option, fallback);
        // Both ends are allowed: 0 and 65535 pass, 65536 and -1 throw.
        return port is >= 0 and <= 65535 ? port : throw new UsageException($"{option} wants a port from 0 to 65535, not {port}.");
    }

    private static X509Certificate2? LoadCertificate(string? path)
    {
        if (path == null)
            return null;
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, Environment.GetEnvironmentVariable(PasswordVariable));
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"The certificate '{path}' could not be loaded: {e.Message}");
        }
    }
}
