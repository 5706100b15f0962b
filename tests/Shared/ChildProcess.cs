using System.Diagnostics;
using System.Text;

namespace Empinada.Tests;

/// <summary>Starts one of our executables (its .dll, through dotnet) as a child process with its own profile folder.</summary>
internal static class ChildProcess
{
    public static ProcessStartInfo StartInfo(string dll, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["EMPINADA_HOME"] = home;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return psi;
    }

    /// <summary>Runs to the end and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(string dll, string home, TimeSpan timeout, params string[] args) =>
        Run(StartInfo(dll, home, args), timeout);

    /// <summary>Runs any program to the end, its outputs redirected in <paramref name="psi"/>, and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', psi.ArgumentList)}' did not finish within {timeout}.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
