using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

/// <summary>The frame's draw figures against what the backend sent: a crowd drawn together and merged
/// city cells go out as more device draws than the items the renderer hands over.</summary>
public class DrawCountTests
{
    /// <summary>Fifty figures dressed alike, all near enough to keep their full detail: one crowd item.</summary>
    private static World Crowd()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 12, -30), new Vector3(0, 0, 6));
        var system = RenderSystem.Of(world);
        system.CoarseBelowPixels = system.FarBelowPixels = 0f;
        var skin = Material.Lit(new Color(0.9f, 0.7f, 0.6f), "Skin");
        var shirt = Material.Lit(Color.red, "Shirt");
        for (int i = 0; i < 50; i++)
            FigureCrowdTests.Figure(world, $"Figure {i}", new Vector3(i % 10 * 2f - 9f, 0, i / 10 * 2f), shirt, skin);
        return world;
    }

    /// <summary>A thousand static boxes in two paints: several merged squares of city cells (how many
    /// follows the cells' size, so the cases count draws per merged item).</summary>
    private static World Cells()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 50, -100), new Vector3(0, 0, 50));
        Material[] paints = [Material.Lit(Color.red), Material.Lit(Color.gray)];
        for (int i = 0; i < 1000; i++)
            Scene.AddBox(world, new Vector3(i % 40 * 3f, 0, i / 40 * 3f), paints[i % 2], isStatic: true);
        return world;
    }

    public static TheoryData<string, bool, int, int, int> Cases => new()
    {
        // scene, whether the backend counts what it sends, figures a draw, spans a cell, draws expected per item
        { "crowd", true, 15, 1, 4 },  // 15 + 15 + 15 + 5
        { "crowd", true, 50, 1, 1 },
        { "crowd", true, 49, 1, 2 },
        { "crowd", false, 15, 1, 1 }, // headless: the items it was asked to draw
        { "cells", true, 15, 3, 3 },
        { "cells", true, 15, 1, 1 },
        { "cells", false, 15, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_frame_counts_the_draws_the_backend_sent_and_the_items_apart(string scene, bool countsSent, int figuresPerDraw, int spansPerCell, int drawsPerItem)
    {
        var world = scene == "crowd" ? Crowd() : Cells();
        var backend = new RecordingBackend { CountsSent = countsSent, FiguresPerDraw = figuresPerDraw, SpansPerCell = spansPerCell };
        var stats = RenderSystem.Of(world).Stats;
        backend.DrawFrame(world);
        int items = backend.Draws.Count;
        Assert.True(scene == "crowd" ? items == 1 : items > 1, $"{items} merged items");
        int draws = items * drawsPerItem;
        // each frame on its own: the backend's running count is not carried over
        for (int frame = 0; frame < 2; frame++)
        {
            long sentBefore = backend.Sent;
            backend.Reset();
            backend.DrawFrame(world);
            Assert.Equal(items, backend.Draws.Count);
            Assert.Equal(items, stats.DrawItems);
            Assert.Equal(draws, stats.DrawCalls);
            if (countsSent) Assert.Equal(backend.Sent - sentBefore, stats.DrawCalls);
        }
        if (scene == "crowd") Assert.Equal(50, Assert.Single(backend.Draws).Tables!.Length);
    }

    [Fact]
    public void The_interface_draws_stay_apart_from_the_world_frame()
    {
        var world = Cells();
        var stats = RenderSystem.Of(world).Stats;
        stats.InterfaceDrawCalls = 7; // the window sets it after drawing the interface
        var backend = new RecordingBackend { CountsSent = true };
        backend.DrawFrame(world);
        Assert.Equal(7, stats.InterfaceDrawCalls);
        Assert.Equal(backend.Draws.Count, stats.DrawCalls);
    }
}
