/*
 * Dresses the streets outside the first district, and the parks, by gathering shapes into mesh
 * builders that become static drawers, while poles and trunks get box colliders of their own.
 * Build walks the plan's streets, fills one furniture mesh and one lamp globe mesh for each, sets
 * out parked cars, then hands over to TrafficLights if there is a traffic manager. Park and Trees
 * are separate entry points that draw from the caller's Random. Points are worked out in the
 * parent's coordinates, so the objects carrying these meshes are added without an offset.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// What stands along the streets: lamps and trees on the pavements (each with a soft shadow on the
/// ground), benches and bins, traffic lights at the junctions that have them, and parked cars along
/// some kerbs. Posts are solid; everything is drawn through the merged city.
/// </summary>
internal static class CityStreetLife
{
    public sealed class Paints
    {
        /// <summary>
        /// Unlit, so the globes keep this colour whatever light falls on them; one instance serves
        /// the globes of each street Build visits.
        /// </summary>
        public readonly Material LampGlow = Material.Unlit(new Color(1f, 0.92f, 0.7f), "CityLampGlow");
    }

    private static Material CityPaint => new CityBuildings.Paints().Painted;
    private static readonly Color Iron = new(0.17f, 0.18f, 0.2f), Bark = new(0.33f, 0.24f, 0.16f), Leaves = new(0.24f, 0.45f, 0.2f);
    private static readonly Color ShadowTone = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// Parked cars hang under population and the rest under city. A null traffic leaves the
    /// junctions without lights, and lanes is read only for those lights.
    /// </summary>
    public static void Build(SceneObject city, CityGridPlan plan, CityBuildings.Paints paints, Paints glow, TrafficManager? traffic,
        LaneGraph lanes, SceneObject population)
    {
        var furniture = city.AddChild("StreetFurniture");
        // One generator serves the streets in order, so a plan seed repeats its layout; adding or
        // removing a draw changes the trees and parked cars that come after it.
        var random = new Random(plan.Seed * 13 + 5);
        var roads = plan.Roads;
        var parked = population.AddChild("ParkedCars");
        for (int s = 0; s < roads.Streets.Count; s++)
        {
            // the district's avenues have the district's own pavements and walls beside them
            if (plan.DistrictStreets.Contains(s)) continue;
            var st = roads.Streets[s];
            var a = roads.Junctions[st.From]; var b = roads.Junctions[st.To];
            var d = Vector3.Normalize(b - a);
            // The street's direction turned a quarter in the ground plane: heading +Z gives +X,
            // heading +X gives -Z.
            var right = new Vector3(d.Z, 0f, -d.X);
            float length = Vector3.Distance(a, b);
            // Both ends keep clear of the junction, the crossing strip and 3 m more. On a street
            // too short for that, clear passes clearEnd and the loops below place nothing.
            float clear = plan.JunctionHalfSize(st.From) + CityRoads.CrossingStrip + 3f;
            float clearEnd = length - plan.JunctionHalfSize(st.To) - CityRoads.CrossingStrip - 3f;
            var mb = new MeshBuilder();
            var lamps = new MeshBuilder();
            var street = furniture.AddChild("Street", Vector3.Zero);
            // Counts on from the left side to the right without a reset, so the pattern of lamps,
            // trees, benches and bins carries over.
            int i = 0;
            foreach (float side in new[] { -1f, 1f })
            {
                float off = st.Width * 0.5f + 1.3f;
                // Posts on a side are 24 m apart and the left side starts 12 m later, which
                // staggers the two: with clear at 10 the left has 22, 46, 70 and the right 10, 34,
                // 58.
                for (float t = clear + (side > 0 ? 0f : 12f); t < clearEnd; t += 24f, i++)
                {
                    var at = a + d * t + right * (side * off);
                    at.Y = FirstDistrictPlan.Plan.KerbHeight;
                    // Even posts are lamps and odd ones trees, set 1.2 m further from the road;
                    // posts 3, 8, 13 add a bench and 5, 12, 19 a bin.
                    if (i % 2 == 0) Lamp(mb, lamps, street, at, -right * side);
                    else Tree(mb, street, at + right * (side * 1.2f), random);
                    if (i % 5 == 3) Bench(mb, at + d * 5f + right * (side * 1.6f), d);
                    if (i % 7 == 5) BinAt(mb, at + d * 3f);
                }
            }
            // parked cars along the west and east streets' kerbs, where the houses are
            bool residential = a.X < -CityGridPlan.QuarterX && b.X < -CityGridPlan.QuarterX && MathF.Abs(d.Z) > 0.9f;
            // Cars stand on the street's right side only, in steps of 7, 11 or 15 m, so 4.3 m cars
            // keep at least 2.7 m between them.
            if (residential && st.LanesEachWay == 1)
                for (float t = clear + 4f; t < clearEnd - 5f; t += 7f + random.Next(0, 3) * 4f)
                {
                    var at = a + d * t + right * (st.Width * 0.5f + 1.3f);
                    // The angle is measured from +Z, where the car's nose points, and turned into
                    // degrees: a street towards +X gives 90.
                    CityVehicles.ParkedCar(parked, at with { Y = FirstDistrictPlan.Plan.KerbHeight }, MathF.Atan2(d.X, d.Z) * 57.29578f, random);
                }
            street.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("StreetFurniture"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
            var glowObj = street.AddChild("LampGlobes");
            glowObj.AddComponent<MeshDrawer>(m => { m.mesh = lamps.ToMesh("LampGlobes"); m.sharedMaterial = glow.LampGlow; m.isStatic = true; m.castShadows = false; });
        }
        if (traffic != null) TrafficLights(city, plan, lanes, traffic);
    }

    /// <summary>
    /// The box is centred on its object, so the object is raised by half the height to make the box
    /// start at the foot. Only the upright is solid; arms and crowns are drawn without a collider.
    /// </summary>
    private static void Post(SceneObject parent, Vector3 foot, float size, float height)
    {
        var post = parent.AddChild("Post", foot + new Vector3(0f, height * 0.5f, 0f));
        post.Tag = DistrictKit.GroundTag;
        post.Layer = 12;
        post.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, height, size));
    }

    /// <summary>
    /// A fan of 12 triangles, dark in the middle and pale at the rim, so the blend of vertex
    /// colours gives the soft edge without transparency. It lies 12 mm above the foot to stay clear
    /// of the surface below.
    /// </summary>
    private static void SoftShadow(MeshBuilder mb, Vector3 at, float radius)
    {
        int c = mb.AddVertex(at + new Vector3(0f, 0.012f, 0f), Vector3.UnitY, default, Color32.From(ShadowTone));
        const int n = 12;
        // prev stays -1 until the first rim vertex exists; first is kept so the last triangle can
        // close the ring.
        int first = -1, prev = -1;
        var rim = Color32.From(new Color(0.55f, 0.54f, 0.52f));
        for (int k = 0; k < n; k++)
        {
            float ang = k * MathF.Tau / n;
            int v = mb.AddVertex(at + new Vector3(MathF.Cos(ang) * radius, 0.012f, MathF.Sin(ang) * radius), Vector3.UnitY, default, rim);
            if (prev >= 0) mb.AddTriangle(c, prev, v, Vector3.UnitY);
            else first = v;
            prev = v;
        }
        mb.AddTriangle(c, prev, first, Vector3.UnitY);
    }

    private static void Lamp(MeshBuilder mb, MeshBuilder globes, SceneObject parent, Vector3 foot, Vector3 towardRoad)
    {
        Block(mb, foot, new Vector3(0.22f, 6.4f, 0.22f), Iron);
        var arm = foot + towardRoad * 0.9f + new Vector3(0f, 6.3f, 0f);
        // The box is not rotated, so its length comes from the direction's components: (1, 0, 0)
        // gives 1.92 by 0.12 by 0.12. This relies on streets that run along X or Z.
        Box(mb, arm, new Vector3(MathF.Abs(towardRoad.X) * 1.8f + 0.12f, 0.12f, MathF.Abs(towardRoad.Z) * 1.8f + 0.12f), Iron);
        Box(globes, foot + towardRoad * 1.7f + new Vector3(0f, 6.15f, 0f), new Vector3(0.55f, 0.22f, 0.55f), Color.white);
        SoftShadow(mb, foot, 0.6f);
        Post(parent, foot, 0.25f, 6.4f);
    }

    /// <summary>
    /// Takes three draws from random, in the order trunk height, crown size, leaf tone; reordering
    /// them changes the trees a seed gives.
    /// </summary>
    private static void Tree(MeshBuilder mb, SceneObject parent, Vector3 foot, Random random)
    {
        float h = 2.6f + (float)random.NextDouble() * 1.4f;
        float crown = 2.6f + (float)random.NextDouble() * 1.6f;
        Block(mb, foot, new Vector3(0.3f, h, 0.3f), Bark);
        var tone = Leaves * (0.85f + (float)random.NextDouble() * 0.3f);
        // The crown starts at the trunk's top and the upper box sinks into it: with h and crown
        // both 3, the boxes span 3 to 5.7 and 5.1 to 6.6.
        Box(mb, foot + new Vector3(0f, h + crown * 0.45f, 0f), new Vector3(crown, crown * 0.9f, crown), tone);
        Box(mb, foot + new Vector3(0f, h + crown * 0.95f, 0f), new Vector3(crown * 0.65f, crown * 0.5f, crown * 0.65f), tone * 1.08f);
        SoftShadow(mb, foot, crown * 0.6f);
        Post(parent, foot, 0.35f, h);
    }

    /// <summary>A few trees scattered round a point (gardens, parks).</summary>
    public static void Trees(SceneObject parent, Vector3 centre, float spread, float minGap, int count, Random random)
    {
        var mb = new MeshBuilder();
        var placed = new List<Vector3>();
        // Points are drawn in a square reaching spread each way, and one closer than minGap + 2 to
        // an earlier tree is dropped. The limit of ten tries per tree ends the loop in a crowded
        // area, so fewer than count may be planted.
        for (int k = 0, tries = 0; k < count && tries < count * 10; tries++)
        {
            var p = centre + new Vector3(((float)random.NextDouble() * 2f - 1f) * spread, 0f, ((float)random.NextDouble() * 2f - 1f) * spread);
            if (placed.Any(q => Vector3.Distance(p, q) < minGap + 2f)) continue;
            placed.Add(p);
            Tree(mb, parent, p, random);
            k++;
        }
        var obj = parent.AddChild("Trees");
        obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Trees"); m.sharedMaterial = CityPaint; m.isStatic = true; });
    }

    private static void Bench(MeshBuilder mb, Vector3 at, Vector3 along)
    {
        var size = new Vector3(MathF.Abs(along.X) * 1.8f + 0.5f, 0.1f, MathF.Abs(along.Z) * 1.8f + 0.5f);
        Box(mb, at + new Vector3(0f, 0.45f, 0f), size, new Color(0.5f, 0.34f, 0.2f));
        Box(mb, at + new Vector3(0f, 0.22f, 0f), size * new Vector3(0.9f, 4.4f, 0.9f) * 0.5f, Iron);
    }

    private static void BinAt(MeshBuilder mb, Vector3 at) => Block(mb, at, new Vector3(0.5f, 0.9f, 0.5f), new Color(0.2f, 0.32f, 0.22f));

    /// <summary>
    /// Trees and benches stand at kerb height, and the random draws are spent on the trees alone.
    /// </summary>
    public static void Park(SceneObject root, CityBlock b, Random random)
    {
        var mb = new MeshBuilder();
        // paths crossing the park
        var c = b.Centre;
        Ground(mb, b.X0 + 3f, c.Z - 1.5f, b.X1 - 3f, c.Z + 1.5f, FirstDistrictPlan.Plan.KerbHeight + 0.015f, Color32.From(new Color(0.7f, 0.64f, 0.5f)));
        // Laid 1 mm above the other path so the two don't flicker where they cross.
        Ground(mb, c.X - 1.5f, b.Z0 + 3f, c.X + 1.5f, b.Z1 - 3f, FirstDistrictPlan.Plan.KerbHeight + 0.016f, Color32.From(new Color(0.7f, 0.64f, 0.5f)));
        // Benches alternate 3 m either side of the north-south path, from 18 m before the centre
        // to 17 m past it.
        for (int k = 0; k < 6; k++) Bench(mb, c + new Vector3(k % 2 == 0 ? 3f : -3f, FirstDistrictPlan.Plan.KerbHeight, -18f + k * 7f), Vector3.UnitZ);
        var obj = root.AddChild("ParkPaths");
        obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Park"); m.sharedMaterial = CityPaint; m.isStatic = true; m.castShadows = false; });
        Trees(root, c + new Vector3(0f, FirstDistrictPlan.Plan.KerbHeight, 0f), MathF.Min(b.Width, b.Depth) * 0.4f, 5f, 14, random);
    }

    // ================= traffic lights =================

    private static void TrafficLights(SceneObject city, CityGridPlan plan, LaneGraph lanes, TrafficManager traffic)
    {
        var group = city.AddChild("TrafficLights");
        var view = group.AddComponent<SignalLamps>(v => v.traffic = traffic);
        var mb = new MeshBuilder();
        var lampsMesh = new Dictionary<Material, MeshBuilder>();
        foreach (var junction in lanes.Junctions)
        {
            if (junction.SignalGroups == 0) continue;
            // Made afresh for each junction, since a signal group is looked up here by its number
            // within the junction.
            var mats = new Dictionary<int, (Material r, Material a, Material g)>();
            foreach (int incoming in junction.Incoming)
            {
                var lane = lanes[incoming];
                if (!mats.TryGetValue(lane.SignalGroup, out var m))
                {
                    m = (Material.Unlit(SignalLamps.RedOn, "SignalRed"), Material.Unlit(SignalLamps.AmberOn, "SignalAmber"), Material.Unlit(SignalLamps.GreenOn, "SignalGreen"));
                    mats[lane.SignalGroup] = m;
                    // Registered before the inner lane check below, so a group is known to the
                    // view whichever of its lanes comes first.
                    view.Add(junction.Id, lane.SignalGroup, m.r, m.a, m.g);
                }
                if (lane.LaneIndex != 0) continue;   // one head per street, by its inner lane
                var st = plan.Roads.Streets[lane.Street];
                var d = Vector3.Normalize(lane.End - lane.Start);
                var right = new Vector3(d.Z, 0f, -d.X);
                // Measured from the lane's own line, taken as half a lane beyond the median's
                // edge, which puts the pole 1.1 m outside the street's edge. With width 10, no
                // median and 3 m lanes that is 4.6 m to the right.
                var foot = lane.End + d * 0.5f + right * (st.Width * 0.5f - st.Median * 0.5f - lane.LaneIndex * st.LaneWidth - st.LaneWidth * 0.5f + 1.1f);
                foot.Y = FirstDistrictPlan.Plan.KerbHeight;
                Block(mb, foot, new Vector3(0.18f, 3.2f, 0.18f), Iron);
                var head = foot + new Vector3(0f, 3.5f, 0f) - right * 0f;
                Box(mb, head, new Vector3(0.45f, 1.25f, 0.45f), new Color(0.1f, 0.1f, 0.11f));
                // The side facing oncoming drivers, just past the head's half depth of 0.225 so
                // the lamps stand proud of it.
                var face = head - d * 0.24f;
                // Hides the street lamp method of the same name inside this loop. Lamps are
                // gathered by material, so heads of one group at a junction share a mesh per
                // colour.
                void Lamp(Material mat, float dy)
                {
                    if (!lampsMesh.TryGetValue(mat, out var lb)) lampsMesh[mat] = lb = new MeshBuilder();
                    Box(lb, face + new Vector3(0f, dy, 0f), new Vector3(0.3f, 0.3f, 0.06f), Color.white);
                }
                Lamp(m.r, 0.38f); Lamp(m.a, 0f); Lamp(m.g, -0.38f);
                Post(group, foot, 0.2f, 3.2f);
            }
        }
        group.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("SignalPoles"); m.sharedMaterial = CityPaint; m.isStatic = true; });
        // A drawer takes one material, so each lamp material gets an object of its own.
        foreach (var (mat, lb) in lampsMesh)
        {
            var lamp = group.AddChild("SignalLamp", Vector3.Zero);
            lamp.AddComponent<MeshDrawer>(m => { m.mesh = lb.ToMesh(mat.Name); m.sharedMaterial = mat; m.isStatic = true; m.castShadows = false; });
        }
    }
}
