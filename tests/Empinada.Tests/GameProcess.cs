using System.Diagnostics;

namespace Empinada.Tests;

/// <summary>Starts the real executable as a child process with its own profile folder.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Found through a type of the game, so the assembly run is the one these tests loaded.
    /// </summary>
    public static string DllPath => typeof(Empinada.Cli.CommandLine).Assembly.Location;

    /// <summary>Where the game finds no services: nothing listens on port 1, and the refusal comes at once.</summary>
    public const string NoServices = "http://127.0.0.1:1/";

    public static ProcessStartInfo StartInfo(string home, params string[] args)
    {
        var psi = ChildProcess.StartInfo(DllPath, home, args);
        // Unless a test names its own services, the game must not find services running on this machine's default port.
        psi.Environment["EMPINADA_SERVICES"] = NoServices;
        return psi;
    }

    /// <summary>Runs to the end and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(string home, TimeSpan timeout, params string[] args) =>
        ChildProcess.Run(StartInfo(home, args), timeout);

    /// <summary>Runs any program to the end, its outputs redirected in <paramref name="psi"/>, and returns the exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout) => ChildProcess.Run(psi, timeout);
}
