using System.Globalization;
using System.Text.Json;

namespace Empinada.Engine.Core;

/// <summary>The persistent store of integer, float and text keys, kept as JSON and written atomically.</summary>
/// <remarks>Changes are written at the end of the frame that made them (or at once by <see cref="Save"/>): a temporary file is
/// written and flushed to disk, then renamed over the old one, so a kill at any moment leaves either the old or the new file.</remarks>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;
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

    /// <summary>Opens the store at <paramref name="path"/>; an unreadable file is set aside as a backup and the store starts empty.</summary>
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
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            _entries.Clear();
            var backup = $"{path}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
            try
            {
                File.Move(path, backup, overwrite: true);
                _log.Warning($"Settings file {path} was unreadable ({e.Message}); kept it as {backup} and started from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Settings file {path} was unreadable ({e.Message}) and could not be set aside ({moveError.Message}); starting from defaults.");
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no entries object");
        foreach (var p in entries.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var type) || !v.TryGetProperty("value", out var value))
                throw new InvalidDataException($"entry '{p.Name}' is malformed");
            _entries[p.Name] = type.GetString() switch
            {
                "int" => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, ParseFloat(value), null),
                "text" => new Entry(Kind.Text, 0, 0f, value.GetString() ?? throw new InvalidDataException($"entry '{p.Name}' has no text")),
                _ => throw new InvalidDataException($"entry '{p.Name}' has an unknown type"),
            };
        }
    }

    private static float ParseFloat(JsonElement value)
    {
        // Floats are written as round-trip text so no precision is lost.
        var s = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException($"'{s}' is not a number");
        return f;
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

    internal static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = $"{path}.tmp{Environment.ProcessId}";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
}
