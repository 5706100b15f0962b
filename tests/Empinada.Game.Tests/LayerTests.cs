using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Empinada.Game.Tests;

/// <summary>Runs the compiler on a throwaway copy of the game project with one extra file, as a slip in game code would.</summary>
[Trait("Category", "Process")]
public sealed partial class LayerTests : IDisposable
{
    // One member per line, each checked for its own error. The first three name libraries the game does not reference as it is built;
    // the rest are in every project's reach and only the banned list stops them. The last one, the engine's own type, compiles.
    private static readonly (string Member, bool NamesALibrary)[] Slips =
    [
        ("object Physics() => new Jitter2.World();", true),
        ("object Wire() => new LiteNetLib.Utils.NetDataWriter();", true),
        ("object Drawing() => new Raylib_cs.Color(0, 0, 0, 255);", true),
        ("object Clock() => TimeProvider.System;", false),
        ("object Today() => DateTime.Today;", false),
        ("object Secret() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(6);", false),
        ("object Id() => Guid.NewGuid();", false),
        ("Task Pause() => Task.Delay(TimeSpan.FromSeconds(1));", false),
        ("Task ShortPause() => Task.Delay(10);", false),
        ("void Trace() => System.Diagnostics.Debug.WriteLine(\"slip\");", false),
    ];

    private const string Allowed = "object Engine() => new Empinada.Engine.Core.Logger();";

    private const int FirstMemberLine = 5;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("empinada-layers-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Theory]
    // As the game is built, the engine's and the backend's libraries are not there to compile against.
    [InlineData(false, "CS0246")]
    // Should someone reference them directly, the banned lists still stop them.
    [InlineData(true, "RS0030")]
    public async Task GameCodeThatNamesABannedApiOrAnotherLayersLibraryDoesNotCompile(bool referenceLibrariesDirectly, string libraryError)
    {
        var project = CopyGameProject(referenceLibrariesDirectly);
        var members = Slips.Select(s => s.Member).Append(Allowed).Select(m => $"    internal static {m}");
        File.WriteAllText(Path.Combine(project.DirectoryName!, "Slip.cs"),
            $"namespace Empinada.Game;\n\ninternal static class Slip\n{{\n{string.Join('\n', members)}\n}}\n");

        var (code, output) = await BuildAsync(project.FullName);

        Assert.NotEqual(0, code);
        var errors = SlipError().Matches(output)
            .Select(m => (Line: int.Parse(m.Groups["line"].Value), Code: m.Groups["code"].Value))
            .Distinct()
            .OrderBy(e => e.Line)
            .ToList();
        var expected = Slips.Select((s, i) => (FirstMemberLine + i, s.NamesALibrary ? libraryError : "RS0030")).ToList();
        Assert.Equal(expected, errors);
        Assert.DoesNotMatch(@"error (?!CS0246|RS0030)", output);
    }

    [GeneratedRegex(@"Slip\.cs\((?<line>\d+),\d+\): error (?<code>\w+):")]
    private static partial Regex SlipError();

    private FileInfo CopyGameProject(bool referenceLibrariesDirectly)
    {
        var root = RepositoryRoot();
        // Under a src folder with the repository's shared settings, so warnings are errors as in the real game.
        File.WriteAllText(Path.Combine(_scratch.FullName, "Directory.Build.props"),
            $"""<Project><Import Project="{Path.Combine(root, "Directory.Build.props")}" /></Project>""");
        var game = Path.Combine(root, "src", "Empinada.Game");
        var copy = Directory.CreateDirectory(Path.Combine(_scratch.FullName, "src", "Empinada.Game"));
        File.Copy(Path.Combine(game, "BannedSymbols.txt"), Path.Combine(copy.FullName, "BannedSymbols.txt"));
        var text = File.ReadAllText(Path.Combine(game, "Empinada.Game.csproj"))
            .Replace(@"..\Empinada.Engine\Empinada.Engine.csproj", Path.Combine(root, "src", "Empinada.Engine", "Empinada.Engine.csproj"));
        if (referenceLibrariesDirectly)
        {
            // The versions the engine and the backend use, so the copy restores what is already there.
            var packages = string.Concat(new[] { "Empinada.Engine", "Empinada.Engine.Desktop" }
                .SelectMany(p => PackageReference().Matches(File.ReadAllText(Path.Combine(root, "src", p, p + ".csproj"))))
                .Where(m => m.Groups["name"].Value is "Jitter2" or "LiteNetLib" or "Raylib-cs")
                .Select(m => $"""<PackageReference Include="{m.Groups["name"].Value}" Version="{m.Groups["version"].Value}" />"""));
            text = text.Replace("</Project>", $"<ItemGroup>{packages}</ItemGroup></Project>");
        }
        var project = new FileInfo(Path.Combine(copy.FullName, "Empinada.Game.csproj"));
        File.WriteAllText(project.FullName, text);
        return project;
    }

    [GeneratedRegex(@"<PackageReference Include=""(?<name>[^""]+)"" Version=""(?<version>[^""]+)""")]
    private static partial Regex PackageReference();

    private static async Task<(int Code, string Output)> BuildAsync(string project)
    {
        var configuration = typeof(LayerTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // The engine is already built for this test run; only the copy is compiled.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { "build", project, "-c", configuration, "-p:BuildProjectReferences=false", "-nodeReuse:false", "-v:q", "-nologo" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        return (process.ExitCode, await stdout + await stderr);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Empinada.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Empinada.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
