using System.Numerics;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Scenes.City;

/// <summary>What a city block is used for; it sets the buildings' heights and looks.</summary>
public enum BlockKind { Downtown, Residential, Mixed, Harbour, Park, CarPark, PetrolStation, Plaza, Compound, Landmark }

/// <summary>One block of the city: the ground between four streets (kerb to kerb) and its use.</summary>
public sealed record CityBlock(float X0, float Z0, float X1, float Z1, BlockKind Kind, string? Landmark = null)
{
    public Vector3 Centre => new((X0 + X1) * 0.5f, 0f, (Z0 + Z1) * 0.5f);
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
}

/// <summary>
/// The city as data, about 1 km square round the first district (the boulevard with its jump and
/// hill, kept whole as one walled quarter): a grid of two-lane streets with a four-lane avenue,
/// a ring of streets round the quarter, and the blocks between them, each with its use. The same
/// seed gives the same city. The road plan made from it feeds the road mesh, the traffic's lanes
/// and the minimap's routes.
/// </summary>
public sealed class CityGridPlan
{
    /// <summary>Street lines running north–south (x) and east–west (z).</summary>
    public static readonly float[] ColumnsX = [-485f, -385f, -285f, -185f, -85f, 85f, 185f, 285f, 385f, 485f];
    public static readonly float[] RowsZ = [-335f, -235f, -135f, -35f, 65f, 165f, 315f, 415f, 515f, 615f];
    /// <summary>The first district's quarter: no street crosses it (its edge streets run round it).</summary>
    public const float QuarterX = 185f, QuarterSouth = -235f, QuarterNorth = 315f;
    /// <summary>The four-lane avenue runs along this row.</summary>
    public const float AvenueZ = 415f;
    /// <summary>The harbour's water begins north of this line.</summary>
    public const float QuayZ = 640f;
    public const float StreetSpeed = 12.5f, AvenueSpeed = 15.5f;

