using Empinada.Engine.Core;

namespace Empinada.Tools;

/// <summary>Writes log entries to standard error, leaving standard output to a tool's own report.</summary>
internal sealed class StandardErrorLogSink : ILogSink
{
    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= MinimumLevel)
            Console.Error.WriteLine(LogFileSink.Format(entry));
    }
}
