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

    internal sealed class Group : DrawGroup
    {
        public Mesh Mesh = null!;
        public int SubMesh;
        public Material Material = null!;
        public Matrix4x4[] Matrices = new Matrix4x4[8];

        public override void Released() { Mesh = null!; Material = null!; } // let the mesh and material go
    }

    private readonly DrawGroups<(Mesh, int, Material), Group> _groups = new();

    public List<Group> Used => _groups.Used;

    /// <summary>Whether a draw can be one instance among others: a solid surface of a shader that
    /// draws instances, a whole static mesh, and a transform that does not mirror.</summary>
    public static bool CanInstance(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix) =>
        !material.IsTransparent && (material.Shader == ShaderNames.Lit || material.Shader == ShaderNames.Unlit) &&
        !mesh.IsDynamic && (subMesh != 0 || mesh.DrawnIndexCount < 0) && matrix.GetDeterminant() > 0f;

    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, Vector3 center, float distanceSquared, int frame)
    {
        var g = _groups.Open((mesh, subMesh, material), out bool isNew);
        if (isNew) { g.Mesh = mesh; g.SubMesh = subMesh; g.Material = material; }
        if (g.Count == g.Matrices.Length)
        {
            Array.Resize(ref g.Matrices, g.Count * 2);
            Array.Resize(ref g.Centers, g.Count * 2);
        }
        g.Matrices[g.Count] = matrix;
        g.CountIn(center, distanceSquared, frame);
    }

    /// <summary>Empties the groups for the next camera; now and then drops those long unused.</summary>
    public void Clear(int frame) => _groups.Clear(frame);
}
