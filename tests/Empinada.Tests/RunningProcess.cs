using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>The real executable running beside a test: its output lines collected as they come, waited on line by line, and the
/// process killed when disposed so a failing test leaves nothing running.</summary>
internal sealed class RunningProcess : IDisposable
{
    public static readonly TimeSpan DefaultWait = Patience.Deadline;

    private const int SigTerm = 15;

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly StringBuilder _errors = new();
    private readonly string _what;

    private RunningProcess(ProcessStartInfo start)
    {
        _what = string.Join(' ', start.ArgumentList.Skip(1));
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
                _errors.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static RunningProcess Start(string home, params string[] args) => new(GameProcess.StartInfo(home, args));

    /// <summary>Starts the executable with more environment variables.</summary>
    public static RunningProcess Start(string home, IEnumerable<KeyValuePair<string, string>> environment, params string[] args)
    {
        var start = GameProcess.StartInfo(home, args);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return new(start);
    }

    /// <summary>Starts the executable on the X display <paramref name="display"/>.</summary>
    public static RunningProcess StartOn(string display, string home, params string[] args) => StartOn(display, home, [], args);

    /// <summary>Starts the executable on the X display <paramref name="display"/> with more environment variables.</summary>
    public static RunningProcess StartOn(string display, string home, IEnumerable<KeyValuePair<string, string>> environment, params string[] args) =>
        Start(home, [new("DISPLAY", display), .. environment], args);

    /// <summary>The game's window on the map with a local game on a free port, once it is hosting.</summary>
    public static RunningProcess StartLocalGame(VirtualDisplay display, string home, IEnumerable<KeyValuePair<string, string>> environment, params string[] args)
    {
        var game = StartOn(display.Name, home, environment, ["--scene", "Mapa", "--window", "1280x720", "--local-port", "0", .. args]);
        game.WaitForLine(l => l.Contains("Host started"), "that the local game is hosting");
        return game;
    }

    /// <summary>The lines printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>Waits for the first line that <paramref name="match"/> accepts and returns it; fails with everything printed when none comes.</summary>
    public string WaitForLine(Func<string, bool> match, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        lock (_lines)
        {
            while (true)
            {
                if (_lines.FirstOrDefault(match) is { } line)
                    return line;
                // A process that has ended gets a moment for its last lines to be read, not the whole wait.
                if (_process.HasExited)
                    deadline = Min(deadline, DateTime.UtcNow + TimeSpan.FromSeconds(1));
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new Xunit.Sdk.XunitException($"'{_what}' never printed {what}.\n{Report()}");
                Monitor.Wait(_lines, Min(left, TimeSpan.FromMilliseconds(200)));
            }
        }
    }

    private static T Min<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) <= 0 ? a : b;

    /// <summary>For a `services` process: waits for the line that says where its HTTP interface listens, and returns that address.</summary>
    public string WaitForServicesAddress()
    {
        var line = WaitForLine(l => l.StartsWith("services HTTP API listening on ", StringComparison.Ordinal), "its address");
        return System.Text.RegularExpressions.Regex.Match(line, @"http://\S+").Value;
    }

    /// <summary>Waits for the exact line <paramref name="line"/>.</summary>
    public string WaitForLine(string line, TimeSpan? timeout = null) => WaitForLine(l => l == line, $"\"{line}\"", timeout);

    /// <summary>Waits for the process to end and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? DefaultWait))
            throw new Xunit.Sdk.XunitException($"'{_what}' did not end.\n{Report()}");
        // The parameterless wait lets the output readers reach the end of the streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the process to stop, as a service manager or a closed terminal does.</summary>
    public void Terminate()
    {
        if (kill(_process.Id, SigTerm) != 0)
            throw new InvalidOperationException($"SIGTERM to '{_what}' failed with errno {Marshal.GetLastPInvokeError()}.");
    }

    /// <summary>Ends the process at once.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>What the process wrote to its error output so far (its warnings and errors).</summary>
    public string ErrorOutput
    {
        get
        {
            lock (_errors)
                return _errors.ToString();
        }
    }

    /// <summary>What the process printed, for failure messages.</summary>
    public string Report()
    {
        return $"stdout:\n{string.Join('\n', Lines)}\nstderr:\n{ErrorOutput}";
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
