using System.Runtime.InteropServices;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Figures dressed alike (a crowd of one build, of one height) merge into meshes with the very same
/// vertices. Each such mesh is kept once per world, so the figures send one set of buffers and can
/// go out together in one instanced draw. Merged meshes are never edited in place (a change builds
/// new ones), which is what makes sharing them safe. Entries are held weakly: a mesh no figure uses
/// any more is left to the collector, and its slot is reused.
/// </summary>
internal sealed class SharedFigureMeshes
{
    private readonly Dictionary<int, List<WeakReference<Mesh>>> _byContent = new();

    /// <summary>How many meshes were handed out in place of an equal one just built.</summary>
    public int Reused { get; private set; }

    /// <summary>The kept mesh equal to <paramref name="built"/>, or <paramref name="built"/> itself,
    /// kept from now on.</summary>
    public Mesh Share(Mesh built)
    {
        int key = ContentHash(built);
        if (!_byContent.TryGetValue(key, out var list)) _byContent[key] = list = new List<WeakReference<Mesh>>(1);
        WeakReference<Mesh>? free = null;
        foreach (var entry in list)
        {
            if (!entry.TryGetTarget(out var kept)) { free ??= entry; continue; }
            if (SameContent(kept, built)) { Reused++; return kept; }
        }
        if (free != null) free.SetTarget(built);
        else
        {
            list.Add(new WeakReference<Mesh>(built));
            if (++_added % SweepEvery == 0) SweepGone();
        }
        return built;
    }

    // a long session of figures of many builds would otherwise keep an entry for every build ever
    private const int SweepEvery = 64;
    private int _added;

    private void SweepGone()
    {
        List<int>? empty = null;
        foreach (var (key, list) in _byContent)
        {
            list.RemoveAll(entry => !entry.TryGetTarget(out _));
            if (list.Count == 0) (empty ??= new List<int>()).Add(key);
        }
        if (empty != null) foreach (int key in empty) _byContent.Remove(key);
    }

    private static int ContentHash(Mesh m)
    {
        var h = new HashCode();
        h.Add(m.VertexCount);
        h.Add(m.SubMeshCount);
        h.AddBytes(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
        if (m.Uv2 != null) h.AddBytes(MemoryMarshal.AsBytes(m.Uv2.AsSpan()));
        for (int s = 0; s < m.SubMeshCount; s++) h.AddBytes(MemoryMarshal.AsBytes(m.GetIndices(s).AsSpan()));
        return h.ToHashCode();
    }

    private static bool SameContent(Mesh a, Mesh b)
    {
        if (a.VertexCount != b.VertexCount || a.SubMeshCount != b.SubMeshCount || a.IsDynamic != b.IsDynamic) return false;
        if (!Same(a.Vertices, b.Vertices) || !Same(a.Normals, b.Normals) || !Same(a.Tangents, b.Tangents) || !Same(a.Colors, b.Colors) ||
            !Same(a.Uv, b.Uv) || !Same(a.Uv2, b.Uv2)) return false;
        for (int s = 0; s < a.SubMeshCount; s++)
            if (!Same(a.GetIndices(s), b.GetIndices(s))) return false;
        return true;
    }

    private static bool Same<T>(T[]? a, T[]? b) where T : unmanaged
    {
        if (a == null || b == null) return a == null && b == null;
        return MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));
    }
}
