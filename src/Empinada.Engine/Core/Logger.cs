using System.Text;

namespace Empinada.Engine.Core;

/// <summary>How serious a log entry is.</summary>
public enum LogLevel
{
    /// <summary>Progress worth knowing.</summary>
    Info,
    /// <summary>Something went wrong but the game goes on.</summary>
    Warning,
    /// <summary>A step failed and was skipped.</summary>
    Error,
}

/// <summary>One log entry.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>Where log entries go.</summary>
public interface ILogSink
{
    /// <summary>Writes one entry; must not throw.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The world's log at info, warning and error level, fanned out to its sinks; texts pass through untouched.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _lock = new();

    /// <summary>A log writing to the given sinks.</summary>
    public Logger(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Adds a sink.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Add(sink);
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
            _sinks.Remove(sink);
    }

    /// <summary>Logs at info level.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs at warning level.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs at error level.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        lock (_lock)
        {
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }
}

/// <summary>Keeps entries in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    /// <summary>A copy of the entries so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    /// <summary>The messages logged at <paramref name="level"/>.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }
}

/// <summary>Writes entries to standard output (info) and standard error (warnings and errors) as UTF-8.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var line = LogFileSink.Format(entry);
        if (entry.Level == LogLevel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}

/// <summary>Appends entries to a UTF-8 log file, flushed per entry so a crash keeps what came before it.</summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending.</summary>
    public LogFileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        FilePath = path;
    }

    /// <summary>The file written to.</summary>
    public string FilePath { get; }

    /// <summary>The line an entry becomes.</summary>
    public static string Format(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        return $"{entry.Time:HH:mm:ss.fff} [{level}] {entry.Message}";
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_writer)
            _writer.WriteLine(Format(entry));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_writer)
            _writer.Dispose();
    }
}
