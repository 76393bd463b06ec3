using System.Globalization;
using System.Text;
using System.Text.Json;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Storage;

/// <summary>
/// The key-value store of the player's progress: ints, floats and strings by key. Held in memory and
/// written to one JSON file on <see cref="Save"/> (and by the world on pause and quit).
/// A save writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// at any moment leaves either the old or the new file whole. A corrupt file is moved aside with a
/// warning and the game starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private bool _dirty;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename;

    private PreferenceStore(string? path, Log log) { FilePath = path; _log = log; }

    public static PreferenceStore InMemory(Log log) => new(null, log);

    /// <summary>Opens (or starts) the store in the given file.</summary>
    public static PreferenceStore Open(string path, Log log)
    {
        var store = new PreferenceStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    public int Count { get { lock (_gate) return _values.Count; } }
    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.Int) return v.Int;
            WrongType(key, v.Kind, "int");
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.Float) return v.Float;
            WrongType(key, v.Kind, "float");
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.String) return v.String ?? defaultValue;
            WrongType(key, v.Kind, "string");
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Preference '{key}' not set: {value} is not a finite number");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? string.Empty));

    public void DeleteKey(string key) { lock (_gate) if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { lock (_gate) { _values.Clear(); _dirty = true; } }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = value; _dirty = true; }
    }

    private void WrongType(string key, Kind stored, string asked) =>
        _log.Warning($"Preference '{key}' holds {Article(stored.ToString().ToLowerInvariant())}, not {Article(asked)}; the default is used");

    private static string Article(string kind) => (kind.StartsWith('i') ? "an " : "a ") + kind;

    // ---------- file ----------

    /// <summary>Writes the store to its file if anything changed. Returns false (logged) on failure;
    /// the values stay in memory and the next save tries again.</summary>
    public bool Save()
    {
        if (FilePath == null) { _dirty = false; return true; }
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return true;
            bytes = Serialize();
            _dirty = false;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            _log.Error($"Saving preferences to {FilePath} failed: {e.Message}");
            return false;
        }
        catch
        {
            lock (_gate) _dirty = true; // whatever went wrong, the values still need writing
            throw;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
                    case Kind.Float: w.WriteString("type", "float"); w.WriteNumber("value", v.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            var values = doc.RootElement.GetProperty("values");
            foreach (var entry in values.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object ||
                    !entry.Value.TryGetProperty("type", out var type) ||
                    !entry.Value.TryGetProperty("value", out var value))
                {
                    _log.Warning($"Preference '{entry.Name}' in {FilePath} is malformed and was skipped");
                    continue;
                }
                if (!TryRead(type.GetString(), value, out var v))
                {
                    _log.Warning($"Preference '{entry.Name}' in {FilePath} has an unreadable value and was skipped");
                    continue;
                }
                _values[entry.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception) { aside = "(could not be moved)"; }
            _log.Warning($"Preferences file {FilePath} is unreadable ({e.Message}); kept as {aside}, starting with defaults");
        }
    }

    private static bool TryRead(string? type, JsonElement value, out Value v)
    {
        v = default;
        switch (type)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                v = new Value(Kind.Int, i, 0f, null); return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                v = new Value(Kind.Float, 0, f, null); return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                v = new Value(Kind.String, 0, 0f, value.GetString()); return true;
            default: return false;
        }
    }
}
