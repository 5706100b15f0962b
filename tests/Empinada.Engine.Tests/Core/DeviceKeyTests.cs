/*
 * Stages different things at the path where a profile keeps its device key, calls
 * DeviceKey.LoadOrCreate and checks the returned key, the log and what is left on disk. The test
 * runner makes a new instance for each case, so every case starts with an empty temporary folder
 * that Dispose removes. The cases use mkfifo and /dev/zero, so they need a Unix-like system.
 */
using System.Diagnostics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Core;

/// <summary>The profile's device key: kept across launches, and anything in its place that is not a key's file is set aside.</summary>
public sealed class DeviceKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("empinada-key-").FullName;

    private string KeyPath => Path.Combine(_folder, DeviceKey.FileName);

    [Fact]
    public void AStoredKeyIsReadBackAsItIsAndALinkToAKeyFileIsFollowed()
    {
        // One log serves all three calls, so the final check covers creating the key, reading it
        // back and reading it through a link: none may log anything.
        var log = new MemoryLogSink();
        var key = DeviceKey.LoadOrCreate(_folder, new Logger(log));
        Assert.True(DeviceKey.IsWellFormed(key));
        Assert.Equal(key, DeviceKey.LoadOrCreate(_folder, new Logger(log)));

        File.Move(KeyPath, KeyPath + ".real");
        File.CreateSymbolicLink(KeyPath, KeyPath + ".real");
        Assert.Equal(key, DeviceKey.LoadOrCreate(_folder, new Logger(log)));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("pipe", true)]
    [InlineData("link to /dev/zero", true)]
    [InlineData("link to nowhere", true)]
    [InlineData("folder", false)]
    [InlineData("empty", true)]
    [InlineData("50 MB", true)]
    [InlineData("garbage", true)]
    public async Task AnythingButAKeyFileStartsANewPlayerWithAWarningAtOnce(string kind, bool replaced)
    {
        switch (kind)
        {
            case "pipe":
                // Opening a pipe for reading waits for a writer, and none ever comes.
                using (var mkfifo = Process.Start("mkfifo", KeyPath))
                    await mkfifo.WaitForExitAsync();
                break;
            case "link to /dev/zero":
                // This file has no end, so reading it whole would never finish.
                File.CreateSymbolicLink(KeyPath, "/dev/zero");
                break;
            case "link to nowhere":
                File.CreateSymbolicLink(KeyPath, Path.Combine(_folder, "gone"));
                break;
            case "folder":
                Directory.CreateDirectory(KeyPath);
                break;
            case "empty":
                await File.WriteAllBytesAsync(KeyPath, []);
                break;
            case "50 MB":
                await File.WriteAllBytesAsync(KeyPath, new byte[50 * 1024 * 1024]);
                break;
            default:
                await File.WriteAllTextAsync(KeyPath, new string('#', 43));
                break;
        }
        var log = new MemoryLogSink();

        // Run aside, so a read that blocks fails the test instead of hanging the run.
        var key = await Task.Run(() => DeviceKey.LoadOrCreate(_folder, new Logger(log))).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(DeviceKey.IsWellFormed(key));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(KeyPath) && m.Contains("new player"));
        // In the folder case only the returned key and the warning are checked, not what is on
        // disk.
        if (replaced)
        {
            Assert.Equal(key, await File.ReadAllTextAsync(KeyPath));
            // Writing through the dangling link would also read back the right key, so this checks
            // that the link itself gave way to a plain file.
            Assert.Null(new FileInfo(KeyPath).LinkTarget);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
