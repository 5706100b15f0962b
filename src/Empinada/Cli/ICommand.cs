namespace Empinada.Cli;

/// <summary>A command of the executable, found by name: "bench", "services", "ride", "bot" and the like.</summary>
internal interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>One line for the help text.</summary>
    string Summary { get; }

    /// <summary>Runs the command and returns the process exit code.</summary>
    int Run(CommandArgs args);
}

/// <summary>A benchmark run by "bench NAME"; it prints its figures on standard output.</summary>
internal interface IBenchmark
{
    /// <summary>The word after "bench".</summary>
    string Name { get; }

    /// <summary>Runs and prints the figures; returns the exit code.</summary>
    int Run(CommandArgs args);
}
