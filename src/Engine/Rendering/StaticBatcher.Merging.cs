using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>The rebuild of a cell: its members' pieces gathered into material groups and squares, the
/// faces no eye sees left out, and the merged meshes written.</summary>
public sealed partial class StaticBatcher
{
    /// <summary>What one merged mesh of a cell draws with: a material of its own, or a table.</summary>
    private sealed class Group(int layer, Material? material, MaterialTable? table)
    {
        public readonly int Layer = layer;
        public readonly Material? Material = material;
        public readonly MaterialTable? Table = table;
    }

    private readonly List<Group> _groups = new();
    private readonly List<(MeshDrawer drawer, int subMesh, int group, int entry, int square)> _pieces = new();

    private void Rebuild(Cell cell)
    {
        cell.Dirty = false;
        RebuildCount++;
        foreach (var old in cell.Batches) Retired.Add(old.Mesh);
        foreach (var old in cell.FarBatches) Retired.Add(old.Mesh);
        cell.Batches.Clear();
        cell.FarBatches.Clear();
        // a far version when some member is detail or has a lighter shape (a tree's round crown)
        bool anyDetail = false;
        foreach (var m in cell.Members)
            anyDetail |= m.Drawer.farDetail || m.Drawer.farMesh != null || (m.Drawer.mesh is { } mesh && Primitives.CoarseVersionOf(mesh) != null);
        Build(cell, cell.Batches, withDetail: true);
        cell.HasFarVersion = anyDetail;
        if (anyDetail) Build(cell, cell.FarBatches, withDetail: false);
        bool first = true;
        foreach (var b in cell.Batches)
        {
            if (first) { cell.Bounds = b.Bounds; first = false; }
            else cell.Bounds.Encapsulate(b.Bounds);
        }
        if (cell.Members.Count == 0)
        {
            _cells.Remove(cell.Key);
            _cellList.Remove(cell);
        }
    }

