using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Platform.Navigation;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Lays the walkable graph over an area on its first frame, when the scene's colliders are in
/// place: a grid point is walkable where a ray from above meets the ground no higher than a kerb
/// (so buildings, walls and crates leave holes the paths go around).
/// </summary>
public sealed class NavigationGround : Component
{
    public Vector2 min = new(-100f), max = new(100f);
    public float spacing = 6f;
    /// <summary>Highest ground still walked on, metres.</summary>
    public float maxHeight = 0.6f;
    /// <summary>Room kept from anything higher than <see cref="maxHeight"/>, metres: a point this close
    /// to a wall is left out, so a person walking the path does not scrape it (0: only the point itself).</summary>
    public float clearance;

    /// <summary>Put onto the nearest walkable point once the graph stands (agents, patrol points),
    /// in case the plan placed them inside something.</summary>
    public List<Transform> snap = [];

    public NavigationGraph? Graph { get; private set; }

    protected override void OnFirstFrame()
    {
        var physics = PhysicsWorld.Of(World);
        bool Low(Vector3 p) =>
            physics.RayCast(p + new Vector3(0f, 200f, 0f), -Vector3.UnitY, out var hit, 260f, PhysicsLayers.MaskOf(PhysicsLayers.Default), TriggerPolicy.Ignore)
            && hit.Point.Y <= maxHeight;
        float c = clearance;
        Graph = NavigationGraph.Grid(min, max, spacing, p => Low(p)
            && (c <= 0f || (Low(p + new Vector3(c, 0f, 0f)) && Low(p - new Vector3(c, 0f, 0f)) && Low(p + new Vector3(0f, 0f, c)) && Low(p - new Vector3(0f, 0f, c)))));
        // a second area of the same world joins the graph already there rather than replacing it
        var system = NavigationSystem.Of(World);
        if (system.Graph is { } earlier && earlier != Graph) { earlier.Append(Graph); Graph = earlier; }
        else system.Graph = Graph;
        foreach (var t in snap)
        {
            if (t == null || t.Object.IsDestroyed) continue;
            int nearest = Graph.Nearest(t.Position);
            if (nearest >= 0) t.Position = Graph.Point(nearest) with { Y = t.Position.Y };
        }
        Log.Info($"Walkable graph: {Graph.PointCount} points over {max.X - min.X:0} × {max.Y - min.Y:0} m");
    }
}
