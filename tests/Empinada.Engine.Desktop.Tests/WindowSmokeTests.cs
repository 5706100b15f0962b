/*
 * Starts the built game as a child process and judges it by its exit code, its output and the
 * screenshot it writes. The showcase test renders the scene twice, at the default quality and at
 * quality 2, then samples pixels for colour variety, text, button, glow and shadows. Both tests go
 * through RunGame, which retries a lost virtual display once, and RunOnce, which chooses between
 * the present display, xvfb-run and no display. GameDll finds the executable from the test's own
 * output folder, so the game must be built first in the same configuration and framework.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Empinada.Engine.Desktop.Tests;

/// <summary>Runs the real executable in a window (under a virtual display when there is none) and checks the picture it saved.</summary>
[Trait("Category", "Process")]
public class WindowSmokeTests
{
    /// <summary>
    /// Applies to each child process separately, so a test that starts two games, or retries one,
    /// can last longer.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheShowcaseDrawsALitSceneWithItsTextAndButton()
    {
        using var home = new TempFolder();
        var png = Path.Combine(home.Path, "out.png");
        var run = RunGame(home.Path, needsDisplay: true, "--scene", "showcase", "--screenshot", png, "--frames", "12", "--window", "1280x720");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("Loaded font", run.Output);
        Assert.True(File.Exists(png), "no screenshot was written\n" + run.Output);

        // The same frame at the lowest quality, which draws no shadows, for comparison.
        var flat = Path.Combine(home.Path, "flat.png");
        // Scene, frame count and window size must match the first run, because the shadow check
        // compares the two pictures pixel by pixel.
        var flatRun = RunGame(home.Path, needsDisplay: true, "--scene", "showcase", "--screenshot", flat, "--frames", "12", "--window", "1280x720", "--quality", "2");
        Assert.True(flatRun.ExitCode == 0, $"exit {flatRun.ExitCode}\n{flatRun.Output}");

        // LoadImage returns native memory the garbage collector does not free, hence the unloading
        // in the finally block even when an assertion throws.
        var image = Raylib.LoadImage(png);
        var noShadows = Raylib.LoadImage(flat);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Not blank: many distinct colours over the whole picture.
            var colours = new HashSet<int>();
            // A step of 7 samples 183 columns by 103 rows, 18,849 points, which is enough for a
            // colour count without reading the whole picture.
            for (int y = 0; y < 720; y += 7)
            {
                for (int x = 0; x < 1280; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Keeps the top 5 bits of each channel, so near-equal shades count as one
                    // colour. For example 255,128,8 becomes 31, 16 and 1, packed as 31744 + 512 +
                    // 1 = 32257.
                    colours.Add(c.R / 8 << 10 | c.G / 8 << 5 | c.B / 8);
                }
            }
            Assert.True(colours.Count > 60, $"only {colours.Count} colours: the picture looks blank");

            // The message panel sits at the top left (40 units in, 110 tall, so 27..100 pixels at this size): dark, with light glyphs
            // spread along most of the line.
            int glyphColumns = 0, dark = 0, total = 0;
            // The scanned box is 680 by 48 pixels and lies within the panel's height, so over
            // 16,320 of its 32,640 pixels must be dark.
            for (int x = 40; x < 720; x++)
            {
                bool glyph = false;
                for (int y = 40; y < 88; y++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // A weighted brightness from 0 to 255 in which green counts most: 255,140,0
                    // gives (765 + 840 + 0) / 10 = 160, too dim for a glyph.
                    int luma = (c.R * 3 + c.G * 6 + c.B) / 10;
                    glyph |= luma > 170;
                    dark += luma < 50 ? 1 : 0;
                    total++;
                }
                // Counts columns rather than pixels, so a single bright blob cannot pass for a
                // line of text.
                glyphColumns += glyph ? 1 : 0;
            }
            Assert.True(dark > total / 2, "the message panel is missing");
            Assert.True(glyphColumns > 200, $"only {glyphColumns} columns with glyphs: the text is missing");

            // The retry button: an orange block below the panel.
            var button = Raylib.GetImageColor(image, 60, 145);
            // The ranges allow for shading but still demand orange: 230,130,40 passes, while white
            // fails on green and blue.
            Assert.True(button.R > 180 && button.G is > 80 and < 190 && button.B < 80, $"no button colour at the button: {button.R},{button.G},{button.B}");

            // The glowing lamp: some pixels are brightly orange-yellow (tone-mapped, not wrapped to dark).
            int glow = 0;
            for (int y = 0; y < 720; y += 2)
            {
                for (int x = 0; x < 900; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The blue limit keeps white highlights out, and a channel that wrapped to
                    // dark would fail the red limit.
                    if (c.R > 240 && c.G > 140 && c.B < 130)
                        glow++;
                }
            }
            Assert.True(glow > 20, $"only {glow} glowing pixels");

            // Shadows: on the ground round the still pillar and ball, many pixels are much darker than without shadows.
            int shadowed = 0;
            for (int y = 330; y < 520; y += 2)
            {
                for (int x = 300; x < 560; x += 2)
                {
                    var a = Raylib.GetImageColor(image, x, y);
                    var b = Raylib.GetImageColor(noShadows, x, y);
                    // Positive when the shadowed picture is darker: brightness 150 without shadows
                    // and 100 with them gives 50, which counts, while unchanged ground gives 0.
                    if ((b.R * 3 + b.G * 6 + b.B) / 10 - (a.R * 3 + a.G * 6 + a.B) / 10 > 30)
                        shadowed++;
                }
            }
            // The region yields 130 by 95 samples, 12,350 in all, so a little over 1% must be in
            // shadow.
            Assert.True(shadowed > 150, $"only {shadowed} shadowed pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadImage(noShadows);
        }
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndFails()
    {
        // On other systems the test passes without checking anything, as the display variables it
        // removes matter only on Linux.
        if (!OperatingSystem.IsLinux())
            return;
        using var home = new TempFolder();
        var run = RunGame(home.Path, needsDisplay: false, "--scene", "showcase", "--frames", "2");
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("No display", run.Output);
    }

    private static (int ExitCode, string Output) RunGame(string home, bool needsDisplay, params string[] args)
    {
        // The second attempt's result is returned whatever it is, and any other failure is
        // returned without a retry.
        var run = RunOnce(home, needsDisplay, args);
        // Two virtual displays started at the same moment can pick the same number; the loser simply tries again.
        return run.ExitCode != 0 && run.Output.Contains("Xvfb failed to start") ? RunOnce(home, needsDisplay, args) : run;
    }

    private static (int ExitCode, string Output) RunOnce(string home, bool needsDisplay, string[] args)
    {
        var dll = GameDll();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                          !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // Builds xvfb-run -a -s "-screen 0 1280x720x24" dotnet Empinada.dll ARGS, where -a makes
        // xvfb-run look for a free display number. The screen is as large as the window the
        // showcase test asks for.
        if (needsDisplay && OperatingSystem.IsLinux() && !hasDisplay)
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "There is no display and no xvfb-run to make one: install xvfb and xauth (./test installs them) to run the window test.");
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" })
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
        }
        else
        {
            psi.FileName = DotnetHost();
        }
        // The dll must come after the dotnet host and before the game's arguments, since dotnet
        // hands what follows the dll to the program.
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["EMPINADA_HOME"] = home;
        if (!needsDisplay)
        {
            // The child inherits this process's environment, so both variables must go or the game
            // would find the developer's display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a child that filled an unread pipe
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            // Under xvfb-run the direct child is only the wrapper, so killing it alone could leave
            // the game and the virtual display running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {Timeout.TotalSeconds} s.");
        }
        // Standard output comes first, then standard error, so the order of lines across the two
        // is not the order they were written in.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string GameDll()
    {
        // tests/Empinada.Engine.Desktop.Tests/bin/<Configuration>/<tfm>/ → src/Empinada/bin/<Configuration>/<tfm>/Empinada.dll
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = dir.Name;
        var config = dir.Parent!.Name;
        var root = dir;
        // Climbs until the folder holding the solution file, and ends with null at the top of the
        // drive when there is none.
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Empinada.slnx")))
            root = root.Parent;
        if (root == null)
            throw new InvalidOperationException("The repository root (Empinada.slnx) was not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root.FullName, "src", "Empinada", "bin", config, tfm, "Empinada.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the game first; not found: " + dll);
    }

    /// <summary>
    /// Reuses the dotnet host running the tests when there is one, so the game gets the same
    /// installation; otherwise the name is looked up on PATH.
    /// </summary>
    private static string DotnetHost() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "empinada-test-" + Guid.NewGuid().ToString("N")));

        public string Path { get; }

        public void Dispose()
        {
            // A folder that cannot be deleted, for instance because a file is still in use, does
            // not fail the test.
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
