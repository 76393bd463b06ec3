using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Puts a <see cref="MergedMeshDrawer"/> on the root of a hierarchy of mesh drawers, so the whole
/// hierarchy draws in one go (or a few draws where materials really differ).
///
/// <see cref="MergeRigid"/> is for bodies whose parts never move against each other — a car's body,
/// cabin, bumpers, lights and mirrors: pass the wheels (and anything else that turns or opens) as
/// <c>keepApart</c>; they and everything below them keep drawing on their own.
/// <see cref="MergeOnBones"/> is for figures: each part follows its bone, and the bones' matrices
/// move the vertices in the shader, so an animated humanoid of eighteen pieces is one draw.
/// Call it after the parts are made (on a template, its clones are merged as well). Merging again
/// takes the hierarchy as it is then.
/// </summary>
public static class MeshMerging
{
    /// <summary>Merges every mesh drawer at and below <paramref name="root"/> (inactive ones too,
    /// they are drawn when they show) except those at or below a <paramref name="keepApart"/>.</summary>
    public static MergedMeshDrawer MergeRigid(SceneObject root, params Transform[] keepApart) =>
        Merge(root, [root.Transform], keepApart);

    /// <summary>Merges the mesh drawers below <paramref name="root"/>, each carried by the nearest of
    /// <paramref name="bones"/> above it.</summary>
    public static MergedMeshDrawer MergeOnBones(SceneObject root, IEnumerable<Transform> bones, params Transform[] keepApart)
    {
        var segments = new List<Transform> { root.Transform };
        foreach (var b in bones)
            if (b != null && !segments.Contains(b)) segments.Add(b);
        return Merge(root, segments, keepApart);
    }

    private static MergedMeshDrawer Merge(SceneObject root, List<Transform> segments, Transform[] keepApart)
    {
        ArgumentNullException.ThrowIfNull(root);
        var parts = new List<MeshDrawer>();
        Collect(root.Transform, keepApart, parts);
        var merged = root.GetComponent<MergedMeshDrawer>() ?? root.AddComponent<MergedMeshDrawer>();
        merged.parts = parts;
        merged.segments = segments;
        merged.Rebuild();
        return merged;
    }

    private static void Collect(Transform t, Transform[] keepApart, List<MeshDrawer> into)
    {
        if (Array.IndexOf(keepApart, t) >= 0) return;
        foreach (var c in t.Object.Components)
            if (c is MeshDrawer d && !d.isStatic) into.Add(d);
        foreach (var child in t.ChildList) Collect(child, keepApart, into);
    }
}
