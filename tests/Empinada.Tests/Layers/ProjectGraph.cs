using System.Xml.Linq;

namespace Empinada.Tests.Layers;

/// <summary>The allowed project graph: which projects and packages each project file of the repository may reference.</summary>
internal static class ProjectGraph
{
    private const string Protocol = "Empinada.Protocol";
    private const string Engine = "Empinada.Engine";
    private const string Desktop = "Empinada.Engine.Desktop";
    private const string Game = "Empinada.Game";
    private const string Services = "Empinada.Services";
    private const string Executable = "Empinada";
    private const string Bench = "Empinada.Bench";

    // The layers: the game sees the engine only, the services the wire contract only, and only the host puts them together.
    private static readonly Dictionary<string, string[]> ProductReferences = new()
    {
        [Protocol] = [],
        [Engine] = [Protocol],
        [Desktop] = [Engine],
        [Game] = [Engine],
        [Services] = [Protocol],
        [Executable] = [Engine, Desktop, Game, Services, Protocol],
    };

    // A test project references what it tests plus what it drives that with (the real server, the real executable).
    private static readonly Dictionary<string, string[]> TestReferences = new()
    {
        ["Empinada.Protocol.Tests"] = [Protocol],
        ["Empinada.Engine.Tests"] = [Engine, Services],
        ["Empinada.Engine.Desktop.Tests"] = [Desktop, Executable],
        ["Empinada.Game.Tests"] = [Game, Services],
        ["Empinada.Services.Tests"] = [Services, Engine],
        ["Empinada.Tests"] = [Executable],
        ["Empinada.Bench.Tests"] = [Bench],
    };

    // Each library has one owner; whoever builds on the owner reaches it through the owner's own types.
    private static readonly Dictionary<string, string[]> ProductPackages = new()
    {
        [Protocol] = [],
        [Engine] = ["Jitter2", "LiteNetLib"],
        [Desktop] = ["Raylib-cs"],
        [Game] = [],
        [Services] = ["StackExchange.Redis", "System.IO.Hashing"],
        [Executable] = [],
    };

    // The engine wraps these; were they not private, the game and the executable could compile against them.
    private static readonly Dictionary<string, string[]> PrivatePackages = new()
    {
        [Engine] = ["Jitter2", "LiteNetLib"],
    };

    private static readonly string[] Folders = ["src", "tests", "bench"];

    /// <summary>Every breach of the graph in the project files under <paramref name="root"/>, one message per breach naming its rule.</summary>
    public static List<string> Check(string root)
    {
        var breaches = new List<string>();
        foreach (var file in ProjectFiles(root))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var folder = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(file)))!;
            var project = XDocument.Load(file);
            var references = Items(project, "ProjectReference").Select(r => Path.GetFileNameWithoutExtension(r.Include.Replace('\\', '/'))).ToList();
            switch (folder)
            {
                case "src" when ProductReferences.TryGetValue(name, out var allowed):
                    breaches.AddRange(Outside(name, references, allowed, "reference", "no other project"));
                    var packages = Items(project, "PackageReference").ToList();
                    breaches.AddRange(Outside(name, packages.Select(p => p.Include), ProductPackages[name], "use", "no package", "the packages "));
                    foreach (var package in packages.Where(p => PrivatePackages.GetValueOrDefault(name, []).Contains(p.Include) && !CompilesPrivately(p.Element)))
                        breaches.Add($"{name} must keep {package.Include} to itself (PrivateAssets with compile); projects above it would compile against it");
                    break;
                case "tests" when TestReferences.TryGetValue(name, out var allowed):
                    breaches.AddRange(Outside(name, references, allowed, "reference", "no other project"));
                    break;
                // A bench measures whatever it needs, but the product only: never a test project or another bench.
                case "bench":
                    breaches.AddRange(references.Where(r => !ProductReferences.ContainsKey(r))
                        .Select(r => $"{name} may reference only projects under src; it references {r}"));
                    break;
                default:
                    breaches.Add($"{name} has no place in the project graph; give it its allowed references in {nameof(ProjectGraph)}");
                    break;
            }
        }
        return breaches;
    }

    /// <summary>The project files the graph covers: one folder each under src, tests and bench.</summary>
    public static IEnumerable<string> ProjectFiles(string root) =>
        Folders.Select(f => Path.Combine(root, f))
            .Where(Directory.Exists)
            .SelectMany(Directory.EnumerateDirectories)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.csproj"))
            .Order(StringComparer.Ordinal);

    private static IEnumerable<string> Outside(string name, IEnumerable<string> used, string[] allowed, string verb, string none, string listPrefix = "") =>
        used.Where(u => !allowed.Contains(u)).Select(u => allowed.Length == 0
            ? $"{name} may {verb} {none}; it {verb}s {u}"
            : $"{name} may {verb} only {listPrefix}{string.Join(", ", allowed)}; it {verb}s {u}");

    private static IEnumerable<(string Include, XElement Element)> Items(XDocument project, string kind) =>
        project.Descendants(kind).Select(e => ((string?)e.Attribute("Include") ?? "", e));

    private static bool CompilesPrivately(XElement package)
    {
        var assets = (string?)package.Attribute("PrivateAssets") ?? package.Element("PrivateAssets")?.Value ?? "";
        return assets.Split(';', StringSplitOptions.TrimEntries).Any(a => a.Equals("compile", StringComparison.OrdinalIgnoreCase) || a.Equals("all", StringComparison.OrdinalIgnoreCase));
    }
}
