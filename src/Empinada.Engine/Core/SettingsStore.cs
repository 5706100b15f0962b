using System.Globalization;
using System.Text.Json;

namespace Empinada.Engine.Core;

/// <summary>The persistent store of integer, float and text keys, kept as JSON and written atomically.</summary>
/// <remarks>Changes are written at the end of the frame that made them (or at once by <see cref="Save"/>): a temporary file is
/// written and flushed to disk, then renamed over the old one, so a kill at any moment leaves either the old or the new file.</remarks>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private bool _dirty;

    private SettingsStore(string? path, Logger log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file the store lives in, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A store that is never written to disk.</summary>
    public static SettingsStore InMemory(Logger log) => new(null, log);

    /// <summary>Opens the store at <paramref name="path"/>: a bad entry is skipped with a warning and the damaged file kept as a backup;
    /// a file that cannot be read at all is set aside and the store starts empty.</summary>
    public static SettingsStore Open(string path, Logger log)
    {
        var store = new SettingsStore(path, log);
        store.Load();
        return store;
    }

    /// <summary>Opens "settings.json" in a profile folder.</summary>
    public static SettingsStore OpenProfile(string profileFolder, Logger log) => Open(Path.Combine(profileFolder, "settings.json"), log);

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a text.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    /// <summary>Stores an integer.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; not-a-number and infinities are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), $"Setting '{key}' must be a finite number.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    /// <summary>Stores a text.</summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0f, value ?? ""));

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
            _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>Every key, for diagnostics.</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Writes the store to disk now; returns false (and logs) when the write failed, keeping the values in memory.</summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            _dirty = false;
            return true;
        }
        try
        {
            WriteAtomically(FilePath, Serialize());
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save settings to {FilePath}: {e.Message}");
            return false;
        }
    }

    internal void FlushIfDirty()
    {
        if (_dirty)
            Save();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == entry)
            return;
        _entries[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        var path = FilePath!;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        foreach (var stale in Directory.GetFiles(dir, Path.GetFileName(path) + ".tmp*"))
        {
            // Left by a write that was cut off; the real file was never touched by it.
            TryDelete(stale);
        }
        if (!File.Exists(path))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not read settings from {path}: {e.Message}; starting from defaults for this run.");
            return;
        }
        var damage = Parse(bytes);
        if (damage.Unreadable is { } why)
        {
            _entries.Clear();
            SetAside(path, "unreadable", $"Settings file {path} was unreadable ({why})", move: true, "started from defaults");
            return;
        }
        foreach (var skipped in damage.Skipped)
            _log.Warning($"Settings entry '{skipped.Key}' was skipped: {skipped.Reason}.");
        if (damage.CutOff is { } cut)
            _log.Warning($"Settings file {path} ends early ({cut}); the entries before that point were kept.");
        // The next save drops what could not be read, so the file as it was is kept beside it.
        if (damage.Skipped.Count > 0 || damage.CutOff != null)
            SetAside(path, "damaged", $"Settings file {path} had damaged parts", move: false, $"kept its {_entries.Count} good entries");
    }

    private void SetAside(string path, string kind, string what, bool move, string outcome)
    {
        var backup = $"{path}.{kind}-{DateTime.Now:yyyyMMdd-HHmmss}";
        try
        {
            if (move)
                File.Move(path, backup, overwrite: true);
            else
                File.Copy(path, backup, overwrite: true);
            _log.Warning($"{what}; kept it as {backup} and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{what} and could not be set aside ({e.Message}); {outcome}.");
        }
    }

    /// <summary>Reads the entries one by one: a bad entry is skipped, a file cut off keeps what came before the cut, and only a
    /// file with no entries object at all is unreadable.</summary>
    private Damage Parse(ReadOnlySpan<byte> bytes)
    {
        var damage = new Damage();
        // Editors on some systems put a byte-order mark in front; it says nothing about the content.
        if (bytes.StartsWith(Utf8Bom))
            bytes = bytes[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        bool sawEntries = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return damage with { Unreadable = "it is not a JSON object" };
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isEntries = reader.ValueTextEquals("entries"u8);
                reader.Read();
                if (!isEntries || sawEntries)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                    return damage with { Unreadable = "its entries are not an object" };
                sawEntries = true;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    using var value = JsonDocument.ParseValue(ref reader);
                    if (ReadEntry(value.RootElement, out var entry) is { } reason)
                        damage.Skipped.Add((key, reason));
                    else
                        _entries[key] = entry!;
                }
            }
        }
        catch (JsonException e)
        {
            if (!sawEntries)
                return damage with { Unreadable = e.Message };
            return damage with { CutOff = e.Message };
        }
        return sawEntries ? damage : damage with { Unreadable = "it has no entries object" };
    }

    /// <summary>Null with the entry when it is sound, else why it is not.</summary>
    private static string? ReadEntry(JsonElement v, out Entry? entry)
    {
        entry = null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var type) || !v.TryGetProperty("value", out var value))
            return "it is not an object with a type and a value";
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    return $"its value {Shorten(value.GetRawText())} is not a whole number that fits 32 bits";
                entry = new Entry(Kind.Int, i, 0f, null);
                return null;
            case "float":
                if (ParseFloat(value) is not { } f)
                    return $"its value {Shorten(value.GetRawText())} is not a finite number";
                entry = new Entry(Kind.Float, 0, f, null);
                return null;
            case "text":
                if (value.ValueKind != JsonValueKind.String)
                    return "its value is not a text";
                entry = new Entry(Kind.Text, 0, 0f, value.GetString()!);
                return null;
            default:
                return $"its type {Shorten(type.GetRawText())} is not int, float or text";
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    private static float? ParseFloat(JsonElement value)
    {
        // Floats are written as round-trip text so no precision is lost.
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            return null;
        var s = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        w.WriteString("value", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "text");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static void WriteAtomically(string path, byte[] content, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = $"{path}.tmp{Environment.ProcessId}";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private enum Kind { Int, Float, Text }

    private sealed record Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>What reading the file found wrong: the whole file, a cut-off end, or single entries.</summary>
    private sealed record Damage
    {
        public string? Unreadable { get; init; }

        public string? CutOff { get; init; }

        public List<(string Key, string Reason)> Skipped { get; } = [];
    }
}