    private void Build(Cell cell, List<Batch> into, bool withDetail)
    {
        _groups.Clear();
        _pieces.Clear();
        foreach (var m in cell.Members)
        {
            var d = m.Drawer;
            var mesh = ShapeFor(d, withDetail);
            if (mesh == null || (!withDetail && d.farDetail)) continue;
            if (mesh.Validate() is string problem)
            {
                if (withDetail) d.Log.Warning($"Static mesh '{mesh.Name}' on '{d.Name}' is not drawn: {problem}");
                continue;
            }
            int square = SquareOf(cell, d);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = d.MaterialFor(s);
                int g = GroupFor(d.Object.Layer, material, out int entry);
                _pieces.Add((d, s, g, entry, square));
            }
        }
        GatherSolids(withDetail);
        string version = withDetail ? "" : " far";
        int squares = BatchesAcross * BatchesAcross;
        for (int g = 0; g < _groups.Count; g++)
        {
            int part = 0;
            for (int q = 0; q < squares; q++)
            {
                _builder.Clear();
                foreach (var (d, s, group, entry, square) in _pieces)
                {
                    if (group != g || square != q) continue;
                    var mesh = PieceShape(d, withDetail);
                    if (_builder.VertexCount + mesh.VertexCount > MaxVerticesPerBatch && _builder.VertexCount > 0)
                    {
                        Emit(cell, into, _groups[g], version, part++);
                        _builder.Clear();
                    }
                    int first = _builder.VertexCount;
                    UndersidesLeftOut += _builder.AddMeshSeenFromAbove(mesh, s, d.Transform.LocalToWorld, FloorY, _solids, out int hidden);
                    HiddenLeftOut += hidden;
                    if (_groups[g].Table != null) _builder.SetUv2From(first, new Vector2(entry, 0f));
                }
                if (_builder.VertexCount > 0) Emit(cell, into, _groups[g], version, part++);
            }
        }
        _pieces.Clear();
    }

    /// <summary>Which of the cell's squares (<see cref="BatchesAcross"/> a side) a drawer's centre is in.</summary>
    private int SquareOf(Cell cell, MeshDrawer d)
    {
        int n = BatchesAcross;
        if (n == 1) return 0;
        var c = d.WorldBounds.Center;
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Z)) return 0;
        float square = CellSize / n;
        int x = Math.Clamp((int)MathF.Floor(c.X / square) - cell.Key.x * n, 0, n - 1);
        int z = Math.Clamp((int)MathF.Floor(c.Z / square) - cell.Key.z * n, 0, n - 1);
        return z * n + x;
    }

    private readonly SolidBoxes _solids = new();

    /// <summary>
    /// The closed opaque boxes of the version being built: those its pieces' meshes close, and the
    /// boxes of drawers that fill theirs (<see cref="MeshDrawer.occludes"/>). Only what this version
    /// draws may hide anything in it.
    /// </summary>
    private void GatherSolids(bool withDetail)
    {
        _solids.Clear();
        if (!HiddenFacesLeftOut) return;
        foreach (var (d, s, _, _, _) in _pieces)
        {
            if (!IsSolid(d.MaterialFor(s))) continue;
            var toWorld = d.Transform.LocalToWorld;
            _solids.AddBoxesOf(PieceShape(d, withDetail), s, toWorld);
            if (s != 0 || !d.occludes || (d.farMesh ?? d.mesh) is not { } shape || !TurnedByRightAngles(toWorld)) continue;
            bool allSolid = true;
            for (int k = 1; k < PieceShape(d, withDetail).SubMeshCount; k++) allSolid &= IsSolid(d.MaterialFor(k));
            if (!allSolid) continue;
            var box = shape.Bounds.TransformedBy(toWorld);
            _solids.Add(box.Min, box.Max);
        }
        _solids.Seal();
    }

    /// <summary>Drawn opaque and whole: nothing behind it shows through.</summary>
    private static bool IsSolid(Material? material)
    {
        var m = material ?? RenderSystem.DefaultMaterial;
        return m.Blend == BlendMode.Opaque && (m.Shader == ShaderNames.Lit || m.Shader == ShaderNames.Unlit);
    }

    /// <summary>The mesh a piece adds to the version: its shape, or in the coarse version the lighter
    /// version of a round primitive.</summary>
    private Mesh PieceShape(MeshDrawer d, bool withDetail)
    {
        var mesh = ShapeFor(d, withDetail)!;
        if (!withDetail && ReferenceEquals(mesh, d.mesh) && Primitives.CoarseVersionOf(mesh) is { } light && light.SubMeshCount == mesh.SubMeshCount) mesh = light;
        return mesh;
    }

    /// <summary>The shape a drawer adds to the full version (its mesh) or to the coarse one (its plain
    /// stand-in when it has one).</summary>
    private Mesh? ShapeFor(MeshDrawer d, bool withDetail) => withDetail || d.farMesh == null || !FarStandIns ? d.mesh : d.farMesh;

    /// <summary>The group a sub-mesh of this material joins: a table with room for it, else its own.</summary>
    private int GroupFor(int layer, Material? material, out int entry)
    {
        entry = 0;
        var effective = material ?? RenderSystem.DefaultMaterial;
        if (effective.FitsColourTable)
        {
            for (int g = 0; g < _groups.Count; g++)
            {
                var table = _groups[g].Table;
                if (table == null || _groups[g].Layer != layer || !MaterialTable.Compatible(table.BaseMaterial, effective)) continue;
                entry = table.IndexOf(effective);
                if (entry >= 0) return g;
            }
            var fresh = new MaterialTable(MaterialTable.BaseFor(effective));
            entry = fresh.IndexOf(effective);
            _groups.Add(new Group(layer, fresh.BaseMaterial, fresh));
            return _groups.Count - 1;
        }
        for (int g = 0; g < _groups.Count; g++)
            if (_groups[g].Table == null && _groups[g].Layer == layer && ReferenceEquals(_groups[g].Material, material)) return g;
        _groups.Add(new Group(layer, material, null));
        return _groups.Count - 1;
    }

    private void Emit(Cell cell, List<Batch> into, Group group, string version, int part)
    {
        string what = group.Table != null ? $"table of {group.Table.Count}" : group.Material?.Name ?? "default";
        var mesh = _builder.ToMesh($"Static {cell.Key.x},{cell.Key.z}{version} L{group.Layer} {what} #{part}");
        into.Add(new Batch { Mesh = mesh, Material = group.Material, Table = group.Table, Layer = group.Layer, Bounds = mesh.Bounds });
    }
}
