using System.Numerics;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The first district: a long boulevard running north (+z) from z = -220 to 300, an avenue on each
/// side, four cross streets joining them, blocks of buildings between, a jump in the middle of the
/// boulevard, a hill road on the east half of the third cross street, a concrete wall closing the
/// boulevard's far end and a free-standing wall on the first cross street.
/// </summary>
public static class FirstDistrictPlan
{
    public const string Boulevard = "Boulevard";
    public const string PlayerSpawn = "Player";
    public const string CrashWall = "CrashWall";
    public const string StreetWall = "StreetWall";
    public const string MainJump = "Jump";

    public static readonly CityPlan Plan = Make();

    private static CityPlan Make()
    {
        const float south = -220f, north = 300f;
        const float boulevardHalf = 9f, avenueX = 125f, avenueHalf = 7f, crossHalf = 7f;
        float[] crossZ = [-120f, -10f, 100f, 200f];

        var streets = new List<StreetPlan>
        {
            new(Boulevard, StreetKind.Boulevard, new(0f, south), new(0f, north), boulevardHalf),
            new("WestAvenue", StreetKind.Avenue, new(-avenueX, south), new(-avenueX, north), avenueHalf),
            new("EastAvenue", StreetKind.Avenue, new(avenueX, south), new(avenueX, north), avenueHalf),
        };
        for (int i = 0; i < crossZ.Length; i++)
            streets.Add(new($"CrossStreet{i + 1}", StreetKind.CrossStreet,
                new(-(avenueX + avenueHalf), crossZ[i]), new(avenueX + avenueHalf, crossZ[i]), crossHalf));

        // the blocks fill the bands between the cross streets, west and east of the boulevard
        var blocks = new List<BlockPlan>();
        float start = south;
        var bands = new List<(float z0, float z1)>();
        foreach (float z in crossZ)
        {
            bands.Add((start, z - crossHalf));
            start = z + crossHalf;
        }
        bands.Add((start, north));
        foreach (var (z0, z1) in bands)
        {
            blocks.Add(new($"Block{blocks.Count}", -avenueX + avenueHalf, -boulevardHalf, z0, z1, FrontX: -boulevardHalf, Inward: -1f));
            blocks.Add(new($"Block{blocks.Count}", boulevardHalf, avenueX - avenueHalf, z0, z1, FrontX: boulevardHalf, Inward: 1f));
        }

        return new CityPlan
        {
            Streets = streets,
            Blocks = blocks,
            KerbHeight = 0.15f,
            // about 15 m/s clears the gap
            Jumps = [new(MainJump, new Vector3(0f, 0f, 30f), Angle: 14f, Length: 9f, Width: 6f, Gap: 9f,
                LandingEnd: 96f, LandingAngle: 6f, LandingWidth: 8f)],
            Hills = [new("Hill", new Vector3(boulevardHalf + 22f, 0f, crossZ[2]), Angle: 9f, Length: 32f, Width: 12f,
                DeckLength: 24f)],
            Landmarks =
            [
                new(CrashWall, new Vector3(0f, 0f, north - 4f)),   // the z of its face
                new(StreetWall, new Vector3(-60f, 0f, crossZ[1])),
            ],
            SpawnPoints = [new(PlayerSpawn, new Vector3(0f, 0f, south + 25f), 0f)],
        };
    }
}
