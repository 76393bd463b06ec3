/*
 * Tests the round minimap together with its route search on a square street grid. MapRig wires one
 * road graph and one player into both the route and the renderer, and each Frame steps the world
 * so that the route follows the player's nearest junction and the map redraws. Tests move the
 * player or the items, step, and read the counters the two components expose. The last test calls
 * the circle clipping directly, without a world.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Platform.Minimap;
using CityRush.Platform.Tests.Traffic;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared;

namespace CityRush.Platform.Tests.Minimap;

public class MinimapTests
{
    private sealed class MapRig
    {
        public readonly World World = new();
        public readonly RoadGraph Roads = new(TrafficRig.Grid(8, 8, 100f));
        public readonly SceneObject Player;
        public readonly SceneObject Destination;
        public readonly MinimapRenderer Map;
        public readonly MinimapRoute Route;

        public MapRig()
        {
            // Nearest the junction at (100, 100): 30 m away, against 70 m to the next one at (200,
            // 100).
            Player = World.CreateObject("Player", new Vector3(130f, 0f, 100f));
            // Exactly on a junction, so the route's length has no remainder to account for.
            Destination = World.CreateObject("Goal", new Vector3(600f, 0f, 500f));
            var canvas = InterfaceBuilder.CreateCanvas(World);
            canvas.FitTo(1280, 720);
            var obj = InterfaceBuilder.AddRect(canvas, "Minimap").Object;
            obj.GetComponent<ScreenRect>()!.Pin(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(220f, 220f));
            Route = obj.AddComponent<MinimapRoute>(r => { r.roads = Roads; r.from = Player.Transform; });
            Map = obj.AddComponent<MinimapRenderer>(m => { m.roads = Roads; m.player = Player.Transform; m.route = Route; m.range = 250f; });
        }

        public void Frame() => World.Step(1f / 60f);
    }

    [Fact]
    public void The_map_shows_the_streets_near_the_player_and_the_route_to_the_destination()
    {
        var rig = new MapRig();
        rig.Route.SetDestination(rig.Destination.Transform);
        rig.Frame();
        // The upper limit is one less than all the streets, so at least one beyond the map's range
        // must have been left out.
        Assert.InRange(rig.Map.RoadsShown, 8, rig.Roads.Plan.Streets.Count - 1);
        Assert.True(rig.Map.RouteBarsShown >= 2);
        // the route runs junction to junction, starting at the one nearest the player
        Assert.Equal(rig.Roads.NearestNode(rig.Player.Transform.Position), rig.Route.Path[0]);
        Assert.Equal(rig.Roads.NearestNode(rig.Destination.Transform.Position), rig.Route.Path[^1]);
        Assert.Equal(500f + 400f, rig.Route.Length, 1);  // (100,100) to (600,500) on a 100 m grid
    }

    [Fact]
    public void The_route_is_searched_again_only_when_the_nearest_junction_changes()
    {
        var rig = new MapRig();
        rig.Route.SetDestination(rig.Destination.Transform);
        rig.Frame();
        int searches = rig.Route.SearchCount;
        // along the street: still nearest the same junction
        for (int i = 0; i < 30; i++) { rig.Player.Transform.Position += new Vector3(-1f, 0f, 0f); rig.Frame(); }
        // Thirty steps of 1 m took the player from X = 130 to 100, onto the junction it was
        // already nearest.
        Assert.Equal(searches, rig.Route.SearchCount);
        // past the middle of the block the next junction is nearer
        for (int i = 0; i < 60; i++) { rig.Player.Transform.Position += new Vector3(-1f, 0f, 0f); rig.Frame(); }
        // Sixty more metres end at X = 40. The nearest junction changed once, on passing X = 50,
        // so exactly one search is added.
        Assert.Equal(searches + 1, rig.Route.SearchCount);
        Assert.Equal(rig.Roads.NearestNode(new Vector3(0f, 0f, 100f)), rig.Route.Path[0]);
        // a new destination is searched at once
        rig.Route.SetDestination(rig.Player.Transform);
        // No frame runs in between, so SetDestination itself must do the search.
        Assert.Equal(searches + 2, rig.Route.SearchCount);
    }

    [Fact]
    public void A_disabled_item_vanishes_and_comes_back_when_enabled()
    {
        var rig = new MapRig();
        var marker = rig.World.CreateObject("Checkpoint", new Vector3(180f, 0f, 140f));
        var item = marker.AddComponent<MinimapItem>();
        // Far outside the 250 m range and not kept on the rim, so it adds nothing to the counts
        // until the flag is switched on below. The checkpoint, about 64 m from the player, is the
        // one item counted until then.
        var far = rig.World.CreateObject("Far", new Vector3(900f, 0f, 900f)).AddComponent<MinimapItem>(i => i.keepOnRim = false);
        rig.Frame();
        Assert.Equal(1, rig.Map.ItemsShown);
        item.Enabled = false;
        rig.Frame();
        Assert.Equal(0, rig.Map.ItemsShown);
        item.Enabled = true;
        rig.Frame();
        Assert.Equal(1, rig.Map.ItemsShown);
        // Deactivating the object has to hide the item just as disabling the component did.
        marker.SetActive(false);
        rig.Frame();
        Assert.Equal(0, rig.Map.ItemsShown);
        far.keepOnRim = true;
        rig.Frame();
        // The checkpoint is still inactive, so this one is the far item, now held on the rim.
        Assert.Equal(1, rig.Map.ItemsShown);
    }

    [Fact]
    public void The_map_turns_with_the_heading_so_what_is_ahead_is_up()
    {
        var rig = new MapRig();
        var ahead = rig.World.CreateObject("Ahead", rig.Player.Transform.Position + new Vector3(60f, 0f, 0f));
        ahead.AddComponent<MinimapItem>();
        rig.Player.Transform.Rotation = MathHelpers.RotationFromEuler(0f, 90f, 0f);   // facing +X
        rig.Frame();
        // Single also fails when a second dot is enabled; disabled ones are passed over.
        var dot = rig.Map.Object.GetComponentsInChildren<ImageWidget>().Single(w => w.Name == "Item" && w.Enabled);
        var at = dot.Rect.AnchoredPosition;
        // Without the turn, 60 m along +X would show to the right, with a large X and no Y.
        Assert.True(at.Y > 20f && MathF.Abs(at.X) < 1f, $"the dot ahead is at {at}");
    }

    [Fact]
    public void A_frame_of_the_map_with_a_route_allocates_nothing()
    {
        var rig = new MapRig();
        rig.Route.SetDestination(rig.Destination.Transform);
        rig.World.CreateObject("Item", new Vector3(200f, 0f, 200f)).AddComponent<MinimapItem>();
        int i = 0;
        void Frame()
        {
            // drives across junctions, so the route is searched again on the way
            rig.Player.Transform.Position += new Vector3(1f, 0f, 0.5f);
            // Turns one degree a frame, so the map's rotation is redone throughout and not only
            // its position.
            rig.Player.Transform.Rotation = MathHelpers.RotationFromEuler(0f, i++, 0f);
            rig.Frame();
        }
        int searchesBefore = rig.Route.SearchCount;
        Assert.Equal(0, SteadyAllocation.BytesAfterWarmUp(Frame, window: 50));
        // At least three searches must have happened during the run; otherwise the zero would say
        // nothing about the cost of searching.
        Assert.True(rig.Route.SearchCount > searchesBefore + 2);
    }

    [Theory]
    [InlineData(-200f, 0f, 200f, 0f, 100f, true, -100f, 100f)]   // cut at both sides
    [InlineData(0f, 0f, 50f, 0f, 100f, true, 0f, 50f)]           // inside: unchanged
    [InlineData(-200f, 150f, 200f, 150f, 100f, false, 0f, 0f)]  // passes outside
    public void Segments_are_cut_to_the_round_map(float ax, float ay, float bx, float by, float r, bool inside, float cutA, float cutB)
    {
        var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        // The ends are passed by reference and cut in place, so a and b hold the clipped segment
        // afterwards.
        Assert.Equal(inside, MinimapRenderer.ClipToCircle(ref a, ref b, r));
        // A segment that misses the circle has no cut ends to compare. The third row runs at Y =
        // 150, outside a radius of 100.
        if (!inside) return;
        Assert.Equal(cutA, a.X, 2);
        Assert.Equal(cutB, b.X, 2);
    }
}
