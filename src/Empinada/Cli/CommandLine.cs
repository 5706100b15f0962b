using System.Reflection;
using System.Text;

namespace Empinada.Cli;

/// <summary>Picks the command from the first word and reads the rest against that command's options; with no word, the game itself
/// runs ("play", or headless with --headless).</summary>
internal static class CommandLine
{
    private const string Program = "Empinada";

    public static int Run(string[] argv) =>
        Run(argv, Program, Discover<ICommand>(typeof(CommandLine).Assembly).ToList(), args => args.Contains("--headless") ? "headless" : "play",
            "usage: Empinada [command] [options]   (no command runs the game; Empinada COMMAND --help lists a command's options)");

    /// <summary>Runs the command <paramref name="argv"/> names among <paramref name="commands"/>, or the one <paramref name="fallback"/>
    /// picks when the line starts with an option (null: a command must be named). Exit code 2 for a command line that cannot run.</summary>
    public static int Run(string[] argv, string program, IReadOnlyList<ICommand> commands, Func<string[], string>? fallback, string usage)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        var byName = commands.ToDictionary(c => c.Name, StringComparer.Ordinal);
        ICommand? command = null;
        string[] rest = argv;
        try
        {
            if (argv.Length > 0 && !argv[0].StartsWith('-'))
            {
                if (!byName.TryGetValue(argv[0], out command))
                    throw new UsageException($"Unknown command '{argv[0]}'. Run with --help for the list.");
                rest = argv[1..];
            }
            else if (argv.Contains("--help") || fallback == null)
            {
                PrintHelp(argv.Contains("--help") ? Console.Out : Console.Error, program, usage, commands);
                return argv.Contains("--help") ? 0 : 2;
            }
            else
            {
                command = byName[fallback(argv)];
            }
            if (rest.Contains("--help"))
            {
                PrintUsage(Console.Out, program, command);
                return 0;
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        CommandArgs args;
        try
        {
            args = new CommandArgs(command, rest);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            PrintUsage(Console.Error, program, command);
            return 2;
        }
        try
        {
            return command.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"{program} {command.Name} --help lists its options.");
            return 2;
        }
    }

    /// <summary>Every concrete implementation of <typeparamref name="T"/> in <paramref name="assembly"/>, created with its parameterless constructor.</summary>
    public static IEnumerable<T> Discover<T>(Assembly assembly) where T : class =>
        assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .OrderBy(t => t.GetType().Name, StringComparer.Ordinal);

    private static void PrintHelp(TextWriter to, string program, string usage, IEnumerable<ICommand> commands)
    {
        var version = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        to.WriteLine($"{program} {version}");
        to.WriteLine(usage);
        var list = commands.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        int width = list.Max(c => c.Name.Length) + 2;
        foreach (var c in list)
            to.WriteLine($"  {c.Name.PadRight(width)}{c.Summary}");
    }

    /// <summary>The command's usage line, its summary and one line per option, from what the command declares.</summary>
    private static void PrintUsage(TextWriter to, string program, ICommand command)
    {
        var words = string.Concat(command.Arguments.Select(a => " " + a));
        to.WriteLine($"usage: {program} {command.Name}{words}{(command.Options.Count > 0 ? " [options]" : "")}");
        to.WriteLine(command.Summary);
        if (command.Options.Count == 0)
            return;
        int width = command.Options.Max(o => o.Synopsis.Length) + 2;
        foreach (var option in command.Options)
            to.WriteLine($"  {option.Synopsis.PadRight(width)}{option.Help}");
    }
}
