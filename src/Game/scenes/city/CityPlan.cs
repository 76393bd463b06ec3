using System.Numerics;

namespace CityRush.Game.Scenes.City;

/// <summary>What kind of road a street is; traffic and the minimap treat them differently.</summary>
public enum StreetKind { Boulevard, Avenue, CrossStreet }

/// <summary>A straight street on the ground: its centre line from <see cref="From"/> to
/// <see cref="To"/> (x, z in metres, road surface at height 0) and half its width.</summary>
public sealed record StreetPlan(string Name, StreetKind Kind, Vector2 From, Vector2 To, float HalfWidth)
{
    public float Length => Vector2.Distance(From, To);
    public Vector2 Direction => Vector2.Normalize(To - From);
    public Vector2 Middle => (From + To) * 0.5f;
}

/// <summary>A city block between streets: a raised pavement from <see cref="MinX"/> to
/// <see cref="MaxX"/> and <see cref="MinZ"/> to <see cref="MaxZ"/>. Its front is the edge along the
/// main street, at x = <see cref="FrontX"/>; <see cref="Inward"/> is the x direction (+1 or -1) from
/// the front into the block, where the buildings stand back from the kerb.</summary>
public sealed record BlockPlan(string Name, float MinX, float MaxX, float MinZ, float MaxZ, float FrontX, float Inward)
{
    public Vector3 Size(float height) => new(MaxX - MinX, height, MaxZ - MinZ);
    public Vector3 BaseCentre => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);
}

/// <summary>A jump in the road: a ramp whose foot is <see cref="Foot"/>, rising at
/// <see cref="Angle"/> degrees for <see cref="Length"/> metres of slope, open road for
/// <see cref="Gap"/> metres beyond its lip, then a deck as high as the lip and a landing slope at
/// <see cref="LandingAngle"/> degrees back down to the road, ending at z = <see cref="LandingEnd"/>.
/// It runs north (+z).</summary>
public sealed record JumpPlan(string Name, Vector3 Foot, float Angle, float Length, float Width, float Gap,
    float LandingEnd, float LandingAngle, float LandingWidth);

/// <summary>A hill road running east (+x): a slope up from <see cref="Foot"/>, a flat deck of
/// <see cref="DeckLength"/> metres, and the same slope down the far side.</summary>
public sealed record HillPlan(string Name, Vector3 Foot, float Angle, float Length, float Width, float DeckLength);

/// <summary>A named place worth finding: a wall to crash into, a square, a mission's start.</summary>
public sealed record Landmark(string Name, Vector3 Position);

/// <summary>Where something starts: the player, a parked vehicle.</summary>
public sealed record SpawnPoint(string Name, Vector3 Position, float HeadingDegrees);

/// <summary>
/// A district of the city as data: its streets, the blocks between them, its ramps, landmarks and
/// spawn points. The geometry and colliders are built from it, and everything that needs to know
/// the city's layout (the autopilot's marks, props along the streets; later the traffic lanes, the
/// minimap's roads, mission starts) reads it here instead of from numbers of its own.
/// </summary>
public sealed class CityPlan
{
    public required IReadOnlyList<StreetPlan> Streets { get; init; }
    public required IReadOnlyList<BlockPlan> Blocks { get; init; }
    public required IReadOnlyList<JumpPlan> Jumps { get; init; }
    public required IReadOnlyList<HillPlan> Hills { get; init; }
    public required IReadOnlyList<Landmark> Landmarks { get; init; }
    public required IReadOnlyList<SpawnPoint> SpawnPoints { get; init; }
    /// <summary>Height of the pavements above the road.</summary>
    public required float KerbHeight { get; init; }

    public StreetPlan Street(string name) => Find(Streets, s => s.Name == name, "street", name);
    public Landmark Landmark(string name) => Find(Landmarks, l => l.Name == name, "landmark", name);
    public SpawnPoint Spawn(string name) => Find(SpawnPoints, s => s.Name == name, "spawn point", name);
    public JumpPlan Jump(string name) => Find(Jumps, j => j.Name == name, "jump", name);

    public IEnumerable<StreetPlan> StreetsOf(StreetKind kind) => Streets.Where(s => s.Kind == kind);

    private static T Find<T>(IReadOnlyList<T> items, Func<T, bool> match, string what, string name) =>
        items.FirstOrDefault(match) ?? throw new KeyNotFoundException($"The city plan has no {what} named \"{name}\"");
}
