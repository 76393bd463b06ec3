using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>
/// Static world geometry made of triangles (roads, buildings, terrain) in the object's local space.
/// It never moves with a body: under one it stays static at its own transform. Front faces wind
/// clockwise seen from the front, as the renderer's do; rays and contacts only meet front faces.
/// </summary>
public sealed class TriangleMeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); ShapeChanged(); }
    }

    /// <summary>Sets both arrays with one rebuild.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        ShapeChanged();
    }

    internal override bool StaticOnly => true;

    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        if (_indices.Length < 3 || _indices.Length % 3 != 0) return $"{_indices.Length} indices do not make whole triangles";
        var scaled = new JVector[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++)
        {
            var p = _vertices[i] * scale;
            if (!Finite.Is(p)) return "a mesh vertex is not a finite number";
            scaled[i] = p;
        }
        foreach (int index in _indices)
            if ((uint)index >= (uint)_vertices.Length) return $"index {index} is outside the {_vertices.Length} vertices";
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(scaled, _indices, ignoreDegenerated: true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            return "the mesh could not be built: " + e.Message;
        }
        int count = mesh.Indices.Length;
        if (count == 0) return "every triangle is degenerate";
        for (int i = 0; i < count; i++) into.Add(new TriangleProxy(this, mesh, i));
        return null;
    }
}
