using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The city's roads: one road mesh for the whole grid with two material slots — slot 0 the
/// junctions and their crossings, slot 1 the plain road between them — so the weather can swap
/// the road's look without touching the merged city; lane paint, stop lines and zebras; and the
/// raised pavements of the blocks with their kerbs and slabs.
/// </summary>
internal static class CityRoads
{
    public const float RoadY = 0.003f, PaintY = 0.008f;
    /// <summary>From a junction's edge to its stop lines: the crossing's strip.</summary>
    public const float CrossingStrip = LaneGraph.StopLineMargin + LaneGraph.StopLineSetback;
    private const float Segment = 6f;

    public sealed class Paints
    {
        public readonly Material DryCross = Material.Lit(new Color(0.25f, 0.255f, 0.27f), "RoadCrossDry");
        public readonly Material DryRoad = Material.Lit(new Color(0.22f, 0.225f, 0.24f), "RoadDry");
        public readonly Material WetCross = Material.Lit(new Color(0.13f, 0.14f, 0.16f), "RoadCrossWet");
        public readonly Material WetRoad = Material.Lit(new Color(0.11f, 0.12f, 0.14f), "RoadWet");
        public readonly Material Paint = Material.Unlit(new Color(0.9f, 0.9f, 0.86f), "LanePaint");
        public readonly Material Pavement = Material.Lit(Color.white, "CityPavement");
        public Paints()
        {
            WetCross.SetFloat("_Glossiness", 0.8f);
            WetRoad.SetFloat("_Glossiness", 0.8f);
        }
    }

