using System.Numerics;
using System.Runtime.CompilerServices;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Drawing pieces of a large moving-or-swappable mesh (the whole city's road): its triangles cut
/// into square cells on the ground plane of its own space, one piece per cell and sub-mesh, so the
/// camera culls the cells out of view instead of drawing the whole mesh. The scene keeps the one
/// mesh and drawer — materials still come from the drawer's slots at every draw (a weather swap
/// rebuilds nothing) — and the pieces are made again only when the mesh changes.
/// </summary>
public static class MeshCells
{
    /// <summary>Cell edge in the mesh's own units: twice the merged static cells', since each piece
    /// is a draw per material slot and a road's cell holds few triangles.</summary>
    public const float CellSize = 128f;
    /// <summary>A mesh is cut when it is wider than this (either way on the ground) and has at least
    /// <see cref="MinimumTriangles"/> triangles; smaller ones gain nothing from it.</summary>
    public const float MinimumWidth = 2f * CellSize;
    public const int MinimumTriangles = 512;

    /// <summary>One cell's triangles of one sub-mesh, in the mesh's own space.</summary>
    public readonly record struct Piece(Mesh Mesh, int SubMesh, Bounds Bounds);

    private sealed class Split
    {
        public int Version;
        public Piece[] Pieces = [];
    }

    private static readonly ConditionalWeakTable<Mesh, Split> Splits = new();

    /// <summary>Whether a mesh is drawn in cells.</summary>
    public static bool Applies(Mesh mesh)
    {
        if (mesh.IsDynamic || mesh.TriangleCount < MinimumTriangles) return false;
        var size = mesh.Bounds.Size;
        return size.X > MinimumWidth || size.Z > MinimumWidth;
    }

    /// <summary>The pieces of a mesh (made on first use and again after it changes). Meshes replaced
    /// by a change are put in <paramref name="retired"/> for the drawing side to free.</summary>
    public static ReadOnlySpan<Piece> PiecesOf(Mesh mesh, List<Mesh>? retired = null)
    {
        var split = Splits.GetValue(mesh, _ => new Split { Version = int.MinValue });
        if (split.Version != mesh.Version)
        {
            if (retired != null) foreach (var p in split.Pieces) retired.Add(p.Mesh);
            split.Pieces = Cut(mesh);
            split.Version = mesh.Version;
        }
        return split.Pieces;
    }

    private static Piece[] Cut(Mesh mesh)
    {
        var v = mesh.Vertices;
        var pieces = new List<Piece>();
        var cells = new Dictionary<(int x, int z), List<int>>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            cells.Clear();
            var idx = mesh.GetIndices(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var centre = (v[a] + v[b] + v[c]) / 3f;
                var key = float.IsFinite(centre.X) && float.IsFinite(centre.Z)
                    ? ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize))
                    : (0, 0);
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                list.Add(t);
            }
            foreach (var ((x, z), triangles) in cells.OrderBy(c => c.Key.z).ThenBy(c => c.Key.x))
            {
                var piece = new Mesh($"{mesh.Name} cell {x},{z} part {s}");
                var map = new Dictionary<int, int>();
                var indices = new int[triangles.Count * 3];
                int k = 0;
                foreach (int t in triangles)
                    for (int j = 0; j < 3; j++)
                    {
                        int old = idx[t + j];
                        if (!map.TryGetValue(old, out int now)) map[old] = now = map.Count;
                        indices[k++] = now;
                    }
                var order = new int[map.Count];
                foreach (var (old, now) in map) order[now] = old;
                piece.Vertices = Pick(v, order)!;
                piece.Normals = Pick(mesh.Normals, order);
                piece.Uv = Pick(mesh.Uv, order);
                piece.Colors = Pick(mesh.Colors, order);
                piece.Uv2 = Pick(mesh.Uv2, order);
                piece.Indices = indices;
                piece.RecalculateBounds();
                pieces.Add(new Piece(piece, s, piece.Bounds));
            }
        }
        return pieces.ToArray();
    }

    private static T[]? Pick<T>(T[]? source, int[] order)
    {
        if (source == null) return null;
        var result = new T[order.Length];
        for (int i = 0; i < order.Length; i++) result[i] = order[i] < source.Length ? source[order[i]] : default!;
        return result;
    }
}
