/*
 * Adds one camera's merged meshes to the shared draw lists. GatherMerged runs inside RenderCamera
 * before the lists are sorted: rigid hierarchies go straight to Add, while skinned ones are first
 * collected in _figures by mesh. A second pass then makes one draw item of each collected group.
 */
using System.Numerics;

namespace CityRush.Engine.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>Hierarchies merged into one mesh (a car body, a figure), each at the detail its size
    /// on screen asks for; skinned figures of one mesh are gathered to go out together.</summary>
    private void GatherMerged(RenderSystem system, in Frustum frustum, Vector3 eye, float pixelsPerRadian, float smallest, int mask, int frame)
    {
        var stats = system.Stats;
        var merged = system.MergedList;
        for (int i = 0; i < merged.Count; i++)
        {
            var m = merged[i];
            if (!m.HasDraw) continue;
            var bounds = m.WorldBounds;
            if (!frustum.Intersects(bounds) || TooSmallOrFar(bounds, eye, pixelsPerRadian, smallest, m.drawDistance)) { stats.ObjectsCulled++; continue; }
            stats.ObjectsDrawn++;
            var skin = m.Skinned ? m : null;
            // With the default limits of 50 and 100, a half-size of 80 pixels picks the coarse
            // mesh and 30 the far one. Infinity passes neither test, so a drawer without coarse
            // meshes keeps its full ones.
            float onScreen = m.HasCoarse ? ScreenRadius(bounds, eye, pixelsPerRadian) : float.PositiveInfinity;
            bool farthest = onScreen < system.FarBelowPixels, coarse = !farthest && onScreen < system.CoarseBelowPixels;
            for (int g = 0; g < m.MeshCount; g++)
            {
                // Tested per mesh, since parts of one hierarchy may sit on different layers.
                if ((mask & (1 << m.LayerAt(g))) == 0) continue;
                var table = m.TableAt(g);
                var mesh = farthest ? m.FarMeshAt(g) : coarse ? m.CoarseMeshAt(g) : m.MeshAt(g);
                if (skin != null) _figures.Add(mesh, table, skin, bounds.Center, Vector3.DistanceSquared(bounds.Center, eye), frame);
                else Add(mesh, 0, m.DrawMatrix, table.BaseMaterial, bounds.Center, eye, table);
            }
        }
        var crowds = _figures.Used;
        for (int g = 0; g < crowds.Count; g++)
        {
            var crowd = crowds[g];
            var table = crowd.Tables[0];
            if (crowd.Count >= FigureGroups.MinimumFigures)
                Add(crowd.Mesh, 0, Matrix4x4.Identity, table.BaseMaterial, crowd.Nearest, eye, table, figures: crowd);
            else Add(crowd.Mesh, 0, Matrix4x4.Identity, table.BaseMaterial, crowd.Centers[0], eye, table, crowd.First);
        }
    }
}