    /// <summary>Builds the roads and returns the road's mesh renderer.</summary>
    public static MeshDrawer Build(SceneObject city, CityGridPlan plan, Paints paints)
    {
        var roads = plan.Roads;
        var random = new Random(plan.Seed);
        var cross = new MeshBuilder();
        var plain = new MeshBuilder();
        for (int j = 0; j < roads.Junctions.Count; j++)
        {
            var p = roads.Junctions[j];
            float h = plan.JunctionHalfSize(j);
            Ground(cross, p.X - h, p.Z - h, p.X + h, p.Z + h, RoadY, Speckle(random, 1f));
        }
        for (int s = 0; s < roads.Streets.Count; s++)
        {
            var st = roads.Streets[s];
            var a = roads.Junctions[st.From]; var b = roads.Junctions[st.To];
            float ha = plan.JunctionHalfSize(st.From), hb = plan.JunctionHalfSize(st.To);
            var d = Vector3.Normalize(b - a);
            float length = Vector3.Distance(a, b);
            float w = st.Width;
            StripAlong(cross, a, d, ha, ha + CrossingStrip, w, random);
            StripAlong(cross, a, d, length - hb - CrossingStrip, length - hb, w, random);
            if (plan.DistrictStreets.Contains(s)) continue;   // the district lays the road between
            for (float t = ha + CrossingStrip; t < length - hb - CrossingStrip - 0.01f; t += Segment)
                StripAlong(plain, a, d, t, MathF.Min(t + Segment, length - hb - CrossingStrip), w, random);
        }
        var obj = city.AddChild("RoadMesh");
        obj.Tag = DistrictKit.GroundTag;
        obj.Layer = PhysicsLayers.Default;
        var drawer = obj.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Join("CityRoad", cross, plain);
            m.sharedMaterials = [paints.DryCross, paints.DryRoad];
            m.castShadows = false;
        });
        BuildPaint(city, plan, paints);
        return drawer;
    }

    /// <summary>Asphalt is not one flat grey: each patch a shade lighter or darker.</summary>
    private static Color32 Speckle(Random random, float k)
    {
        float v = k * (0.92f + (float)random.NextDouble() * 0.16f);
        return Shade(Color.white, v);
    }

    private static void StripAlong(MeshBuilder b, Vector3 origin, Vector3 d, float t0, float t1, float width, Random random)
    {
        if (t1 - t0 < 0.01f) return;
        var side = new Vector3(d.Z, 0f, -d.X) * (width * 0.5f);
        var p0 = origin + d * t0; var p1 = origin + d * t1;
        p0.Y = p1.Y = RoadY;
        // two halves, each its own shade, so the asphalt shows patches and wear along the wheel lines
        var mid0 = p0; var mid1 = p1;
        b.AddQuad(mid0, p0 + side, p1 + side, mid1, Vector3.UnitY, Speckle(random, 1f));
        b.AddQuad(p0 - side, mid0, mid1, p1 - side, Vector3.UnitY, Speckle(random, 1f));
    }

    // ================= lane paint =================

    private static void BuildPaint(SceneObject city, CityGridPlan plan, Paints paints)
    {
        var group = city.AddChild("LanePaint");
        var roads = plan.Roads;
        var white = Color32.White;
        var yellow = new Color32(235, 190, 50);
        for (int s = 0; s < roads.Streets.Count; s++)
        {
            var st = roads.Streets[s];
            var a = roads.Junctions[st.From]; var b = roads.Junctions[st.To];
            float ha = plan.JunctionHalfSize(st.From), hb = plan.JunctionHalfSize(st.To);
            var d = Vector3.Normalize(b - a);
            var right = new Vector3(d.Z, 0f, -d.X);
            float length = Vector3.Distance(a, b);
            float half = st.Width * 0.5f;
            float start = ha + CrossingStrip, end = length - hb - CrossingStrip;
            var mouths = plan.MouthsAlong(s);
            var mb = new MeshBuilder();
            // a line along the street from t0 to t1, broken where a side street opens into it
            void Line(float t0, float t1, Vector3 off, float width, float y, Color32 color)
            {
                foreach (var (m0, m1) in mouths)
                {
                    if (m1 <= t0 || m0 >= t1) continue;
                    if (m0 > t0) Strip(mb, a + d * t0 + off, a + d * m0 + off, width, y, color);
                    t0 = MathF.Max(t0, m1);
                }
                if (t1 > t0) Strip(mb, a + d * t0 + off, a + d * t1 + off, width, y, color);
            }
            // dashes from start to end, none reaching into a mouth
            void Dashes(Vector3 off, float width)
            {
                for (float t = start + 2f; t + 3f < end; t += 8f)
                    if (!InMouth(mouths, t - DashClearance, t + 3.5f + DashClearance))
                        Strip(mb, a + d * t + off, a + d * (t + 3.5f) + off, width, PaintY, white);
            }
            if (st.LanesEachWay == 1)
                Dashes(Vector3.Zero, 0.18f);
            else
            {
                // the median: a yellow pair, and dashes between the lanes of each direction
                foreach (float side in new[] { -1f, 1f })
                {
                    Line(start, end, right * (side * st.Median * 0.5f), 0.16f, PaintY, yellow);
                    Dashes(right * (side * (st.Median * 0.5f + st.LaneWidth)), 0.16f);
                }
                Line(start, end, Vector3.Zero, MathF.Max(0.2f, st.Median - 0.5f), PaintY - 0.002f, new Color32(120, 125, 110));
            }
            // edge lines
            foreach (float side in new[] { -1f, 1f })
                Line(start, end, right * (side * (half - 0.35f)), 0.14f, PaintY, white);
            // stop lines on the arriving half, and zebras across the street at both ends
            StopLine(mb, a + d * end, d, right, st, white);
            StopLine(mb, a + d * start, -d, -right, st, white);
            Zebra(mb, a + d * (ha + 1.5f), d, right, half, white);
            Zebra(mb, a + d * (length - hb - 1.5f), -d, -right, half, white);
            var obj = group.AddChild("StreetPaint", Vector3.Zero);
            obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("StreetPaint"); m.sharedMaterial = paints.Paint; m.isStatic = true; m.castShadows = false; });
        }
    }

    /// <summary>Dashes stop this far short of a side street's mouth.</summary>
    private const float DashClearance = 1f;

    private static bool InMouth(IReadOnlyList<(float From, float To)> mouths, float t0, float t1)
    {
        foreach (var (m0, m1) in mouths)
            if (t1 > m0 && t0 < m1) return true;
        return false;
    }

    private static void StopLine(MeshBuilder mb, Vector3 at, Vector3 d, Vector3 right, RoadStreet st, Color32 color)
    {
        float inner = st.Median * 0.5f, outer = st.Width * 0.5f - 0.3f;
        Strip(mb, at + right * inner + d * 0.25f, at + right * outer + d * 0.25f, 0.5f, PaintY, color);
    }

    private static void Zebra(MeshBuilder mb, Vector3 at, Vector3 d, Vector3 right, float half, Color32 color)
    {
        for (float x = -half + 1f; x < half - 0.5f; x += 1.5f)
            Strip(mb, at + right * x, at + right * x + d * 3.5f, 0.75f, PaintY, color);
    }

    // ================= pavements =================

    /// <summary>A block's raised pavement: its top edged with a lighter kerb and paved in slabs
    /// along the streets (where people see it); one collider for the whole slab.</summary>
    public static SceneObject Pavement(SceneObject parent, CityBlock block, Paints paints, Random random, Color tone)
    {
        float kerb = FirstDistrictPlan.Plan.KerbHeight;
        var obj = parent.AddChild("Pavement", block.Centre);
        obj.Tag = DistrictKit.GroundTag;
        obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(block.Width, kerb, block.Depth); c.Center = new Vector3(0f, kerb * 0.5f, 0f); c.Friction = 0.7f; });
        var mb = new MeshBuilder();
        float hx = block.Width * 0.5f, hz = block.Depth * 0.5f;
        // kerb stones round the edge, then the slabs in a band inside them, then the inner ground
        var kerbColor = new Color(0.78f, 0.77f, 0.75f);
        Box(mb, new Vector3(0f, kerb * 0.5f, -hz + 0.2f), new Vector3(block.Width, kerb, 0.4f), kerbColor);
        Box(mb, new Vector3(0f, kerb * 0.5f, hz - 0.2f), new Vector3(block.Width, kerb, 0.4f), kerbColor);
        Box(mb, new Vector3(-hx + 0.2f, kerb * 0.5f, 0f), new Vector3(0.4f, kerb, block.Depth - 0.8f), kerbColor);
        Box(mb, new Vector3(hx - 0.2f, kerb * 0.5f, 0f), new Vector3(0.4f, kerb, block.Depth - 0.8f), kerbColor);
        // one row of slabs along the kerb: the part of a pavement people see
        const float slab = 3.2f, band = 3.2f;
        float y = kerb;
        void Slabs(float x0, float z0, float x1, float z1)
        {
            for (float x = x0; x < x1 - 0.01f; x += slab)
                for (float z = z0; z < z1 - 0.01f; z += slab)
                {
                    float k = 0.9f + (float)random.NextDouble() * 0.12f;
                    Ground(mb, x + 0.04f, z + 0.04f, MathF.Min(x + slab, x1) - 0.04f, MathF.Min(z + slab, z1) - 0.04f, y + 0.002f, Shade(tone, k));
                }
        }
        float e = 0.4f;
        Slabs(-hx + e, -hz + e, hx - e, -hz + e + band);
        Slabs(-hx + e, hz - e - band, hx - e, hz - e);
        Slabs(-hx + e, -hz + e + band, -hx + e + band, hz - e - band);
        Slabs(hx - e - band, -hz + e + band, hx - e, hz - e - band);
        // the joints between the slabs show as the darker ground beneath
        Ground(mb, -hx + e, -hz + e, hx - e, hz - e, y, Shade(tone, 0.7f));
        var look = obj.AddChild("Look");
        look.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Pavement"); m.sharedMaterial = paints.Pavement; m.isStatic = true; m.castShadows = false; });
        return obj;
    }
}
