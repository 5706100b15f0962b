/*
 * Checks the bridge that carries Microsoft.Extensions.Logging messages into the engine's Logger,
 * with a MemoryLogSink to catch what arrives. One test starts the local services on a taken port
 * and reads the resulting warning; the other sends one message at each level straight through the
 * factory.
 */
using System.Net;
using System.Net.Sockets;
using Empinada.Cli;
using Empinada.Engine.Core;
using Empinada.Services;
using Microsoft.Extensions.Logging;
using EngineLogLevel = Empinada.Engine.Core.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Empinada.Tests;

public sealed class ServicesLogTests
{
    [Fact]
    public async Task ServicesStartedByThisProgramLogIntoItsLogWithTheirTextAndLevel()
    {
        var sink = new MemoryLogSink();
        // Held until the test ends: the services are then asked for this very port, cannot bind it
        // and must fall back to free ones.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        int taken = ((IPEndPoint)squatter.LocalEndpoint).Port;

        await using var services = await ServicesHost.StartLocalAsync(EngineLogProvider.Factory(new Logger(sink)), httpPort: taken, relayPort: 0);

        var warning = Assert.Single(sink.Messages(EngineLogLevel.Warning));
        Assert.Matches(@"^services: the default ports are taken \(.+\); using free ones$", warning);
        Assert.Empty(sink.Messages(EngineLogLevel.Error));
    }

    /// <summary>
    /// A null expectation means the message is dropped. Critical arrives as Error.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Trace, null)]
    [InlineData(LogLevel.Debug, null)]
    [InlineData(LogLevel.Information, EngineLogLevel.Info)]
    [InlineData(LogLevel.Warning, EngineLogLevel.Warning)]
    [InlineData(LogLevel.Error, EngineLogLevel.Error)]
    [InlineData(LogLevel.Critical, EngineLogLevel.Error)]
    public void EachLevelLandsAtTheEngineLevelAndAnExceptionFollowsTheMessage(LogLevel level, EngineLogLevel? expected)
    {
        var sink = new MemoryLogSink();
        using var factory = EngineLogProvider.Factory(new Logger(sink));
        var failure = new InvalidOperationException("sem disco");

        factory.CreateLogger("Empinada.Services").Log(level, failure, "services: {What} failed", "clean-up");

        if (expected == null)
        {
            Assert.Empty(sink.Entries);
            return;
        }
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(expected, entry.Level);
        // The exception was never thrown, so its text has no stack trace: the entry reads
        // "services: clean-up failed: System.InvalidOperationException: sem disco".
        Assert.Equal($"services: clean-up failed: {failure}", entry.Message);
    }
}
