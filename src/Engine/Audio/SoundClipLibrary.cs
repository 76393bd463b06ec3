using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Audio;

/// <summary>
/// Clips by name, for game code that asks for "Horn" rather than holding the clip. The mixer's
/// library starts empty and the game fills it with its own sounds. A later clip with the same name
/// replaces an earlier one. Asking for a name that is not there gives null and logs one warning per
/// name.
/// </summary>
public sealed class SoundClipLibrary
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public SoundClipLibrary(Log? log = null) => _log = log;

    public void Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <summary>The clip with this name, or null (logged once per name).</summary>
    public SoundClip? Get(string? name)
    {
        if (name != null && _clips.TryGetValue(name, out var clip)) return clip;
        string key = name ?? "(null)";
        if (_reportedMissing.Add(key)) _log?.Warning($"No sound clip named '{key}'");
        return null;
    }

    public bool TryGet(string name, out SoundClip clip) => _clips.TryGetValue(name, out clip!);
    public bool Contains(string name) => _clips.ContainsKey(name);
    public IReadOnlyCollection<string> Names => _clips.Keys;
    public int Count => _clips.Count;
}
