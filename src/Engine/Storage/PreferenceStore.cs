using System.Text;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Storage;

/// <summary>
/// The key-value store of the player's progress: ints, floats and strings by key. Held in memory and
/// written to one JSON file on <see cref="Save"/> (the world saves at the end of every frame that
/// changed something, and on pause and quit). How the file is read and written: PreferenceStoreFile.cs.
/// </summary>
public sealed partial class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private bool _dirty;

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when something was set or deleted since the last successful save.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    private PreferenceStore(string? path, Log log, IPreferenceFiles files) { FilePath = path; _log = log; _files = files; }

    public static PreferenceStore InMemory(Log log) => new(null, log, DiskPreferenceFiles.Instance);

    /// <summary>Opens (or starts) the store in the given file.</summary>
    public static PreferenceStore Open(string path, Log log, IPreferenceFiles? files = null)
    {
        var store = new PreferenceStore(Path.GetFullPath(path), log, files ?? DiskPreferenceFiles.Instance);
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

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        // half of a surrogate pair cannot be written to the file; keep the rest of the text
        if (!IsWellFormed(value))
        {
            _log.Warning($"Preference '{key}' holds half of a character pair; that half is replaced by U+FFFD");
            value = ReplaceLoneSurrogates(value);
        }
        Set(key, new Value(Kind.String, 0, 0f, value));
    }

    private static bool IsWellFormed(string s)
    {
        if (s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return true;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static string ReplaceLoneSurrogates(string s)
    {
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { b.Append(s[i]).Append(s[i + 1]); i++; }
            else b.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
        }
        return b.ToString();
    }

    public void DeleteKey(string key) { lock (_gate) if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { lock (_gate) { _values.Clear(); _dirty = true; } }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
        {
            _log.Warning($"Preference key '{ReplaceLoneSurrogates(key)}' holds a broken character and was not set");
            return;
        }
        lock (_gate) { _values[key] = value; _dirty = true; }
    }

    private void WrongType(string key, Kind stored, string asked) =>
        _log.Warning($"Preference '{key}' holds {Article(stored.ToString().ToLowerInvariant())}, not {Article(asked)}; the default is used");

    private static string Article(string kind) => (kind.StartsWith('i') ? "an " : "a ") + kind;
}
