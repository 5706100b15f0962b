/*
 * Hosts the online services in a console process. Run turns the command line and a few environment
 * variables into a ServicesOptions, refusing unsuitable combinations before anything starts.
 * RunAsync then starts the services, prints where they listen and waits for the stop token, which
 * StopSignals provides. Exit code 0 means a requested stop and 1 a failed start; bad options leave
 * as UsageException, which the command line runner turns into 2.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Empinada.Engine.Core;
using Empinada.Game.Records;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Services.Store.Redis;
using Empinada.Tools;

namespace Empinada.Cli;

/// <summary>"services": runs the sign-in, lobby and relay services until stopped.</summary>
internal sealed class ServicesCommand : ICommand
{
    /// <summary>
    /// Secrets come from environment variables, and only the variables' names appear in the help
    /// text.
    /// </summary>
    private const string PasswordVariable = "EMPINADA_CERTIFICATE_PASSWORD";
    private const string StorePasswordVariable = "EMPINADA_STORE_PASSWORD";
    private const string StatusKeyVariable = "EMPINADA_STATUS_KEY";

    public string Name => "services";

    public string Summary =>
        $"run the sign-in, lobby and relay services until stopped; /status and /metrics answer this machine, or elsewhere the key in {StatusKeyVariable}";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--http-port", "PORT", $"the HTTP API's TCP port, {ServicesDefaults.HttpPort} unless set; 0 takes a free one (printed)"),
        new("--relay-port", "PORT", $"the relay's UDP port, {ServicesDefaults.RelayPort} unless set; 0 takes a free one (printed)"),
        new("--bind", "ADDRESS", "the IP address to serve on, 127.0.0.1 unless set"),
        new("--public-host", "HOST", "where players reach this relay, when it is not the bound address"),
        new("--certificate", "FILE.pfx", $"serve HTTPS with this certificate, its password in {PasswordVariable}"),
        CommandOption.Flag("--allow-plain-http", "serve plain HTTP beyond this machine, behind a TLS proxy"),
        new("--trusted-proxy", "ADDRESS", "read the player's address from X-Forwarded-For when this proxy sends the request; repeatable"),
        new("--seat-confirm-seconds", "S", "how long a lobby join holds its seat before the player reaches the room, 20 unless set"),
        new("--store", "redis://HOST:PORT", $"share state with other instances in this store, its password in {StorePasswordVariable}"),
        new("--node-name", "NAME", "this instance's name among those sharing a store"),
        CommandOption.Flag("--no-verifier", "leave wheelie claims to 'verify' workers on the shared store instead of re-riding them in this process"),
        .. AdsServiceOptions.Options,
    ];

    public int Run(CommandArgs args)
    {
        var bindText = args.GetOr("--bind", "127.0.0.1");
        if (!IPAddress.TryParse(bindText, out var bind))
            throw new UsageException($"--bind wants an IP address, not '{bindText}'.");
        // Loaded before the address check below, since a null certificate there means plain HTTP.
        var certificate = LoadCertificate(args.Get("--certificate"));
        // Bearer tokens must not cross a network in the clear.
        if (certificate == null && !IPAddress.IsLoopback(bind) && !args.Has("--allow-plain-http"))
            throw new UsageException("Serving beyond this machine needs --certificate FILE.pfx (or --allow-plain-http behind a TLS proxy).");
        var store = args.Get("--store");
        var nodeName = args.Get("--node-name");
        // Leaving the name out is allowed and skips this check, but an empty one is refused. Only
        // ASCII letters and digits count, so "node-1.a" passes and "nodé" does not.
        if (nodeName != null && (nodeName.Length is 0 or > 64 || !nodeName.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
            throw new UsageException("--node-name wants 1 to 64 letters, digits, '-', '_' or '.'.");
        // Other instances give this relay's address to their joiners: "every address" is not one they can reach.
        if (store != null && args.Get("--public-host") == null && (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)))
            throw new UsageException("With --store and --bind on every address, --public-host HOST must say where players reach this relay.");
        // The port, proxy, seat time and ad readers throw UsageException while this initializer
        // runs, so a bad value is reported before any service starts.
        var options = new ServicesOptions
        {
            Store = store,
            NodeName = nodeName,
            StorePassword = Environment.GetEnvironmentVariable(StorePasswordVariable),
            StatusKey = Environment.GetEnvironmentVariable(StatusKeyVariable),
            BindAddress = bind,
            HttpPort = args.GetPort("--http-port", ServicesDefaults.HttpPort),
            RelayPort = args.GetPort("--relay-port", ServicesDefaults.RelayPort),
            PublicRelayHost = args.Get("--public-host"),
            Certificate = certificate,
            TrustedProxies = [.. args.GetAll("--trusted-proxy").Select(ProxyAddress)],
            SeatConfirmWindow = TimeSpan.FromSeconds(Seconds(args, "--seat-confirm-seconds", 20)),
            Ads = AdsServiceOptions.From(args),
            RecordBikes = BikeRecordLimits.All,
            Verifier = args.Has("--no-verifier") ? null : new WheelieRunVerifier(),
            Logging = EngineLogProvider.Factory(new Logger(new ConsoleLogSink())),
        };
        using var stop = new StopSignals();
        // ICommand.Run is synchronous, so this blocks until the services end. GetResult rethrows
        // the original exception instead of an AggregateException, which lets a UsageException
        // from RunAsync reach the handler in CommandLine.
        return RunAsync(options, stop.Token).GetAwaiter().GetResult();
    }

    private static IPAddress ProxyAddress(string text) =>
        IPAddress.TryParse(text, out var address) ? address : throw new UsageException($"--trusted-proxy wants an IP address, not '{text}'.");

    /// <summary>
    /// Checking Has first separates an absent option, which takes the fallback, from one without a
    /// value, which is refused. Zero is refused too, while 3600 is the highest value accepted.
    /// </summary>
    private static double Seconds(CommandArgs args, string option, double fallback)
    {
        if (!args.Has(option))
            return fallback;
        return args.GetDouble(option) is { } s && s is > 0 and <= 3600 ? s : throw new UsageException($"{option} wants a number of seconds above 0, at most 3600.");
    }

    private static async Task<int> RunAsync(ServicesOptions options, CancellationToken stop)
    {
        RunningServices running;
        try
        {
            // Only the start is inside this try, so errors raised while the services are running
            // are not reported as a failed start.
            running = await ServicesHost.StartAsync(options, stop);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or StoreUnreachableException)
        {
            Console.Error.WriteLine($"The services could not start: {e.Message}");
            return 1;
        }
        catch (ArgumentException e) when (options.Store != null)
        {
            // With a store configured, an ArgumentException is treated as a bad command line and
            // ends in exit code 2; without one, the filter lets it pass through unchanged.
            throw new UsageException(e.Message);
        }
        // Leaving this block disposes the running services, so they are shut down before the exit
        // code is returned.
        await using (running)
        {
            // The addresses come from the running services, not the options, because port 0 is
            // only resolved to a real port at startup.
            foreach (var address in running.HttpAddresses)
                Console.WriteLine($"services HTTP API listening on {address}");
            Console.WriteLine($"services relay listening on udp {running.RelayEndPoint}");
            Console.WriteLine($"services node {running.NodeName} keeps its state in {running.StoreDescription}");
            try
            {
                // This delay can end only by cancellation, so the exception caught below is the
                // normal way to stop.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("services stopping");
        }
        return 0;
    }

    /// <summary>
    /// Null in gives null out, meaning no HTTPS. A missing or unreadable file and a wrong password
    /// both become usage errors that name the path.
    /// </summary>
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
