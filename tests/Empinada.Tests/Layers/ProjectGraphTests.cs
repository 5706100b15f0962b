/*
 * Checks the repository's project files against ProjectGraph, and checks that ProjectGraph itself
 * notices breaches. The first test runs the check on the real tree. The others copy the project
 * files to a scratch folder, spoil one of them and compare the breaches found there with those of
 * the real tree, so only the effect of the change counts.
 */
namespace Empinada.Tests.Layers;

public sealed class ProjectGraphTests : IDisposable
{
    /// <summary>
    /// This reference is written with forward slashes and the next with backslashes, so the cases
    /// cover both separators that Check has to cope with.
    /// </summary>
    private const string DesktopReference = """<ProjectReference Include="../Empinada.Engine.Desktop/Empinada.Engine.Desktop.csproj" />""";
    private const string EngineReference = """<ProjectReference Include="..\Empinada.Engine\Empinada.Engine.csproj" />""";

    /// <summary>
    /// xUnit creates a new instance per test case, so each copy starts in an empty folder;
    /// File.Copy here does not overwrite and would throw on leftovers.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("empinada-graph-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void EveryProjectFileKeepsToTheGraph()
    {
        // With no project files found, Check would return no breaches and the test would pass
        // without having checked anything.
        Assert.NotEmpty(ProjectGraph.ProjectFiles(RepositoryRoot()));
        var breaches = ProjectGraph.Check(RepositoryRoot());
        Assert.True(breaches.Count == 0, string.Join(Environment.NewLine, breaches));
    }

    /// <summary>
    /// Each row gives a project folder, the item added to its project file and the exact message
    /// expected. The last row adds nothing: a project under src that the graph does not list is a
    /// breach by itself.
    /// </summary>
    [Theory]
    [InlineData("src/Empinada.Game", DesktopReference, "Empinada.Game may reference only Empinada.Engine; it references Empinada.Engine.Desktop")]
    [InlineData("src/Empinada.Services", EngineReference, "Empinada.Services may reference only Empinada.Protocol; it references Empinada.Engine")]
    [InlineData("src/Empinada.Engine", DesktopReference, "Empinada.Engine may reference only Empinada.Protocol; it references Empinada.Engine.Desktop")]
    [InlineData("src/Empinada.Protocol", EngineReference, "Empinada.Protocol may reference no other project; it references Empinada.Engine")]
    [InlineData("src/Empinada.Game", """<PackageReference Include="Raylib-cs" Version="7.0.2" />""", "Empinada.Game may use no package; it uses Raylib-cs")]
    [InlineData("src/Empinada.Services", """<PackageReference Include="LiteNetLib" Version="2.1.5" />""",
        "Empinada.Services may use only the packages StackExchange.Redis, System.IO.Hashing; it uses LiteNetLib")]
    [InlineData("tests/Empinada.Game.Tests", """<ProjectReference Include="..\..\src\Empinada.Engine.Desktop\Empinada.Engine.Desktop.csproj" />""",
        "Empinada.Game.Tests may reference only Empinada.Game, Empinada.Services; it references Empinada.Engine.Desktop")]
    [InlineData("bench/Empinada.Benchmarks", """<ProjectReference Include="..\..\tests\Empinada.Engine.Tests\Empinada.Engine.Tests.csproj" />""",
        "Empinada.Benchmarks may reference only projects under src; it references Empinada.Engine.Tests")]
    [InlineData("src/Empinada.Tools", "", "Empinada.Tools has no place in the project graph; give it its allowed references in ProjectGraph")]
    public void AProjectFileThatStepsOutsideTheGraphFailsNamingTheRule(string project, string item, string rule)
    {
        var root = RepositoryRoot();
        var copy = CopyProjectFiles(root);
        var file = Path.Combine(copy, project, Path.GetFileName(project) + ".csproj");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A project the repository does not have starts out as an empty one, which is how
        // src/Empinada.Tools comes to exist in the copy.
        var text = File.Exists(file) ? File.ReadAllText(file) : """<Project Sdk="Microsoft.NET.Sdk"></Project>""";
        File.WriteAllText(file, text.Replace("</Project>", $"<ItemGroup>{item}</ItemGroup></Project>"));

        // Messages name projects, not paths, so those from the copy and the real tree can be
        // subtracted. Breaches already in the repository drop out, leaving exactly the one this
        // row caused.
        Assert.Equal([rule], ProjectGraph.Check(copy).Except(ProjectGraph.Check(root)));
    }

    [Fact]
    public void TheEngineMustKeepItsLibrariesPrivate()
    {
        var root = RepositoryRoot();
        var copy = CopyProjectFiles(root);
        var engine = Path.Combine(copy, "src", "Empinada.Engine", "Empinada.Engine.csproj");
        // Turns a value such as "compile;runtime" into "runtime", so the package no longer counts
        // as private. This relies on the engine's file writing PrivateAssets as an attribute that
        // begins with "compile;"; any other spelling leaves the text unchanged and the expected
        // breaches do not appear.
        File.WriteAllText(engine, File.ReadAllText(engine).Replace("PrivateAssets=\"compile;", "PrivateAssets=\"", StringComparison.Ordinal));

        // The order matters in this comparison: the breaches follow the order of the package
        // references in the engine's project file.
        Assert.Equal(
            [
                "Empinada.Engine must keep Jitter2 to itself (PrivateAssets with compile); projects above it would compile against it",
                "Empinada.Engine must keep LiteNetLib to itself (PrivateAssets with compile); projects above it would compile against it",
            ],
            ProjectGraph.Check(copy).Except(ProjectGraph.Check(root)));
    }

    private string CopyProjectFiles(string root)
    {
        foreach (var file in ProjectGraph.ProjectFiles(root))
        {
            // The relative path is kept because Check reads the rule set (src, tests or bench)
            // from the folder two levels above the file.
            var target = Path.Combine(_scratch.FullName, Path.GetRelativePath(root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return _scratch.FullName;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Empinada.slnx, and
    /// throws if it reaches the top without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Empinada.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Empinada.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
