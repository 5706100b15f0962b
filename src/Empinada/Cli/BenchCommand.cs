/*
 * Finds a benchmark by its exact, case-sensitive name among the discovered ones and returns its
 * exit code.
 */
namespace Empinada.Cli;

/// <summary>"bench NAME": runs one benchmark and prints its figures.</summary>
internal sealed class BenchCommand : ICommand
{
    public string Name => "bench";

    public string Summary => "run a benchmark and print its figures: " + string.Join(", ", CommandLine.Discover<IBenchmark>().Select(b => b.Name));

    public int Run(CommandArgs args)
    {
        var benches = CommandLine.Discover<IBenchmark>().ToDictionary(b => b.Name, StringComparer.Ordinal);
        // The command's own name is the first word, so "bench services" has the benchmark at index
        // 1.
        if (args.Words.Count < 2 || !benches.TryGetValue(args.Words[1], out var bench))
            throw new UsageException($"usage: bench ({string.Join(" | ", benches.Keys.Order(StringComparer.Ordinal))})");
        return bench.Run(args);
    }
}
