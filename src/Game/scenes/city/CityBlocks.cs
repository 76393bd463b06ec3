/*
 * Turns the plan's list of blocks into scene objects, one child per block under a common "Blocks"
 * node. Each block first gets its ground, then goes by its kind to a filler here or to one in the
 * landmark or street life classes. The fillers here shrink the block by the setback, split what is
 * left into footprints and hand those to the building maker with a style. One random generator,
 * seeded from the plan, passes through the whole walk, so the order of blocks and of draws decides
 * the result.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// Fills the city's blocks by their use: towers downtown, perimeter blocks on the mixed streets,
/// houses with gardens to the west, sheds and containers at the harbour, parks, a car park, a
/// petrol station, the helipad's plaza and the walled compound. Landmarks are built by
/// <see cref="CityLandmarks"/>.
/// </summary>
internal static class CityBlocks
{
    /// <summary>Pavement between the kerb and the building line.</summary>
    public const float Setback = 5.5f;
    private static readonly Color PavementTone = new(0.6f, 0.59f, 0.57f);
    private static readonly Color GrassTone = new(0.33f, 0.47f, 0.27f);

    public static void Build(SceneObject city, CityGridPlan plan, CityRoads.Paints roadPaints, CityBuildings.Paints paints, SceneObject population)
    {
        var blocks = city.AddChild("Blocks");
        // Seeded from the plan alone, so the same seed repeats the same draws here. An extra draw
        // in one block shifts the numbers for the blocks after it.
        var random = new Random(plan.Seed * 7 + 1);
        int n = 0;
        foreach (var block in plan.Blocks)
        {
            var root = blocks.AddChild($"Block{n++}_{block.Kind}", Vector3.Zero);
            bool green = block.Kind is BlockKind.Park;
            CityRoads.Pavement(root, block, roadPaints, random, green ? GrassTone : PavementTone);
            switch (block.Kind)
            {
                case BlockKind.Downtown: Downtown(root, block, paints, random); break;
                case BlockKind.Mixed: Perimeter(root, block, paints, random, 12f, 30f); break;
                case BlockKind.Residential: Houses(root, block, paints, random); break;
                case BlockKind.Harbour: Harbour(root, block, paints, random); break;
                case BlockKind.Park: CityStreetLife.Park(root, block, random); break;
                case BlockKind.CarPark: CityLandmarks.CarPark(root, block, paints, random, population); break;
                case BlockKind.PetrolStation: CityLandmarks.PetrolStation(root, block, paints, random); break;
                case BlockKind.Plaza: CityLandmarks.Plaza(root, block, paints, random); break;
                case BlockKind.Compound: CityLandmarks.Compound(root, block, paints, random); break;
                case BlockKind.Landmark: CityLandmarks.Build(root, block, paints, random); break;
            }
        }
    }

    /// <summary>
    /// Makes two draws, the wall tone and then the roof clutter of 1 to 3 pieces. The trim is the
    /// wall lightened by 12 percent and capped at 1, so a wall channel of 0.5 gives 0.56.
    /// </summary>
    private static FacadeStyle Style(Random random, bool glazed = false, bool shops = true)
    {
        var wall = CityBuildings.WallTones[random.Next(CityBuildings.WallTones.Length)];
        var trim = new Color(MathF.Min(1f, wall.r * 1.12f), MathF.Min(1f, wall.g * 1.12f), MathF.Min(1f, wall.b * 1.12f));
        var glass = glazed ? new Color(0.32f, 0.45f, 0.55f) : new Color(0.2f, 0.26f, 0.32f);
        return new FacadeStyle(wall, trim, glass, Bay: glazed ? 2.6f : 3.2f, ShopFront: shops, Glazed: glazed, Clutter: random.Next(1, 4));
    }

    private static void Downtown(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        float x0 = b.X0 + Setback, z0 = b.Z0 + Setback, x1 = b.X1 - Setback, z1 = b.Z1 - Setback;
        float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
        // two or four towers with a lane between them
        bool four = random.Next(3) > 0;
        // Two draws in three give four towers, 30 to 85 m high in steps of 5; otherwise two slabs
        // span the block's full width.
        if (four)
        {
            // Stopping 3 m short of the middle on both sides leaves a 6 m lane. A block from 188.5
            // to 281.5 is built from 194 to 276, with its middle at 235, so its towers span 194 to
            // 232 and 238 to 276.
            foreach (var (ax, az, bx, bz) in new[] { (x0, z0, mx - 3f, mz - 3f), (mx + 3f, z0, x1, mz - 3f), (x0, mz + 3f, mx - 3f, z1), (mx + 3f, mz + 3f, x1, z1) })
                CityBuildings.Building(root, "Tower", ax, az, bx, bz, FirstDistrictPlan.Plan.KerbHeight, 30f + random.Next(0, 12) * 5f, Style(random, glazed: random.Next(2) == 0), paints, random);
        }
        else
        {
            CityBuildings.Building(root, "Tower", x0, z0, x1, mz - 3f, FirstDistrictPlan.Plan.KerbHeight, 45f + random.Next(0, 10) * 5f, Style(random, glazed: true), paints, random);
            CityBuildings.Building(root, "Tower", x0, mz + 3f, x1, z1, FirstDistrictPlan.Plan.KerbHeight, 28f + random.Next(0, 8) * 4f, Style(random), paints, random);
        }
    }

    /// <summary>Buildings along all four sides of a block round an open yard.</summary>
    internal static void Perimeter(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random, float minH, float maxH)
    {
        float x0 = b.X0 + Setback, z0 = b.Z0 + Setback, x1 = b.X1 - Setback, z1 = b.Z1 - Setback;
        float depth = 14f + random.Next(0, 3) * 2f;
        // Fills one side from end to end: from and to run along the row, fixedA and fixedB bound
        // its depth on the other axis. A side of 8 m or less gets no building.
        void Row(bool alongX, float from, float to, float fixedA, float fixedB)
        {
            for (float t = from; t < to - 8f;)
            {
                float w = MathF.Min(14f + random.Next(0, 4) * 4f, to - t);
                // A remainder under 8 m is too short for another building, so this one takes it
                // in: with 30 m left and a draw of 26, the 4 m over makes it 30 m wide.
                if (to - (t + w) < 8f) w = to - t;
                float h = minH + (float)random.NextDouble() * (maxH - minH);
                // Snaps to whole floors of 3.4 m, the default floor height of a facade, plus 0.8
                // m. A draw of 12 becomes 4 floors and 14.4 m; a draw of 30 becomes 31.4 m, so the
                // result can pass maxH.
                h = MathF.Round(h / 3.4f) * 3.4f + 0.8f;
                if (alongX) CityBuildings.Building(root, "Building", t, fixedA, t + w, fixedB, FirstDistrictPlan.Plan.KerbHeight, h, Style(random), paints, random);
                else CityBuildings.Building(root, "Building", fixedA, t, fixedB, t + w, FirstDistrictPlan.Plan.KerbHeight, h, Style(random), paints, random);
                // One gap in three is a 4 m opening, the others a 0.5 m joint.
                t += w + (random.Next(3) == 0 ? 4f : 0.5f);
            }
        }
        Row(true, x0, x1, z0, z0 + depth);
        Row(true, x0, x1, z1 - depth, z1);
        // The rows along x own the corners, so the side rows start half a metre beyond their depth
        // and do not overlap them.
        Row(false, z0 + depth + 0.5f, z1 - depth - 0.5f, x0, x0 + depth);
        Row(false, z0 + depth + 0.5f, z1 - depth - 0.5f, x1 - depth, x1);
    }

    private static void Houses(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        float x0 = b.X0 + Setback + 2f, z0 = b.Z0 + Setback + 2f, x1 = b.X1 - Setback - 2f, z1 = b.Z1 - Setback - 2f;
        var garden = root.AddChild("Gardens");
        var mb = new MeshBuilder();
        // The lawn reaches 1 m past the house lines and lies 1 cm above kerb height, the level the
        // houses stand on.
        Ground(mb, x0 - 1f, z0 - 1f, x1 + 1f, z1 + 1f, FirstDistrictPlan.Plan.KerbHeight + 0.01f, Color32.From(GrassTone));
        garden.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Gardens"); m.sharedMaterial = paints.Painted; m.isStatic = true; m.castShadows = false; });
        // two rows of houses facing the streets north and south, with gardens between
        foreach (var (za, zb) in new[] { (z0, z0 + 11f), (z1 - 11f, z1) })
            for (float x = x0; x < x1 - 9f;)
            {
                float w = 9f + random.Next(0, 3) * 2f;
                float h = 6.8f + random.Next(0, 3) * 3.4f;
                // The overrides replace the drawn clutter, but the draw itself still advances the
                // generator.
                var style = Style(random, shops: false) with { Bay = 3.6f, Clutter = 1 };
                // The last house is cut at the row's end. The loop only starts one with more than
                // 9 m left, so a 13 m draw with 10 m left gives a 10 m house.
                CityBuildings.Building(root, "House", x, za, MathF.Min(x + w, x1), zb, FirstDistrictPlan.Plan.KerbHeight, h, style, paints, random);
                x += w + 5f + random.Next(0, 3);
            }
        CityStreetLife.Trees(root, new Vector3((x0 + x1) * 0.5f, FirstDistrictPlan.Plan.KerbHeight, (z0 + z1) * 0.5f), (x1 - x0) * 0.4f, 3f, 4, random);
    }

    private static void Harbour(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        float x0 = b.X0 + Setback, z0 = b.Z0 + Setback, x1 = b.X1 - Setback, z1 = b.Z1 - Setback;
        var shed = new FacadeStyle(new Color(0.55f, 0.6f, 0.62f), new Color(0.7f, 0.72f, 0.74f), new Color(0.3f, 0.35f, 0.38f), FloorHeight: 6f, Bay: 6f, ShopFront: false, Clutter: 1);
        CityBuildings.Building(root, "Shed", x0, z0, x1, z0 + 30f, FirstDistrictPlan.Plan.KerbHeight, 10f + random.Next(0, 3) * 2f, shed, paints, random);
        // stacks of containers in the yard
        var yard = root.AddChild("Containers");
        var mb = new MeshBuilder();
        Color[] paintsOf = [new(0.75f, 0.22f, 0.16f), new(0.16f, 0.38f, 0.62f), new(0.2f, 0.55f, 0.3f), new(0.85f, 0.6f, 0.15f), new(0.5f, 0.5f, 0.52f)];
        // Containers 12 m long on a 14 m step leave 2 m between columns, and the limit of 13 m
        // keeps the last column inside the yard. Across, 2.4 m on a 3.2 m step leaves 0.8 m.
        for (float x = x0 + 2f; x < x1 - 13f; x += 14f)
            for (float z = z0 + 36f; z < z1 - 3f; z += 3.2f)
            {
                int stack = 1 + random.Next(3);
                for (int k = 0; k < stack; k++)
                    Block(mb, new Vector3(x + 6f, FirstDistrictPlan.Plan.KerbHeight + k * 2.6f, z + 1.2f), new Vector3(12f, 2.55f, 2.4f), paintsOf[random.Next(paintsOf.Length)]);
            }
        // A yard too small for a single stack leaves the builder empty, and then gets neither mesh
        // nor collider.
        if (mb.VertexCount > 0)
        {
            yard.Tag = DistrictKit.GroundTag;
            yard.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Containers"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
            // One box round all the stacks serves as the collider, so the gaps between them are
            // solid too, up to the height of the tallest.
            var box = mb.ToMesh("ContainerBounds").Bounds;
            yard.AddComponent<CityRush.Engine.Physics.BoxCollider>(c => { c.Center = box.Center; c.Size = box.Size; });
        }
    }
}
