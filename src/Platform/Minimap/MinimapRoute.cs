using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Minimap;

/// <summary>
/// The route to a destination along the roads: the shortest way from the road junction nearest the
/// player to the one nearest the destination. It is searched again only when either of those
/// junctions changes, so driving along a street costs nothing but a nearest-junction test.
/// </summary>
public sealed class MinimapRoute : Component
{
    public RoadGraph? roads;
    /// <summary>Whose position the route starts from (the player).</summary>
    public Transform? from;
    /// <summary>Where the route goes; null shows no route.</summary>
    public Transform? destination;
    /// <summary>Shown on the minimap (set by <see cref="ShowRoute"/>).</summary>
    public bool visible = true;

    private readonly List<int> _path = new(256);
    private int _fromNode = -1, _toNode = -1;

    /// <summary>The junctions of the route, from the player's end to the destination's.</summary>
    public IReadOnlyList<int> Path => _path;
    public float Length { get; private set; } = -1f;
    /// <summary>How many times the route was searched (for tests and diagnostics).</summary>
    public int SearchCount { get; private set; }
    public bool HasRoute => visible && destination != null && !destination.Object.IsDestroyed && _path.Count > 0;

    public void SetDestination(Transform? target)
    {
        destination = target;
        _toNode = -1;
        Refresh();
    }

    /// <summary>Shows the route (searching it now) or hides it.</summary>
    public void ShowRoute(bool show)
    {
        visible = show;
        if (show) Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Searches the route again if the junctions at either end have changed.</summary>
    public void Refresh()
    {
        if (roads == null || from == null || from.Object.IsDestroyed || destination == null || destination.Object.IsDestroyed)
        {
            if (_path.Count > 0) _path.Clear();
            _fromNode = _toNode = -1;
            return;
        }
        int a = roads.NearestNode(from.Position), b = roads.NearestNode(destination.Position);
        if (a == _fromNode && b == _toNode) return;
        _fromNode = a; _toNode = b;
        Length = roads.ShortestPath(a, b, _path);
        SearchCount++;
    }

    /// <summary>The route's points: the player, the junctions, the destination.</summary>
    public int CopyPoints(Span<Vector3> points)
    {
        if (!HasRoute || roads == null || points.Length < 2) return 0;
        int n = 0;
        points[n++] = from!.Position;
        for (int i = 0; i < _path.Count && n < points.Length - 1; i++) points[n++] = roads.NodePosition(_path[i]);
        points[n++] = destination!.Position;
        return n;
    }
}
