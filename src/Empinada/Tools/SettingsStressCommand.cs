using Empinada.Cli;
using Empinada.Engine.Core;

namespace Empinada.Tools;

/// <summary>"settings-stress": saves the profile's settings over and over, printing each saved counter, so crash tests can kill it mid-write.</summary>
internal sealed class SettingsStressCommand : ICommand
{
    public string Name => "settings-stress";

    public string Summary => "save settings in a loop, printing each saved counter (for kill tests)";

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--profile", "NAME", "the profile whose settings are saved"),
        new("--count", "N", "stop once the counter reaches N"),
    ];

    public int Run(CommandArgs args)
    {
        string folder;
        try
        {
            folder = AppPaths.ProfileFolder(args.Get("--profile"));
        }
        catch (ArgumentException e)
        {
            throw new UsageException(e.Message);
        }
        int limit = args.GetInt("--count", int.MaxValue);
        var store = SettingsStore.OpenProfile(folder, new Logger(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }));
        int start = store.GetInt("counter");
        // A large value makes every write take long enough to be cut off in the middle.
        var padding = new string('ç', 64 * 1024);
        for (int i = start + 1; i <= limit; i++)
        {
            store.SetInt("counter", i);
            store.SetString("padding", padding + i);
            if (!store.Save())
                return 1;
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        return 0;
    }
}
