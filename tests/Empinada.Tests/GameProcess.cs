using System.Diagnostics;
using System.Text;

namespace Empinada.Tests;

/// <summary>Starts the real executable as a child process with its own profile folder.</summary>
internal static class GameProcess
{
    public static string DllPath => typeof(Empinada.Cli.CommandLine).Assembly.Location;

    /// <summary>Where the game finds no services: nothing listens on port 1, and the refusal comes at once.</summary>
    public const string NoServices = "http://127.0.0.1:1/";

    public static ProcessStartInfo StartInfo(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["EMPINADA_HOME"] = home;
        // Unless a test names its own services, the game must not find services running on this machine's default port.
        psi.Environment["EMPINADA_SERVICES"] = NoServices;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return psi;
    }

    /// <summary>Runs to the end and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(string home, TimeSpan timeout, params string[] args)
    {
        using var p = Process.Start(StartInfo(home, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', args)}' did not finish within {timeout}.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
