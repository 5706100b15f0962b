/*
 * Turns the process arguments into one command run and an exit code. Run gathers the ICommand
 * classes of this assembly by reflection, keys them by Name, and passes the chosen one the parsed
 * arguments; its return value becomes the exit code. A UsageException thrown while choosing or
 * running a command ends as its message on standard error and code 2, while other exceptions pass
 * through.
 */
using System.Reflection;
using System.Text;

namespace Empinada.Cli;

/// <summary>Picks the command from the first word; with none, the game itself runs ("play", or headless with --headless).</summary>
internal static class CommandLine
{
    public static int Run(string[] argv)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        var args = new CommandArgs(argv);
        // A new command needs only a concrete class with a public parameterless constructor. Names
        // must be unique: ToDictionary throws on a duplicate, and it runs before the try, so even
        // --help would fail. Matching is ordinal, so "Play" does not find "play".
        var commands = Discover<ICommand>().ToDictionary(c => c.Name, StringComparer.Ordinal);
        try
        {
            if (args.Has("--help"))
            {
                PrintHelp(commands.Values);
                return 0;
            }
            ICommand command;
            if (args.Words.Count > 0)
            {
                // A first word decides alone; --headless is looked at only when there is none.
                if (!commands.TryGetValue(args.Words[0], out command!))
                    throw new UsageException($"Unknown command '{args.Words[0]}'. Run with --help for the list.");
            }
            else if (args.Has("--headless") || !commands.ContainsKey("play"))
            {
                command = commands["headless"];
            }
            else
            {
                command = commands["play"];
            }
            return command.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>Every concrete implementation of <typeparamref name="T"/> in this assembly, created with its parameterless constructor.</summary>
    public static IEnumerable<T> Discover<T>() where T : class =>
        typeof(CommandLine).Assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .OrderBy(t => t.GetType().Name, StringComparer.Ordinal);

    private static void PrintHelp(IEnumerable<ICommand> commands)
    {
        var version = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        Console.WriteLine($"Empinada {version}");
        Console.WriteLine("usage: Empinada [command] [options]   (no command runs the game)");
        Console.WriteLine("  --profile NAME   keep settings and log in a profile of their own");
        foreach (var c in commands.OrderBy(c => c.Name, StringComparer.Ordinal))
            Console.WriteLine($"  {c.Name,-10} {c.Summary}");
    }
}
