/*
 * Checks the city plan as pure geometry first, then builds the district and compares the objects
 * with the plan. Streets are flat strips in the ground plane, held as two-dimensional vectors
 * whose Y is the world's Z. OnStreet is the shared test for whether a ground point lies on such a
 * strip.
 */
using System.Numerics;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.City;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Scenes;

public class CityPlanTests : GameTestWorld
{
    private static CityPlan Plan => District.Plan;

    /// <summary>
    /// Splits the offset from the street's start into a part along its direction and a part across
    /// it. Both count as distances only if Direction has length 1. For a street from (0, 0) towards
    /// (0, 1), the point (3, 10) is 10 along and 3 across, so it is on the street if HalfWidth is
    /// at least 3. The edges themselves count as on.
    /// </summary>
    private static bool OnStreet(StreetPlan s, float x, float z, float margin = 0f)
    {
        var d = s.Direction;
        var rel = new Vector2(x, z) - s.From;
        float along = Vector2.Dot(rel, d);
        float across = MathF.Abs(rel.X * d.Y - rel.Y * d.X);
        return along >= -margin && along <= s.Length + margin && across <= s.HalfWidth + margin;
    }

    [Fact]
    public void No_block_stands_on_a_street_and_every_block_fronts_the_boulevard()
    {
        var boulevard = Plan.Street(FirstDistrictPlan.Boulevard);
        foreach (var block in Plan.Blocks)
        {
            Assert.True(block.MinX < block.MaxX && block.MinZ < block.MaxZ, block.Name);
            // the block's inner corners and middle keep off every street
            var inside = new[] { (block.MinX + 0.01f, block.MinZ + 0.01f), (block.MaxX - 0.01f, block.MaxZ - 0.01f),
                                 ((block.MinX + block.MaxX) / 2, (block.MinZ + block.MaxZ) / 2) };
            foreach (var street in Plan.Streets)
                foreach (var (x, z) in inside)
                    Assert.False(OnStreet(street, x, z), $"{block.Name} overlaps {street.Name}");
            Assert.Equal(boulevard.HalfWidth, MathF.Abs(block.FrontX), 3);
            // Inward points away from the boulevard into the block: 1 for a front at positive X,
            // -1 at negative X.
            Assert.Equal(MathF.Sign(block.FrontX), block.Inward);
        }
        // Names must be unique because the built blocks are looked up by name.
        Assert.Equal(Plan.Blocks.Count, Plan.Blocks.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void Every_cross_street_crosses_the_boulevard_and_the_named_places_are_on_it()
    {
        var boulevard = Plan.Street(FirstDistrictPlan.Boulevard);
        foreach (var cross in Plan.StreetsOf(StreetKind.CrossStreet))
            Assert.True(OnStreet(boulevard, 0f, cross.From.Y), $"{cross.Name} misses the boulevard");

        var spawn = Plan.Spawn(FirstDistrictPlan.PlayerSpawn).Position;
        Assert.True(OnStreet(boulevard, spawn.X, spawn.Z), "the player starts off the road");
        var wall = Plan.Landmark(FirstDistrictPlan.CrashWall).Position;
        Assert.True(OnStreet(boulevard, wall.X, wall.Z), "the crash wall is off the boulevard");
        var jump = Plan.Jump(FirstDistrictPlan.MainJump);
        Assert.True(OnStreet(boulevard, jump.Foot.X, jump.Foot.Z) && OnStreet(boulevard, jump.Foot.X, jump.LandingEnd),
            "the jump is off the boulevard");
        // The ride runs towards positive Z, so the order of the places is an order of Z values:
        // start, foot of the jump, landing, wall.
        Assert.True(spawn.Z < jump.Foot.Z && jump.LandingEnd < wall.Z, "the ride meets the jump, then the wall");
        Assert.Throws<KeyNotFoundException>(() => Plan.Landmark("Nowhere"));
    }

    /// <summary>
    /// Size is compared exactly, but the position only in X and Z and to three decimals.
    /// </summary>
    [Fact]
    public void The_built_district_has_a_solid_pavement_of_the_plans_size_for_each_block()
    {
        var city = District.Build(World);
        var blocks = city.Transform.Find("Blocks")!.Object;

        foreach (var plan in Plan.Blocks)
        {
            var built = blocks.Transform.Find(plan.Name)!.Object;
            var collider = built.GetComponent<BoxCollider>()!;
            Assert.Equal(plan.Size(Plan.KerbHeight), collider.Size);
            Assert.Equal(plan.BaseCentre.X, built.Transform.Position.X, 3);
            Assert.Equal(plan.BaseCentre.Z, built.Transform.Position.Z, 3);
        }
        Assert.NotNull(city.Transform.Find(FirstDistrictPlan.MainJump));
        // The world counts errors, so a build that logged one could still pass the checks above;
        // the count has to be read separately.
        Assert.Equal(0, World.UnhandledErrorCount);
    }
}
