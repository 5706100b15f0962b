/*
 * Checks the command line, turns it into ServicesOptions and then blocks in
 * ServicesHost.RunVerifierAsync, which gets a WheelieRunVerifier to judge claims with, until the
 * run ends. Bad arguments leave as a UsageException before the run begins. A store that cannot be
 * reached is reported on standard error with exit code 1, and a run that ends normally returns 0.
 */
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Game.Records;
using Empinada.Services;
using Empinada.Services.Store.Redis;

namespace Empinada.Tools;

/// <summary>"verify": a worker that takes wheelie claims from the shared store's line, re-rides each and ranks the genuine ones,
/// until stopped; several share the line, and one that stops leaves its claim to the others.</summary>
internal sealed class VerifyCommand : ICommand
{
    /// <summary>
    /// Read from the environment, so the password need not appear among the process's arguments;
    /// when the variable is unset the options get null.
    /// </summary>
    private const string StorePasswordVariable = "EMPINADA_STORE_PASSWORD";

    public string Name => "verify";

    public string Summary => "re-ride the wheelie claims waiting in the shared store and rank those their runs give, until stopped";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--store", "redis://HOST:PORT", $"the services' shared store (required), its password in {StorePasswordVariable}"),
        new("--name", "NAME", "this verifier's name among those sharing the store; the machine's name and process id unless set"),
        new("--claim-timeout", "S", "give a claim another verifier took to this one after S seconds undecided, 1 to 3600; 60 unless set"),
    ];

    public int Run(CommandArgs args)
    {
        var store = args.Get("--store") ?? throw new UsageException("verify wants --store redis://HOST:PORT, where the services keep their claims.");
        // The process id keeps two verifiers on one machine apart. The default passes through the
        // same check as a given name, so a machine name with other characters, or one too long,
        // means --name must be given.
        var name = args.Get("--name") ?? $"verify-{Environment.MachineName}-{Environment.ProcessId}";
        if (name.Length is 0 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new UsageException("--name wants 1 to 64 letters, digits, '-', '_' or '.'.");
        double timeout = args.GetDouble("--claim-timeout") ?? 60;
        if (timeout is < 1 or > 3600)
            throw new UsageException("--claim-timeout wants 1 to 3600 seconds.");
        var options = new ServicesOptions
        {
            ClaimStalledAfter = TimeSpan.FromSeconds(timeout),
            Store = store,
            StorePassword = Environment.GetEnvironmentVariable(StorePasswordVariable),
            RecordBikes = BikeRecordLimits.All,
            Logging = EngineLogProvider.Factory(new Logger(new ConsoleLogSink())),
        };
        using var stop = new StopSignals();
        try
        {
            Console.WriteLine($"verifier {name} taking wheelie claims from the shared store");
            // GetResult rethrows the exception itself where Wait would wrap it in an
            // AggregateException, and the catch clauses below rely on that.
            ServicesHost.RunVerifierAsync(options, new WheelieRunVerifier(), name, stop.Token).GetAwaiter().GetResult();
        }
        catch (StoreUnreachableException e)
        {
            Console.Error.WriteLine($"The verifier could not start: {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            // An option value refused further in, beyond the checks above, still reaches the user
            // as a usage error.
            throw new UsageException(e.Message);
        }
        Console.WriteLine($"verifier {name} stopping");
        return 0;
    }
}
