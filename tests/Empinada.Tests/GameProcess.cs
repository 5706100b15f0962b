using System.Diagnostics;

namespace Empinada.Tests;

/// <summary>Starts the real executable as a child process with its own profile folder.</summary>
internal static class GameProcess
{
    public static string DllPath => typeof(Empinada.Cli.CommandLine).Assembly.Location;

    public static ProcessStartInfo StartInfo(string home, params string[] args) => ChildProcess.StartInfo(DllPath, home, args);

    /// <summary>Runs to the end and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(string home, TimeSpan timeout, params string[] args) =>
        ChildProcess.Run(DllPath, home, timeout, args);

    /// <summary>Runs any program to the end, its outputs redirected in <paramref name="psi"/>, and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout) => ChildProcess.Run(psi, timeout);
}
