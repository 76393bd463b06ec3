using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace CityRush.Engine.Storage;

/// <summary>
/// How the store meets its file. A save writes a uniquely named temporary file, flushes it to disk
/// and renames it over the old one, so a crash at any moment leaves either the old or the new file
/// whole; a failed save removes its temporary file. Loading never loses what the player had:
/// an entry that cannot be read is skipped alone, and the file as it was is copied aside before the
/// first save that would drop it; a file that is not a store at all is moved aside and the game starts
/// from defaults; a file that is there but cannot be read is left alone and the game plays without saving.
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly IPreferenceFiles _files;
    private bool _saveDisabled;
    private bool _backUpBeforeSave;
    private int _failedSaves;

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? BeforeRename;

    /// <summary>False when the file could not be read: saving would overwrite progress we never saw.</summary>
    public bool CanSave => !_saveDisabled;

    /// <summary>Writes the store to its file if anything changed. Returns false (logged once per run of
    /// failures) when it could not; the values stay in memory and the next save tries again.</summary>
    public bool Save()
    {
        if (FilePath == null) { lock (_gate) _dirty = false; return true; }
        // one save at a time: they share the serialising buffer
        lock (_saveGate) return SaveToFile(FilePath);
    }

    private readonly object _saveGate = new();

    private bool SaveToFile(string path)
    {
        if (_saveDisabled) return false;
        ReadOnlyMemory<byte> bytes;
        lock (_gate)
        {
            if (!_dirty && _files.Exists(path)) return true;
            bytes = Serialize();
            _dirty = false;
        }
        string? tmp = null;
        try
        {
            _files.CreateFolder(Path.GetDirectoryName(path)!);
            if (_backUpBeforeSave) BackUpBeforeDropping();
            // a name of its own, so that nothing else's temporary file is ever written over
            tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            _files.WriteNew(tmp, bytes.Span);
            BeforeRename?.Invoke();
            _files.Replace(tmp, path);
            tmp = null;
            if (_failedSaves > 0) _log.Info($"Preferences saved to {path} again after {_failedSaves} failed attempts");
            _failedSaves = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            if (_failedSaves++ == 0) _log.Error($"Saving preferences to {path} failed: {e.Message}; the game keeps trying");
            return false;
        }
        catch
        {
            lock (_gate) _dirty = true; // whatever went wrong, the values still need writing
            throw;
        }
        finally
        {
            if (tmp != null) RemoveQuietly(tmp);
        }
    }

    private void BackUpBeforeDropping()
    {
        if (_files.Exists(FilePath!))
        {
            string copy = FreeName(FilePath + ".bak");
            _files.Copy(FilePath!, copy);
            _log.Warning($"Entries of {FilePath} that could not be read are dropped by this save; the file as it was is kept as {copy}");
        }
        _backUpBeforeSave = false;
    }

    private void RemoveQuietly(string path)
    {
        try { _files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Temporary file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>The name itself when no file has it, else the name with the first free "-2", "-3"...</summary>
    private string FreeName(string name)
    {
        if (!_files.Exists(name)) return name;
        for (int n = 2; n < 1000; n++)
            if (!_files.Exists($"{name}-{n}")) return $"{name}-{n}";
        return $"{name}-{Guid.NewGuid():N}";
    }

    // kept from one save to the next: a slider dragged across frames saves on every one of them
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private readonly List<string> _sortedKeys = new();
    private Utf8JsonWriter? _writer;

    /// <summary>The store as JSON, keys in order; valid until the next call.</summary>
    private ReadOnlyMemory<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.Reset(_buffer);
        _sortedKeys.Clear();
        foreach (var key in _values.Keys) _sortedKeys.Add(key);
        _sortedKeys.Sort(StringComparer.Ordinal);

        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var key in _sortedKeys)
        {
            var v = _values[key];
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
        w.Flush();
        return _buffer.WrittenMemory;
    }

    private void Load()
    {
        if (FilePath == null) return;
        RemoveStaleTemporaryFiles();
        byte[]? bytes;
        try { bytes = _files.ReadIfPresent(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the progress may be perfectly fine; a save now would put defaults over it
            _saveDisabled = true;
            _log.Warning($"Preferences file {FilePath} cannot be read ({e.Message}); it is left as it is and nothing is saved this run");
            return;
        }
        if (bytes == null) return;

        if (!TryParse(bytes, out var reason)) MoveCorruptFileAside(reason);
    }

    private bool TryParse(byte[] bytes, out string reason)
    {
        reason = "";
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                reason = "it holds no \"values\" object";
                return false;
            }
            foreach (var entry in values.EnumerateObject()) ReadEntry(entry);
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            _values.Clear();
            _backUpBeforeSave = false;
            return false;
        }
    }

    /// <summary>One entry; a bad one is skipped alone and the file kept aside before it is dropped.</summary>
    private void ReadEntry(JsonProperty entry)
    {
        string name = "(a name with half of a character pair)";
        try
        {
            name = entry.Name;
            if (entry.Value.ValueKind != JsonValueKind.Object ||
                !entry.Value.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String ||
                !entry.Value.TryGetProperty("value", out var value))
            {
                SkipEntry(name, "is malformed");
                return;
            }
            string? kind = type.GetString();
            if (!TryRead(kind, value, out var v))
            {
                SkipEntry(name, $"has a value that is not a valid {kind}");
                return;
            }
            _values[name] = v;
        }
        catch (InvalidOperationException)
        {
            // text with half of a surrogate pair cannot be made a string
            SkipEntry(name, "holds a broken character");
        }
    }

    private void SkipEntry(string name, string why)
    {
        _backUpBeforeSave = true;
        _log.Warning($"Preference '{name}' in {FilePath} {why} and was skipped");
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

    private void MoveCorruptFileAside(string reason)
    {
        _values.Clear();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            string aside = FreeName($"{FilePath}.corrupt-{stamp}");
            _files.Move(FilePath!, aside);
            _log.Warning($"Preferences file {FilePath} is not a preferences file ({reason}); kept as {aside}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it cannot be kept aside, so it must not be written over either
            _saveDisabled = true;
            _log.Warning($"Preferences file {FilePath} is not a preferences file ({reason}) and cannot be moved aside ({e.Message}); " +
                         "it is left as it is and nothing is saved this run");
        }
    }

    /// <summary>Temporary files of a game that died between writing and renaming. Only one game uses
    /// a data folder at a time, so any that are left belong to nobody.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string[] stale;
        try { stale = _files.List(folder, Path.GetFileName(FilePath) + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var tmp in stale) RemoveQuietly(tmp);
    }
}
