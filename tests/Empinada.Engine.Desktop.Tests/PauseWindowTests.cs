using System.Diagnostics;
using System.Text;

namespace Empinada.Engine.Desktop.Tests;

/// <summary>The real game in a window on a virtual display of its own, driven with real key presses and clicks.</summary>
/// <remarks>The virtual display's key taps and clicks press and release at once, so both land between two frames: a window that
/// only read each frame's held state would never see them.</remarks>
public class PauseWindowTests
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void Escape_opens_the_pause_panel_and_a_click_on_sair_do_jogo_ends_the_game_cleanly()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var display = VirtualDisplay.Start(Width, Height);
        using var home = new TempHome();
        using var game = StartLocalGame(display, home.Path);
        // A few frames of the map, so its pause panel is there.
        Thread.Sleep(1500);

        display.Xdotool("key", "Escape");
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "Escape must not quit the game\n" + game.Output);
        // "Sair do jogo" is the third button of the panel, centred on the screen: 738 of 1080 reference units from the top.
        display.Xdotool("mousemove", $"{Width / 2}", $"{738 * Height / 1080}", "click", "1");

        int code = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit {code}\n{game.Output}");
        Assert.Contains("Saiu do jogo", game.Output);
        // Quitting left the local room on the way out.
        Assert.Contains("Host stopped", game.Output);
    }

    /// <summary>The map with a local game, once it is hosting; the local game's port is fixed, and another test on this machine
    /// may hold it for a moment, so a game that could not bind it is started once more.</summary>
    private static GameRun StartLocalGame(VirtualDisplay display, string home)
    {
        for (int attempt = 0; ; attempt++)
        {
            var game = GameRun.Start(display.Name, home, "--scene", "Mapa", "--window", $"{Width}x{Height}");
            var seen = game.WaitForEither("Host started", "Address already in use", TimeSpan.FromSeconds(60));
            if (seen == "Host started" || attempt == 1)
                return game;
            game.Dispose();
            Thread.Sleep(3000);
        }
    }

    /// <summary>An Xvfb server on a display number no other server holds.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(int width, int height)
        {
            for (int n = 100 + Random.Shared.Next(400), tries = 0; tries < 20; n++, tries++)
            {
                if (File.Exists($"/tmp/.X{n}-lock"))
                    continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                    psi.ArgumentList.Add(a);
                var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                var socket = $"/tmp/.X11-unix/X{n}";
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (!server.HasExited && !File.Exists(socket) && DateTime.UtcNow < until)
                    Thread.Sleep(50);
                if (!server.HasExited && File.Exists(socket))
                    return new VirtualDisplay(server, $":{n}");
                if (!server.HasExited)
                    server.Kill();
                server.Dispose();
            }
            throw new InvalidOperationException("No virtual display could be started: install xvfb (see .ci/run).");
        }

        public void Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Name;
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start: install it (see .ci/run).");
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
        }

        public void Dispose()
        {
            if (!_server.HasExited)
                _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }

    /// <summary>The game's executable running on a display, its output collected as it comes.</summary>
    private sealed class GameRun : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private GameRun(Process process) => _process = process;

        public bool HasExited => _process.HasExited;

        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        public static GameRun Start(string display, string home, params string[] args)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(GameDll());
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["EMPINADA_HOME"] = home;
            var run = new GameRun(new Process { StartInfo = psi });
            run._process.OutputDataReceived += (_, e) => run.Append(e.Data);
            run._process.ErrorDataReceived += (_, e) => run.Append(e.Data);
            run._process.Start();
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Waits until either text appears in the output and returns the one that did.</summary>
        public string WaitForEither(string text, string other, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (true)
            {
                var output = Output;
                if (output.Contains(text))
                    return text;
                if (output.Contains(other))
                    return other;
                if (_process.HasExited || DateTime.UtcNow > until)
                    throw new TimeoutException($"'{text}' never appeared\n{output}");
                Thread.Sleep(100);
            }
        }

        public int WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
                throw new TimeoutException($"The game did not end within {timeout.TotalSeconds} s\n{Output}");
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        private void Append(string? line)
        {
            if (line == null)
                return;
            lock (_output)
                _output.AppendLine(line);
        }

        private static string GameDll()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = dir;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Empinada.slnx")))
                root = root.Parent;
            if (root == null)
                throw new InvalidOperationException("The repository root (Empinada.slnx) was not found above " + AppContext.BaseDirectory);
            var dll = Path.Combine(root.FullName, "src", "Empinada", "bin", dir.Parent!.Name, dir.Name, "Empinada.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the game first; not found: " + dll);
        }
    }

    private sealed class TempHome : IDisposable
    {
        public TempHome() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "empinada-pause-" + Guid.NewGuid().ToString("N")));

        public string Path { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
