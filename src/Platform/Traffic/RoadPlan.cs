using System.Numerics;

namespace CityRush.Platform.Traffic;

/// <summary>One street of a plan: a straight road between two junctions.</summary>
/// <param name="From">Index of the junction at one end.</param>
/// <param name="To">Index of the junction at the other end.</param>
/// <param name="LanesEachWay">Driving lanes in each direction (1 for a street, 2 for an avenue).</param>
/// <param name="LaneWidth">Width of one lane in metres.</param>
/// <param name="SpeedLimit">Metres per second.</param>
/// <param name="Median">Width of the strip between the two directions (0 for a painted centre line).</param>
public readonly record struct RoadStreet(int From, int To, int LanesEachWay = 1, float LaneWidth = 3.5f,
    float SpeedLimit = 13.9f, float Median = 0f)
{
    /// <summary>Kerb to kerb.</summary>
    public float Width => 2f * LanesEachWay * LaneWidth + Median;
}

/// <summary>
/// The roads of a city as data: junction points on the ground and the streets between them. The
/// city's builder makes one; the road graph (routes, the minimap) and the lane graph (traffic) are
/// both built from it, so the roads drawn, driven and shown on the map are the same roads.
/// </summary>
public sealed class RoadPlan
{
    public List<Vector3> Junctions { get; } = new();
    public List<RoadStreet> Streets { get; } = new();

    public int AddJunction(Vector3 position)
    {
        Junctions.Add(position);
        return Junctions.Count - 1;
    }

    public int AddStreet(RoadStreet street)
    {
        Streets.Add(street);
        return Streets.Count - 1;
    }

    /// <summary>The first problem that makes the plan unusable, or null: streets must join two
    /// different, existing junctions some distance apart and have sane sizes.</summary>
    public string? Validate()
    {
        for (int i = 0; i < Junctions.Count; i++)
        {
            var p = Junctions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"junction {i} is not a finite point";
        }
        for (int i = 0; i < Streets.Count; i++)
        {
            var s = Streets[i];
            if (s.From < 0 || s.From >= Junctions.Count || s.To < 0 || s.To >= Junctions.Count)
                return $"street {i} names a junction that does not exist";
            if (s.From == s.To) return $"street {i} starts and ends at junction {s.From}";
            if (Vector3.Distance(Junctions[s.From], Junctions[s.To]) < 2f * s.Width) return $"street {i} is too short for its width";
            if (s.LanesEachWay < 1 || s.LanesEachWay > 4) return $"street {i} has {s.LanesEachWay} lanes each way";
            if (!(s.LaneWidth >= 2f && s.LaneWidth <= 6f)) return $"street {i} has a lane width of {s.LaneWidth} m";
            if (!(s.SpeedLimit > 0f && s.SpeedLimit < 60f)) return $"street {i} has a speed limit of {s.SpeedLimit} m/s";
            if (!(s.Median >= 0f && s.Median < 20f)) return $"street {i} has a median of {s.Median} m";
        }
        return null;
    }
}
