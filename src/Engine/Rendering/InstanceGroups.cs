using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Gathers, for one camera, the moving drawers that share a mesh, a sub-mesh and a solid lit or
/// unlit material, so a street of the same lamp post or a crowd of the same crate goes out as one
/// instanced draw. Groups too small to be worth it are drawn one by one as before. Groups are kept
/// from frame to frame (nothing is allocated once they exist) and dropped when unused for a while.
/// </summary>
internal sealed class InstanceGroups
{
    /// <summary>Drawers of one kind below this count are drawn on their own.</summary>
    public const int MinimumInstances = 8;
    private const int IdleFramesBeforeDrop = 300;

    internal sealed class Group
    {
        public Mesh Mesh = null!;
        public int SubMesh;
        public Material Material = null!;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public Vector3[] Centers = new Vector3[16];
        public int Count;
        public Vector3 Nearest;
        public float NearestDistance;
        public int LastUsedFrame;
    }

    private readonly Dictionary<(Mesh, int, Material), Group> _groups = new();
    private readonly List<Group> _used = new();
    private readonly List<(Mesh, int, Material)> _idle = new();
    // groups dropped for idleness, kept with their grown arrays for the next kind that turns up
    private readonly Stack<Group> _spare = new();

    public List<Group> Used => _used;

    /// <summary>Whether a draw can be one instance among others: a solid surface of a shader that
    /// draws instances, a whole static mesh, and a transform that does not mirror.</summary>
    public static bool CanInstance(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix) =>
        !material.IsTransparent && (material.Shader == ShaderNames.Lit || material.Shader == ShaderNames.Unlit) &&
        !mesh.IsDynamic && (subMesh != 0 || mesh.DrawnIndexCount < 0) && matrix.GetDeterminant() > 0f;

    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, Vector3 center, float distanceSquared, int frame)
    {
        var key = (mesh, subMesh, material);
        if (!_groups.TryGetValue(key, out var g))
        {
            g = _spare.Count > 0 ? _spare.Pop() : new Group();
            g.Mesh = mesh; g.SubMesh = subMesh; g.Material = material;
            _groups[key] = g;
        }
        if (g.Count == 0)
        {
            _used.Add(g);
            g.NearestDistance = float.MaxValue;
        }
        if (g.Count == g.Matrices.Length)
        {
            Array.Resize(ref g.Matrices, g.Count * 2);
            Array.Resize(ref g.Centers, g.Count * 2);
        }
        g.Matrices[g.Count] = matrix;
        g.Centers[g.Count] = center;
        g.Count++;
        g.LastUsedFrame = frame;
        if (distanceSquared < g.NearestDistance) { g.NearestDistance = distanceSquared; g.Nearest = center; }
    }

    /// <summary>Empties the groups for the next camera; now and then drops those long unused.</summary>
    public void Clear(int frame)
    {
        foreach (var g in _used) g.Count = 0;
        _used.Clear();
        if (frame % 120 != 0) return;
        foreach (var pair in _groups)
            if (frame - pair.Value.LastUsedFrame > IdleFramesBeforeDrop) _idle.Add(pair.Key);
        foreach (var key in _idle)
        {
            if (!_groups.Remove(key, out var g)) continue;
            g.Mesh = null!; g.Material = null!; // let the mesh and material go
            _spare.Push(g);
        }
        _idle.Clear();
    }
}
