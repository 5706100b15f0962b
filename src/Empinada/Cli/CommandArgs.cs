using System.Globalization;

namespace Empinada.Cli;

/// <summary>A command's part of the command line, read against the options the command declares, with typed readers that explain
/// bad values. An option the command does not declare, a value missing or a word too many is refused as it is read.</summary>
internal sealed class CommandArgs
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _repeated = new(StringComparer.Ordinal);
    private readonly List<string> _words = [];

    public CommandArgs(ICommand command, IReadOnlyList<string> args)
    {
        var declared = command.Options.ToDictionary(o => o.Name, StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                if (_words.Count == command.Arguments.Count)
                    throw new UsageException(command.Arguments.Count == 0
                        ? $"{command.Name} takes no word '{a}'."
                        : $"{command.Name} takes {string.Join(" ", command.Arguments)}, and no further word '{a}'.");
                _words.Add(a);
                continue;
            }
            int eq = a.IndexOf('=');
            var name = eq > 0 ? a[..eq] : a;
            if (!declared.TryGetValue(name, out var option))
                throw new UsageException($"{command.Name} has no option {name}.");
            string? value;
            if (option.Value == null)
            {
                if (eq > 0)
                    throw new UsageException($"{name} takes no value.");
                value = null;
            }
            else if (eq > 0)
            {
                value = a[(eq + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new UsageException($"{name} wants a value: {option.Synopsis}.");
            }
            _options[name] = value;
            if (value != null)
                Values(name).Add(value);
        }
    }

    /// <summary>The words after the command's name that are not options, in order.</summary>
    public IReadOnlyList<string> Words => _words;

    public bool Has(string option) => _options.ContainsKey(option);

    public string? Get(string option) => _options.TryGetValue(option, out var v) ? v : null;

    /// <summary>Every value given to an option that may be repeated, in order.</summary>
    public IReadOnlyList<string> GetAll(string option) => _repeated.TryGetValue(option, out var values) ? values : [];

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

    public double? GetDouble(string option)
    {
        var v = Get(option);
        if (v == null)
            return null;
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : throw new UsageException($"{option} wants a number, not '{v}'.");
    }

    private List<string> Values(string option)
    {
        if (!_repeated.TryGetValue(option, out var values))
            _repeated[option] = values = [];
        return values;
    }

    /// <summary>A UDP or TCP port; 0 asks the system for a free one.</summary>
    public int GetPort(string option, int fallback)
    {
        int port = GetInt(option, fallback);
        return port is >= 0 and <= 65535 ? port : throw new UsageException($"{option} wants a port from 0 to 65535, not {port}.");
    }
}

/// <summary>A command line that cannot be run as written.</summary>
internal sealed class UsageException(string message) : Exception(message);
