namespace Empinada.Cli;

/// <summary>A command found by name: "services", "ride", "bot" and the like in the executable, "physics", "room" and the like among
/// the benches. What it takes is declared here, so its usage and the refusal of anything else come from one place.</summary>
internal interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>One line for the help text.</summary>
    string Summary { get; }

    /// <summary>The words the command takes after its name, as its usage shows them ("IN.wav"); empty when it takes none.</summary>
    IReadOnlyList<string> Arguments => [];

    /// <summary>Every option the command accepts; any other is refused.</summary>
    IReadOnlyList<CommandOption> Options { get; }

    /// <summary>Runs the command and returns the process exit code.</summary>
    int Run(CommandArgs args);
}
