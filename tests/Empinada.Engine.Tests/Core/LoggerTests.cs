/*
 * Checks that the logger passes each message to its sinks with the text intact, and that one
 * failing sink does not keep the others from receiving it. MemoryLogSink serves as the reference
 * that can be read back directly.
 */
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Core;

public class LoggerTests
{
    [Fact]
    public void PortugueseTextAndEmojiReachTheFileUntouched()
    {
        var dir = Directory.CreateTempSubdirectory("empinada-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "empinada.log");
            var memory = new MemoryLogSink();
            // The sink is disposed before the file is read back, so its lines are written out and
            // the file is released.
            using (var file = new LogFileSink(path))
            {
                var log = new Logger(file, memory);
                log.Info("🏍️ Não foi possível conectar — ção, é, ã, õ, ü");
                log.Warning("joining lobby: 42");
                log.Error("falhou");
            }
            var lines = File.ReadAllLines(path, System.Text.Encoding.UTF8);
            // Only the end of the line is compared, since the sink may put other text before the
            // level. The emoji and accents would show any loss in the UTF-8 encoding.
            Assert.EndsWith("[INFO] 🏍️ Não foi possível conectar — ção, é, ã, õ, ü", lines[0]);
            Assert.Contains("[WARN] joining lobby: 42", lines[1]);
            Assert.Contains("[ERROR] falhou", lines[2]);
            Assert.Equal(["falhou"], memory.Messages(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ABrokenSinkDoesNotStopTheOthers()
    {
        var memory = new MemoryLogSink();
        // The throwing sink comes first, so memory is reached only if the logger carries on after
        // the exception.
        var log = new Logger(new ThrowingSink(), memory);
        log.Info("ainda aqui");
        Assert.Single(memory.Entries);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
