namespace CityRush.Engine.Animation;

/// <summary>
/// The string → int hash of animator names: 32-bit FNV-1a over the UTF-16 code units, so it is the
/// same in every run and on every machine. Names hashed are remembered so that a log line can say
/// which name a bad hash came from.
/// </summary>
public static class NameHash
{
    private static readonly Dictionary<int, string> Known = new();

    public static int Of(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        int hash = unchecked((int)h);
        lock (Known) Known.TryAdd(hash, name);
        return hash;
    }

    /// <summary>The name a hash was made from, when it was made here; else the number as text.</summary>
    public static string Describe(int hash)
    {
        lock (Known) return Known.TryGetValue(hash, out var n) ? $"'{n}'" : $"with hash {hash}";
    }
}