    public int Seed { get; }
    public RoadPlan Roads { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    /// <summary>Streets that run through the first district along its avenues: traffic drives them
    /// from the ring street at one end of the quarter to the other, but the district lays their
    /// road, so the city draws only their ends (junctions and crossings) and lane paint.</summary>
    public IReadOnlyList<int> DistrictStreets => _districtStreets;
    private readonly List<int> _districtStreets = new();
    /// <summary>Stretches along a street (metres from its <c>From</c> end) where a side street the
    /// road plan does not hold opens into it: the first district's cross streets meeting its avenues.
    /// Lane paint breaks there, as at any junction.</summary>
    public IReadOnlyList<(float From, float To)> MouthsAlong(int street) =>
        _mouths.TryGetValue(street, out var m) ? m : [];
    private readonly Dictionary<int, List<(float, float)>> _mouths = new();
    /// <summary>The streets the minimap shows and routes along: the traffic's, and the first
    /// district's boulevard and cross streets (the riders' own, without traffic) joined to them
    /// where they meet.</summary>
    public RoadPlan MapRoads { get; }
    /// <summary>Street index → the half width of the road (kerb to centre).</summary>
    public float HalfWidth(int street) => Roads.Streets[street].Width * 0.5f;

    private readonly Dictionary<(int c, int r), int> _junctionAt = new();

    public CityGridPlan(int seed = CitySeed.Default)
    {
        Seed = seed;
        for (int c = 0; c < ColumnsX.Length; c++)
            for (int r = 0; r < RowsZ.Length; r++)
                if (!InsideQuarter(ColumnsX[c], RowsZ[r]))
                    _junctionAt[(c, r)] = Roads.AddJunction(new Vector3(ColumnsX[c], 0f, RowsZ[r]));
        // the district's avenues meet the ring streets at the quarter's south and north edges
        var districtAvenues = FirstDistrictPlan.Plan.StreetsOf(StreetKind.Avenue).OrderBy(a => a.From.X).ToArray();
        var avenueEnds = new Dictionary<float, (int south, int north)>();
        foreach (var avenue in districtAvenues)
            avenueEnds[avenue.From.X] = (Roads.AddJunction(new Vector3(avenue.From.X, 0f, QuarterSouth)),
                Roads.AddJunction(new Vector3(avenue.From.X, 0f, QuarterNorth)));

        for (int c = 0; c < ColumnsX.Length; c++)
            for (int r = 0; r + 1 < RowsZ.Length; r++)
                if (_junctionAt.TryGetValue((c, r), out int a) && _junctionAt.TryGetValue((c, r + 1), out int b)
                    && !CrossesQuarter(ColumnsX[c], RowsZ[r], ColumnsX[c], RowsZ[r + 1]))
                    Roads.AddStreet(new RoadStreet(a, b, 1, 3.5f, StreetSpeed));
        for (int r = 0; r < RowsZ.Length; r++)
            for (int c = 0; c + 1 < ColumnsX.Length; c++)
                if (_junctionAt.TryGetValue((c, r), out int a) && _junctionAt.TryGetValue((c + 1, r), out int b)
                    && !CrossesQuarter(ColumnsX[c], RowsZ[r], ColumnsX[c + 1], RowsZ[r]))
                {
                    bool avenue = RowsZ[r] == AvenueZ;
                    // a ring street passing the end of a district avenue meets it there
                    foreach (var (x, ends) in avenueEnds)
                        if (x > ColumnsX[c] && x < ColumnsX[c + 1] && (RowsZ[r] == QuarterSouth || RowsZ[r] == QuarterNorth))
                        {
                            int t = RowsZ[r] == QuarterSouth ? ends.south : ends.north;
                            Roads.AddStreet(new RoadStreet(a, t, 1, 3.5f, StreetSpeed));
                            a = t;
                        }
                    Roads.AddStreet(avenue ? new RoadStreet(a, b, 2, 3.5f, AvenueSpeed, Median: 2f) : new RoadStreet(a, b, 1, 3.5f, StreetSpeed));
                }
        foreach (var avenue in districtAvenues)
        {
            var (south, north) = avenueEnds[avenue.From.X];
            int street = Roads.AddStreet(new RoadStreet(south, north, 2, avenue.HalfWidth * 0.5f, StreetSpeed));
            _districtStreets.Add(street);
            _mouths[street] = FirstDistrictPlan.Plan.StreetsOf(StreetKind.CrossStreet)
                .Where(c => MathF.Min(c.From.X, c.To.X) <= avenue.From.X && MathF.Max(c.From.X, c.To.X) >= avenue.From.X)
                .Select(c => (c.From.Y - c.HalfWidth - QuarterSouth, c.From.Y + c.HalfWidth - QuarterSouth))
                .OrderBy(m => m.Item1).ToList();
        }

        MapRoads = MapPlan();

        for (int c = 0; c + 1 < ColumnsX.Length; c++)
            for (int r = 0; r + 1 < RowsZ.Length; r++)
            {
                float x0 = ColumnsX[c], x1 = ColumnsX[c + 1], z0 = RowsZ[r], z1 = RowsZ[r + 1];
                if (x0 >= -QuarterX && x1 <= QuarterX && z0 >= QuarterSouth && z1 <= QuarterNorth) continue; // the first district
                float inset0 = StreetHalf(z0 == AvenueZ), inset1 = StreetHalf(z1 == AvenueZ);
                var (kind, landmark) = Use(x0, z0, x1, z1);
                Blocks.Add(new CityBlock(x0 + StreetHalf(false), z0 + inset0, x1 - StreetHalf(false), z1 - inset1, kind, landmark));
            }
    }

    private RoadPlan MapPlan()
    {
        var map = new RoadPlan();
        foreach (var j in Roads.Junctions) map.AddJunction(j);
        int At(float x, float z)
        {
            var p = new Vector3(x, 0f, z);
            for (int i = 0; i < map.Junctions.Count; i++)
                if (Vector3.DistanceSquared(map.Junctions[i], p) < 0.25f) return i;
            return map.AddJunction(p);
        }
        var district = FirstDistrictPlan.Plan;
        var crossings = district.StreetsOf(StreetKind.CrossStreet).OrderBy(c => c.From.Y).ToArray();
        // the north-south streets the cross streets run into (the district's avenues, the ring's
        // columns beside the quarter) are cut where they meet, so the map's junctions are there
        foreach (var s in Roads.Streets)
        {
            var a = Roads.Junctions[s.From]; var b = Roads.Junctions[s.To];
            float lo = MathF.Min(a.Z, b.Z), hi = MathF.Max(a.Z, b.Z);
            var cuts = MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.X) <= QuarterX + 0.01f
                ? crossings.Select(c => c.From.Y).Where(z => z > lo + 1f && z < hi - 1f).ToList() : [];
            if (cuts.Count == 0) { map.AddStreet(s); continue; }
            var zs = new List<float> { lo };
            zs.AddRange(cuts);
            zs.Add(hi);
            for (int k = 0; k + 1 < zs.Count; k++) map.AddStreet(s with { From = At(a.X, zs[k]), To = At(a.X, zs[k + 1]) });
        }
        var boulevard = district.Street(FirstDistrictPlan.Boulevard);
        var along = new List<float> { MathF.Min(boulevard.From.Y, boulevard.To.Y) };
        along.AddRange(crossings.Select(c => c.From.Y));
        along.Add(MathF.Max(boulevard.From.Y, boulevard.To.Y));
        for (int k = 0; k + 1 < along.Count; k++)
            map.AddStreet(new RoadStreet(At(boulevard.From.X, along[k]), At(boulevard.From.X, along[k + 1]), 2, boulevard.HalfWidth * 0.5f, StreetSpeed));
        // each cross street from the ring's column on one side, over the avenues and the boulevard, to the other
        var xs = district.Streets.Where(s => s.Kind != StreetKind.CrossStreet).Select(s => s.From.X).Append(-QuarterX).Append(QuarterX).Order().ToArray();
        foreach (var c in crossings)
            for (int k = 0; k + 1 < xs.Length; k++)
                map.AddStreet(new RoadStreet(At(xs[k], c.From.Y), At(xs[k + 1], c.From.Y), 1, c.HalfWidth, StreetSpeed));
        return map;
    }

