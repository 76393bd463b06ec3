using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Draws a mesh on its object (the "mesh renderer"): sub-mesh i with material slot i (the last slot
/// serves any extra sub-meshes). Disable the component to hide the mesh.
///
/// Materials: <see cref="sharedMaterial"/> / <see cref="sharedMaterials"/> read and assign the slots as
/// they are (changes to a shared material show on everything using it). <see cref="material"/> /
/// <see cref="materials"/> give this renderer's own copies, made on first access, so a tint applies
/// to this object alone. The array properties return copies: change the copy, then assign it back.
///
/// Objects marked <see cref="isStatic"/> are merged with their neighbours into a few large meshes
/// (the city): they may still move, change or hide, but each change rebuilds their neighbourhood,
/// so mark only things that stay put.
/// </summary>
public sealed class MeshDrawer : Component
{
    public Mesh? mesh { get => _mesh; set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; NoteStaticChange(); } }
    private Mesh? _mesh;
    /// <summary>Merged with nearby static geometry for speed (set before the object wakes).</summary>
    public bool isStatic { get => _isStatic; set { if (_isStatic == value) return; _isStatic = value; NoteStaticChange(); } }
    private bool _isStatic;
    /// <summary>A static drawer's detail (windows, roof clutter): left out of its cell's coarse version,
    /// which is drawn from afar (see <see cref="StaticBatcher.FarDistance"/>).</summary>
    public bool farDetail { get => _farDetail; set { if (_farDetail == value) return; _farDetail = value; NoteStaticChange(); } }
    private bool _farDetail;
    /// <summary>A static drawer's plain stand-in drawn in its cell's coarse version in place of
    /// <see cref="mesh"/> (a building as bare walls and a roof). Null: the mesh itself (or its
    /// lighter primitive) serves both versions.</summary>
    public Mesh? farMesh { get => _farMesh; set { if (ReferenceEquals(_farMesh, value)) return; _farMesh = value; NoteStaticChange(); } }
    private Mesh? _farMesh;
    /// <summary>A static drawer whose shape fills its box (<see cref="farMesh"/>'s, else the mesh's): a
    /// building's walls and roof. It hides the merged cells wholly behind it (see
    /// <see cref="StaticBatcher.OcclusionCulling"/>). Only drawers turned by right angles count.</summary>
    public bool occludes;
    /// <summary>A moving drawer farther than this from the camera is not drawn (0: no limit but the
    /// camera's far plane; anything smaller than <see cref="RenderSystem.SmallestDrawnPixels"/> is skipped anyway).</summary>
    public float drawDistance;
    /// <summary>Shadow settings scene code may set; the renderer draws no cast shadows (see
    /// <see cref="BlobShadow"/>), so they change nothing on screen.</summary>
    public bool castShadows = true, receiveShadows = true;

    private Material?[] _materials = [];
    /// <summary>Increments when the material slots change (not when a material's properties do).</summary>
    internal int MaterialsVersion;
    internal int RegistryIndex = -1;
    internal StaticBatcher.Member? StaticMember;
    /// <summary>The merged drawer this part is drawn through, if any (see <see cref="MergedMeshDrawer"/>).</summary>
    internal MergedMeshDrawer? MergedInto;

    /// <summary>A merged static drawer tells its batcher of every change it was built from (a copy made
    /// by cloning carries its template's member until it registers: that one is not its own).</summary>
    private void NoteStaticChange()
    {
        if (StaticMember is { } m && ReferenceEquals(m.Drawer, this)) m.Note();
    }

    private void MaterialsChanged()
    {
        MaterialsVersion++;
        NoteStaticChange();
    }

    /// <summary>True while a <see cref="MergedMeshDrawer"/> draws this drawer's mesh for it.</summary>
    public bool IsMerged => MergedInto is { } m && m.IsActiveAndEnabled;

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    public int MaterialCount => _materials.Length;

    /// <summary>Slot 0 as it is; assigning replaces slot 0 (adding it when there are none).</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            if (ReferenceEquals(_materials[0], value)) return;
            _materials[0] = value;
            MaterialsChanged();
        }
    }

    /// <summary>A copy of the slots; assigning copies the given array in.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value == null ? [] : (Material?[])value.Clone(); MaterialsChanged(); }
    }

    /// <summary>This renderer's own copy of slot 0 (made from the shared one on first access).</summary>
    public Material material
    {
        get
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            return OwnSlot(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>Copies of every slot, each this renderer's own (made on first access).</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnSlot(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    private Material OwnSlot(int i)
    {
        var m = _materials[i];
        if (m != null && ReferenceEquals(m.InstanceOwner, this)) return m;
        var copy = m != null ? m.Clone() : new Material();
        copy.Name = (m?.Name ?? "Material") + " (instance)";
        copy.InstanceOwner = this;
        _materials[i] = copy;
        MaterialsChanged();
        return copy;
    }

    /// <summary>The material drawing sub-mesh <paramref name="subMesh"/>, or null for none.</summary>
    public Material? MaterialFor(int subMesh)
    {
        var m = _materials;
        if (m.Length == 0) return null;
        return m[Math.Min(subMesh, m.Length - 1)];
    }

    /// <summary>The mesh's bounds in world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.TransformedBy(Transform.LocalToWorld);
        }
    }
}
