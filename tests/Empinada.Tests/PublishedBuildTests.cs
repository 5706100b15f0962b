/*
 * Publishes the game for linux-x64 with the `dotnet` command and checks the resulting folder, by
 * running its executable with an emptied environment and by reading the files in it. The fixture's
 * constructor does the publishing, so both tests get the same finished folder through
 * `build.Folder`, and a failed publish throws before either test body starts. The publish output
 * and its intermediate files sit under one temporary root, which the fixture deletes when the
 * class is done.
 */
using System.Diagnostics;
using System.Text;

namespace Empinada.Tests;

/// <summary>The build players install: published once for Linux into a temporary folder, then run with nothing of the SDK in reach.</summary>
[Trait("Category", "Process")]
public sealed class PublishedBuildTests(PublishedBuildTests.LinuxBuild build) : IClassFixture<PublishedBuildTests.LinuxBuild>
{
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "--frames", "60")]
    public void ThePublishedProgramRunsWithOnlyTheSystemOnItsPath(params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("empinada-published-home-").FullName;
        try
        {
            var psi = new ProcessStartInfo(Path.Combine(build.Folder, "Empinada"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
                StandardErrorEncoding = Encoding.UTF8,
            };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            // A player's machine: no SDK variables, no runtime location, nothing on the path but the system.
            psi.Environment.Clear();
            // Set after the clear, which would wipe these too. The executable is started by its
            // full path, so this PATH only matters to what the program itself looks up.
            psi.Environment["PATH"] = "/usr/bin:/bin";
            psi.Environment["HOME"] = home;
            var (code, output, err) = GameProcess.Run(psi, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, output + err);
            // Both streams are searched together, so it does not matter which of them carries the
            // version.
            Assert.Contains("Empinada 1.0", output + err);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void TheFolderCarriesItsRuntimeTheWindowLibraryAndTheDesktopEntryWithItsIcon()
    {
        var config = File.ReadAllText(Path.Combine(build.Folder, "Empinada.runtimeconfig.json"));
        // The SDK writes `includedFrameworks` for a self-contained publish; one that needs an
        // installed runtime lists `framework` or `frameworks` instead.
        Assert.Contains("includedFrameworks", config);
        foreach (var file in new[] { "libhostfxr.so", "libcoreclr.so", "libraylib.so", "empinada.png" })
            Assert.True(File.Exists(Path.Combine(build.Folder, file)), $"{file} is missing from the published folder");
        var entry = File.ReadAllLines(Path.Combine(build.Folder, "empinada.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=Empinada", entry);
        // Fails on no Icon line and on two, then cuts the key off: `Icon=empinada` leaves
        // `empinada`, looked up as `empinada.png`.
        var icon = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(File.Exists(Path.Combine(build.Folder, icon + ".png")), $"the entry's icon {icon} is not in the folder");
    }

    /// <summary>One Linux publish for the class, built apart from the repository's own output so it never disturbs a build there.</summary>
    public sealed class LinuxBuild : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("empinada-publish-").FullName;

        public LinuxBuild()
        {
            Folder = Path.Combine(_root, "app");
            var project = Path.Combine(RepositoryRoot(), "src", "Empinada", "Empinada.csproj");
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // `--artifacts-path` moves the intermediate and build output under the temporary root,
            // and `--disable-build-servers` keeps the publish from using build servers that stay
            // alive after it.
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", Folder,
                         "--artifacts-path", Path.Combine(_root, "build"), "--disable-build-servers", "-nologo" })
                psi.ArgumentList.Add(a);
            var (code, output, err) = GameProcess.Run(psi, TimeSpan.FromMinutes(10));
            if (code != 0)
                throw new InvalidOperationException("dotnet publish failed:\n" + output + err);
        }

        /// <summary>The published folder.</summary>
        public string Folder { get; }

        public void Dispose() => Directory.Delete(_root, true);

        private static string RepositoryRoot()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test assembly's folder until a folder holds the solution file; past
            // the top of the drive `dir` is null and the search ends in the exception.
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Empinada.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("The repository root (Empinada.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }
}
