/*
 * Splits a raw argument list into plain words and a table of options, then converts option values
 * on request. The constructor does the splitting once and checks no values; each typed reader
 * parses its value when called and throws UsageException with the option's name if it does not
 * fit. All number parsing is culture-invariant, so a command line reads the same on every machine.
 */
using System.Globalization;

namespace Empinada.Cli;

/// <summary>The command line split into words and --options, with typed readers that explain bad values.</summary>
internal sealed class CommandArgs
{
    /// <summary>
    /// A null value marks an option given without one: Has is then true while Get returns null,
    /// just as it does for an absent option. A repeated option keeps its last value.
    /// </summary>
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly List<string> _words = [];

    /// <summary>Options that never take a value.</summary>
    private static readonly HashSet<string> Flags = ["--headless", "--stats", "--help", "--real-clock", "--verbose", "--join-first", "--passenger"];

    public CommandArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = a.IndexOf('=');
                // "--seed=5" is stored as "--seed" with "5". Without "=", the next argument
                // becomes the value unless it starts with "--", so "--seed -5" still reads -5.
                // Flags skip this step, which keeps a following word out of their value.
                if (eq > 0)
                    _options[a[..eq]] = a[(eq + 1)..];
                else if (!Flags.Contains(a) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    _options[a] = args[++i];
                else
                    _options[a] = null;
            }
            else
            {
                _words.Add(a);
            }
        }
    }

    /// <summary>The words that are not options, in order.</summary>
    public IReadOnlyList<string> Words => _words;

    /// <summary>The --options given, in no particular order.</summary>
    public IEnumerable<string> Options => _options.Keys;

    public bool Has(string option) => _options.ContainsKey(option);

    public string? Get(string option) => _options.TryGetValue(option, out var v) ? v : null;

    public string GetOr(string option, string fallback) => Get(option) ?? fallback;

    public int GetInt(string option, int fallback)
    {
        var v = Get(option);
        if (v == null)
            return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException($"{option} wants a whole number, not '{v}'.");
    }

    public int GetPort(string option, int fallback)
    {
        int port = GetInt(option, fallback);
        // The fallback passes through the same range check as a typed value.
        return port is >= 0 and <= 65535 ? port : throw new UsageException($"{option} wants a port from 0 to 65535, not {port}.");
    }

    public double? GetDouble(string option)
    {
        var v = Get(option);
        if (v == null)
            return null;
        // The finite check matters because TryParse also accepts NaN and Infinity, which would
        // slip through later range comparisons.
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : throw new UsageException($"{option} wants a number, not '{v}'.");
    }
}

/// <summary>A command line that cannot be run as written.</summary>
internal sealed class UsageException(string message) : Exception(message);
