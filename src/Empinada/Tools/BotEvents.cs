namespace Empinada.Tools;

/// <summary>Where a bot prints what it sees: one event a line, flushed at once so a watching process reads it as it happens.</summary>
internal sealed class BotEvents(TextWriter output)
{
    /// <summary>Writes one event; line breaks inside a shown text are written as "\n" so the event stays on one line.</summary>
    public void Write(string kind, string? detail = null)
    {
        var line = detail == null ? kind : kind + " " + OneLine(detail);
        output.WriteLine(line);
        output.Flush();
    }

    /// <summary>A text as a bot prints it: each line break (CR LF, LF or CR) as the two characters "\n".</summary>
    public static string OneLine(string text) => text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\\n");
}
