namespace CityRush.Engine.Rendering;

/// <summary>
/// The materials of one merged mesh that differ only in colour: each vertex names its entry (the x
/// of its second texture coordinates) and takes that entry's colour and glow — and whether it is lit
/// (an unlit entry, a lamp's globe or a shop window, shows its colour as it is) — so a cell of the city
/// or a car body of many paints is one draw. The entries are the materials themselves, read at
/// every draw: a colour change shows at once and needs no rebuild. An entry that stops fitting (it
/// turns see-through, gains a texture or another shader) asks its owner to rebuild.
/// </summary>
public sealed class MaterialTable
{
    /// <summary>Entries one table holds at most (the shader's uniform arrays are this long).</summary>
    public const int MaxEntries = 64;

    private readonly List<Material> _entries = new();
    private readonly List<int> _versions = new();

    /// <summary>The shader, sidedness and lighting every entry shares; its own colour is not used.</summary>
    public Material BaseMaterial { get; }

    public MaterialTable(Material baseMaterial) => BaseMaterial = baseMaterial;

    public int Count => _entries.Count;
    public Material this[int index] => _entries[index];
    public bool IsFull => _entries.Count >= MaxEntries;

    /// <summary>Whether two materials can share a table: both fit (lit or unlit, colours only) and
    /// are drawn from the same sides.</summary>
    public static bool Compatible(Material a, Material b) =>
        a.FitsColourTable && b.FitsColourTable && a.DoubleSided == b.DoubleSided;

    /// <summary>The entry of <paramref name="material"/>, added when new; −1 when the table is full.</summary>
    public int IndexOf(Material material)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i], material)) return i;
        if (IsFull) return -1;
        _entries.Add(material);
        _versions.Add(material.Version);
        return _entries.Count - 1;
    }

    /// <summary>True when an entry changed so that it no longer fits (checked only for entries whose
    /// version moved, so a plain colour change costs a comparison).</summary>
    public bool NeedsRebuild()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var m = _entries[i];
            if (m.Version == _versions[i]) continue;
            _versions[i] = m.Version;
            if (!m.FitsColourTable || m.DoubleSided != BaseMaterial.DoubleSided) return true;
        }
        return false;
    }

    private static readonly Material OneSided = new(ShaderNames.Lit, "Table") { DoubleSided = false };
    private static readonly Material TwoSided = new(ShaderNames.Lit, "Table double-sided") { DoubleSided = true };

    /// <summary>The shared base material of tables drawn from <paramref name="like"/>'s sides.</summary>
    public static Material BaseFor(Material like) => like.DoubleSided ? TwoSided : OneSided;

    /// <summary>How much an entry takes the light: 1 for a lit material, 0 for an unlit one.</summary>
    public static float LitAmount(Material entry) => entry.Shader == ShaderNames.Unlit ? 0f : 1f;
}
