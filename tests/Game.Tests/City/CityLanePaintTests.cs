using System.Numerics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.City;
using CityRush.Game.Tests.Bike;

namespace CityRush.Game.Tests.City;

/// <summary>The lane paint of the first district's through streets where its cross streets open into them.</summary>
public class CityLanePaintTests
{
    private readonly record struct Area(float X0, float Z0, float X1, float Z1)
    {
        public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
        public override string ToString() => $"x {X0:0.0}..{X1:0.0}, z {Z0:0.0}..{Z1:0.0}";
    }

    /// <summary>Every painted triangle of the road lines, as its footprint on the ground.</summary>
    private static List<Area> PaintFootprints(GamePlayRig g)
    {
        var areas = new List<Area>();
        foreach (var d in g.World.Roots.SelectMany(r => r.GetComponentsInChildren<MeshDrawer>(includeInactive: true)))
        {
            if (d.sharedMaterial?.Name is not ("LanePaint" or "RoadLines") || d.mesh is not { } mesh) continue;
            var m = d.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = Vector3.Transform(v[idx[i]], m);
                var b = Vector3.Transform(v[idx[i + 1]], m);
                var c = Vector3.Transform(v[idx[i + 2]], m);
                areas.Add(new Area(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                    MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
            }
        }
        return areas;
    }

    /// <summary>Each place a cross street meets the boulevard or an avenue: the square both roads share.</summary>
    private static IEnumerable<(string Name, Area Mouth)> Mouths()
    {
        var plan = FirstDistrictPlan.Plan;
        foreach (var through in plan.Streets.Where(s => s.Kind != StreetKind.CrossStreet))
            foreach (var cross in plan.StreetsOf(StreetKind.CrossStreet))
            {
                float x = through.From.X, z = cross.From.Y;
                // a hair inside the kerb lines, so paint ending exactly at the corner does not count
                yield return ($"{cross.Name} into {through.Name}",
                    new Area(x - through.HalfWidth + 0.05f, z - cross.HalfWidth + 0.05f, x + through.HalfWidth - 0.05f, z + cross.HalfWidth - 0.05f));
            }
    }

    [Fact]
    public void No_line_or_dash_runs_across_a_cross_street_s_mouth_but_the_through_streets_are_still_painted()
    {
        using var g = new GamePlayRig(onBike: false);
        var paint = PaintFootprints(g);
        var across = Mouths().SelectMany(m => paint.Where(p => p.Overlaps(m.Mouth)).Select(p => $"{m.Name}: paint over {p}")).ToList();
        Assert.True(across.Count == 0, string.Join("\n", across.Take(10)));

        // between two mouths each through street keeps its lines
        var plan = FirstDistrictPlan.Plan;
        var crossZ = plan.StreetsOf(StreetKind.CrossStreet).Select(c => c.From.Y).Order().ToArray();
        foreach (var through in plan.Streets.Where(s => s.Kind != StreetKind.CrossStreet))
            for (int i = 0; i + 1 < crossZ.Length; i++)
            {
                float x = through.From.X, z = (crossZ[i] + crossZ[i + 1]) * 0.5f;
                var stretch = new Area(x - through.HalfWidth, z - 1f, x + through.HalfWidth, z + 1f);
                int lines = paint.Count(p => p.Overlaps(stretch) && p.Z1 - p.Z0 > 10f);
                Assert.True(lines >= 2, $"{through.Name} at z {z:0}: {lines} long lines");
            }
    }
}
