using System.Diagnostics;
using Empinada.Tests.Shared;

namespace Empinada.Tests;

/// <summary>A virtual X display with a window manager on it, so windows can be minimised and restored as on a desktop.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly Process _manager;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
        _manager = Start("openbox", [], name);
        Drain(_manager, output: true);
    }

    /// <summary>The display's name, such as ":57".</summary>
    public string Name { get; }

    /// <summary>Starts a display of <paramref name="screen"/> (width × height × depth) with a window manager.</summary>
    public static VirtualDisplay Start(string screen = "1280x720x24")
    {
        foreach (var tool in new[] { "Xvfb", "openbox", "xdotool" })
        {
            if (FindOnPath(tool) == null)
                throw new InvalidOperationException($"{tool} is missing: install xvfb, openbox and xdotool (./test installs them) to run the window tests.");
        }
        // The server picks a free display number and writes it to standard output.
        var server = Start("Xvfb", ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"], null);
        Drain(server, output: false);
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start.");
        }
        return new VirtualDisplay(server, ":" + number.Trim());
    }

    /// <summary>The id of the first window whose title is <paramref name="title"/>, waiting for it to appear.</summary>
    public string FindWindow(string title) =>
        Tool("search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    public void Minimise(string window) => Tool("windowminimize", "--sync", window);

    public void Restore(string window) => Tool("windowactivate", "--sync", window);

    /// <summary>Taps a key (pressed and released at once) in the window, which is brought to the front first.</summary>
    public void Tap(string window, string key)
    {
        Tool("windowactivate", "--sync", window);
        Tool("key", key);
    }

    /// <summary>Clicks the left button (pressed and released at once) at a point of the window, in pixels from its top left.</summary>
    public void Click(string window, int x, int y) => Tool("mousemove", "--sync", "--window", window, $"{x}", $"{y}", "click", "1");

    private string Tool(params string[] args)
    {
        using var p = Start("xdotool", args, Name);
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Patience.Deadline) || p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    private static Process Start(string file, string[] args, string? display)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (display != null)
            start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    // Long-running helpers have their output read and dropped, so a full pipe never stops them.
    private static void Drain(Process p, bool output)
    {
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (!output)
            return;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
    }
}
