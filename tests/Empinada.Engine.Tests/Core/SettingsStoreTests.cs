/*
 * Checks how settings are stored in a JSON file, what survives damage to that file, and which
 * folder holds it. Most tests write through one store, then call Open again to read the file as a
 * later run would. Damaged content is written straight to the file before opening, and the tests
 * then look at the values, the logged warnings and the backup files left beside it. The last tests
 * cover saving at the end of a world's frame and choosing the profile folder from environment
 * values.
 */
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own empty folder, and
    /// Dispose removes it with any backups.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("empinada-settings-").FullName;
    /// <summary>
    /// Shared by the stores that Open creates within a test, so the warnings of earlier opens are
    /// still here when a later one is checked.
    /// </summary>
    private readonly MemoryLogSink _log = new();

    private string FilePath => Path.Combine(_dir, "settings.json");

    private SettingsStore Open() => SettingsStore.Open(FilePath, new Logger(_log));

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TypedKeysRoundTripThroughTheFile()
    {
        var s = Open();
        s.SetInt("Mode", 2);
        s.SetFloat("RenderDistance", 123.456f);
        s.SetString("playername", "João 🏍️ ção");
        Assert.True(s.Save());

        // A second store has only the file to read from, so these values prove the save and not
        // just the memory of the first store.
        var again = Open();
        Assert.Equal(2, again.GetInt("Mode"));
        Assert.Equal(123.456f, again.GetFloat("RenderDistance"));
        Assert.Equal("João 🏍️ ção", again.GetString("playername"));
        Assert.True(again.HasKey("Mode"));
        // A key read as another type gives the default.
        Assert.Equal(5, again.GetInt("playername", 5));
        Assert.Equal("Guest", again.GetString("missing", "Guest"));
    }

    [Fact]
    public void DeleteRemovesKeysForGood()
    {
        var s = Open();
        s.SetInt("money", 10);
        s.SetInt("diamantes", 3);
        s.Save();
        s.DeleteKey("money");
        s.Save();
        // Reading back after the second save shows that the deletion reached the file and that the
        // other key was left alone.
        var again = Open();
        Assert.False(again.HasKey("money"));
        Assert.Equal(3, again.GetInt("diamantes"));
        again.DeleteAll();
        again.Save();
        Assert.Empty(Open().Keys);
    }

    /// <summary>
    /// The cases cover broken JSON, an empty file, a root that is not an object, a bare fragment,
    /// and valid JSON with a version but no entries. They are all treated alike: no keys, one
    /// backup, one warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\"money\": 1500")]
    [InlineData("{\"version\":1}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Empty(s.Keys);
        // The backup's name ends in a varying part, so it is found by pattern. Single also proves
        // that only one copy was made.
        var backup = Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("unreadable") && m.Contains(backup));

        // The store works normally afterwards.
        s.SetInt("money", 7);
        s.Save();
        Assert.Equal(7, Open().GetInt("money"));
    }

    /// <summary>
    /// Two good entries without the enclosing braces, so that a case can place a bad entry before
    /// or after them.
    /// </summary>
    private const string Sound = "\"money\":{\"type\":\"int\",\"value\":1500},\"playername\":{\"type\":\"text\",\"value\":\"Ana\"}";

    // Each file is damaged in one way; the money's own entry is sound in every one but the last two.
    [Theory]
    [InlineData("wrong type", "{\"version\":1,\"entries\":{\"IdBike\":{\"type\":\"int\",\"value\":\"two\"}," + Sound + "}}", "IdBike")]
    [InlineData("overflow", "{\"version\":1,\"entries\":{" + Sound + ",\"diamantes\":{\"type\":\"int\",\"value\":99999999999}}}", "diamantes")]
    [InlineData("unknown type", "{\"version\":1,\"entries\":{\"Mode\":{\"type\":\"blob\",\"value\":1}," + Sound + "}}", "Mode")]
    [InlineData("not finite", "{\"version\":1,\"entries\":{\"RenderDistance\":{\"type\":\"float\",\"value\":\"NaN\"}," + Sound + "}}", "RenderDistance")]
    [InlineData("not an entry", "{\"version\":1,\"entries\":{\"jm\":[1]," + Sound + "}}", "jm")]
    [InlineData("truncated", "{\"version\":1,\"entries\":{" + Sound + ",\"diamantes\":{\"type\":\"in", null)]
    public void ADamagedEntryIsSkippedByNameAndEveryGoodEntryIsKept(string damage, string content, string? badKey)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.True(1500 == s.GetInt("money"), damage);
        Assert.Equal("Ana", s.GetString("playername"));
        var warnings = _log.Messages(LogLevel.Warning);
        // A bad key must be missing and named in a warning. In the overflow case 99999999999 is
        // above the int limit of 2147483647, so diamantes is dropped. The truncated case passes
        // null, because its text breaks off inside an entry and no name is expected in the log.
        if (badKey != null)
        {
            Assert.False(s.HasKey(badKey));
            Assert.Contains(warnings, m => m.Contains($"'{badKey}'"));
        }
        // The file as it was stays beside the new one, so the skipped values are not lost either.
        var backup = Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        // Saving rewrites the damaged file, so the recovered money has to be carried into the new
        // one and read back from there.
        s.SetInt("diamantes", 2);
        Assert.True(s.Save());
        Assert.Equal(1500, Open().GetInt("money"));
    }

    [Fact]
    public void AByteOrderMarkInFrontOfASoundFileChangesNothing()
    {
        // The three leading bytes are the UTF-8 byte order mark, written as raw bytes so that they
        // are certain to be in the file.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{" + Sound + "}}")]);
        var s = Open();
        Assert.Equal(1500, s.GetInt("money"));
        Assert.Empty(_log.Messages(LogLevel.Warning));
        // The pattern matches both the unreadable and the damaged backups, so neither kind may
        // exist.
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.*-*"));
    }

    [Fact]
    public void AWriteCutOffBeforeTheRenameLeavesTheSavedFileWhole()
    {
        var s = Open();
        s.SetInt("money", 500);
        s.Save();
        // What a kill in the middle of a write leaves behind: a half-written temporary file.
        File.WriteAllText(FilePath + ".tmp4242", "{\"version\":1,\"entries\":{\"money\":{\"ty");

        // Opening reads only the finished file, which still says 500, and clears away the leftover
        // temporary file without a warning.
        var again = Open();
        Assert.Equal(500, again.GetInt("money"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AFailedSaveKeepsTheValuesAndReportsIt()
    {
        var s = Open();
        s.SetInt("money", 1);
        s.Save();
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(FilePath + $".tmp{Environment.ProcessId}");
        s.SetInt("money", 2);
        Assert.False(s.Save());
        Assert.Equal(2, s.GetInt("money"));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("Could not save settings"));
        // The failed save must leave the earlier file readable: memory holds 2 while the file
        // still holds 1.
        Assert.Equal(1, SettingsStore.Open(FilePath, new Logger()).GetInt("money"));
    }

    [Fact]
    public void NonFiniteFloatsAreRefused()
    {
        var s = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("Money", float.NaN));
        // The value is refused before it is stored, so not even the key appears.
        Assert.False(s.HasKey("Money"));
    }

    [Fact]
    public void AWorldWritesChangesAtTheEndOfTheFrame()
    {
        var store = Open();
        using var world = new World(new WorldOptions { Settings = store });
        // Setting a value only changes memory. The file appears after the step, with no call to
        // Save.
        world.Settings.SetInt("Mode", 1);
        Assert.False(File.Exists(FilePath));
        world.Step(1f / 60f);
        Assert.Equal(1, Open().GetInt("Mode"));
    }

    [Theory]
    [InlineData(null, null, "/home/u/.config/empinada")]
    [InlineData("/xdg", null, "/xdg/empinada")]
    [InlineData("/xdg", "/custom", "/custom")]
    public void TheProfileFolderComesFromTheEnvironment(string? xdg, string? home, string expected)
    {
        // The expected paths use forward slashes and Unix folders, so the cases do not apply on
        // Windows.
        if (OperatingSystem.IsWindows())
            return;
        // Lookups go through this dictionary and not the process environment, so the test neither
        // depends on the machine's variables nor changes them. When both are given, EMPINADA_HOME
        // wins over XDG_CONFIG_HOME.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["EMPINADA_HOME"] = home };
        var folder = AppPaths.ProfileFolder(null, k => env.GetValueOrDefault(k));
        // With neither variable set, the folder lies under the real user's home, which differs by
        // machine, so only its ending can be checked.
        if (xdg == null && home == null)
            Assert.EndsWith("/.config/empinada", folder);
        else
            Assert.Equal(expected, folder);
        Assert.Equal(Path.Combine(expected == "/custom" ? "/custom" : folder, "profiles", "dois"),
            AppPaths.ProfileFolder("dois", k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void ProfileNamesCannotLeaveTheProfilesFolder(string name)
    {
        // A separator, a parent step or an empty name throws. Null is different: it stands for no
        // profile and gives the base folder.
        Assert.Throws<ArgumentException>(() => AppPaths.ProfileFolder(name, _ => "/tmp/x"));
    }
}