    /// <summary>Centre line to kerb: a two-lane street is 7 m wide, the avenue 16 m with its median.</summary>
    private static float StreetHalf(bool avenue) => avenue ? 8f : 3.5f;

    private static bool InsideQuarter(float x, float z) => x > -QuarterX && x < QuarterX && z > QuarterSouth && z < QuarterNorth;

    private static bool CrossesQuarter(float xa, float za, float xb, float zb)
    {
        var mid = new Vector2((xa + xb) * 0.5f, (za + zb) * 0.5f);
        return InsideQuarter(mid.X, mid.Y);
    }

    /// <summary>What a block holds, by where it lies: towers downtown north of the quarter, the
    /// harbour along the water, houses to the west, mixed streets to the east with a park, and the
    /// landmarks the missions need.</summary>
    private static (BlockKind, string?) Use(float x0, float z0, float x1, float z1)
    {
        float cx = (x0 + x1) * 0.5f, cz = (z0 + z1) * 0.5f;
        // landmarks first
        if (cx == 0f && cz == 565f) return (BlockKind.Landmark, "Warehouse");
        if (cx == 135f && cz == 365f) return (BlockKind.Landmark, "Bank");
        if (cx == 235f && cz == 115f) return (BlockKind.Landmark, "Gym");
        if (cx == 0f && cz == 465f) return (BlockKind.Landmark, "Rooftop");
        if (cx == -435f && cz == -85f) return (BlockKind.Compound, "Compound");
        if (cx == -135f && cz == 465f) return (BlockKind.Plaza, "Helipad");
        if (cx == 235f && cz == -285f) return (BlockKind.CarPark, "CarPark");
        if (cx == 335f && cz == 240f) return (BlockKind.PetrolStation, "PetrolStation");
        if (cx == 335f && cz == -85f) return (BlockKind.Park, "Park");
        if (cz == 565f) return (BlockKind.Harbour, null);
        if (cz > 315f && cx > -200f) return (BlockKind.Downtown, null);
        if (cz < -235f) return (cx < 0f ? BlockKind.Park : BlockKind.Mixed, null);
        if (cx < -185f) return (BlockKind.Residential, null);
        return (BlockKind.Mixed, null);
    }

    /// <summary>Junctions where the streets meet, with their half size (for the road surface).</summary>
    public float JunctionHalfSize(int junction)
    {
        float half = 0f;
        foreach (var s in Roads.Streets)
            if (s.From == junction || s.To == junction) half = MathF.Max(half, s.Width * 0.5f);
        return half;
    }
}
