namespace Empinada.Cli;

/// <summary>An option a command accepts: its name, what its value stands for (null for a flag, which takes none) and one help line.</summary>
internal sealed record CommandOption(string Name, string? Value, string Help)
{
    public static CommandOption Flag(string name, string help) => new(name, null, help);

    /// <summary>The option as the usage shows it: "--frames N" or "--stats".</summary>
    public string Synopsis => Value == null ? Name : $"{Name} {Value}";
}
