using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using static CityRush.Game.Scenes.City.DistrictKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The first district of the city, built in code from its plan (<see cref="FirstDistrictPlan"/>):
/// roads with their markings, blocks of buildings on raised pavements with kerbs, the jump with its
/// landing slope, the hill road with its deck, concrete walls closing the ends, lamps and trees
/// along the pavements. Roads lie at height 0, the bike reset's ground height here. Everything is
/// static and drawn through the static batches.
/// </summary>
public static class District
{
    public static CityPlan Plan => FirstDistrictPlan.Plan;

    /// <summary>Where the rider starts: the boulevard's south end, facing north.</summary>
    public static Vector3 SpawnPoint => Plan.Spawn(FirstDistrictPlan.PlayerSpawn).Position;

    // the boulevard and the avenues, as the building code below reads them
    private static StreetPlan BoulevardStreet => Plan.Street(FirstDistrictPlan.Boulevard);
    private static float BoulevardHalfWidth => BoulevardStreet.HalfWidth;
    private static float SouthEnd => BoulevardStreet.From.Y;
    private static float NorthEnd => BoulevardStreet.To.Y;
    private static StreetPlan EastAvenue => Plan.StreetsOf(StreetKind.Avenue).MaxBy(s => s.From.X)!;
    private static float AvenueX => EastAvenue.From.X;
    private static float AvenueHalfWidth => EastAvenue.HalfWidth;
    private static float KerbHeight => Plan.KerbHeight;

    private sealed class Paints
    {
        public readonly Material Road = Material.Lit(new Color(0.2f, 0.21f, 0.23f), "Asphalt");
        public readonly Material Pavement = Material.Lit(new Color(0.58f, 0.57f, 0.55f), "Pavement");
        public readonly Material Kerb = Material.Lit(new Color(0.75f, 0.74f, 0.72f), "Kerb");
        public readonly Material Lines = Material.Unlit(new Color(0.92f, 0.9f, 0.82f), "RoadLines");
        public readonly Material Yellow = Material.Unlit(new Color(0.95f, 0.75f, 0.15f), "RoadYellow");
        public readonly Material Grass = Material.Lit(new Color(0.32f, 0.42f, 0.27f), "Grass");
        public readonly Material Concrete = Material.Lit(new Color(0.66f, 0.65f, 0.63f), "Concrete");
        public readonly Material Ramp = Material.Lit(new Color(0.78f, 0.55f, 0.22f), "RampWood");
        public readonly Material Stripes = Material.Lit(new Color(0.9f, 0.2f, 0.15f), "HazardRed");
        public readonly Material Iron = Material.Lit(new Color(0.18f, 0.19f, 0.21f), "Iron");
        public readonly Material Lamp = Material.Unlit(new Color(1f, 0.9f, 0.65f), "LampGlow");
        public readonly Material Bark = Material.Lit(new Color(0.33f, 0.24f, 0.16f), "Bark");
        public readonly Material Leaves = Material.Lit(new Color(0.22f, 0.46f, 0.2f), "Leaves");
        public readonly Material Glass = Material.Lit(new Color(0.24f, 0.33f, 0.42f), "WindowGlass");
        public readonly Material[] Facades =
        [
            Material.Lit(new Color(0.78f, 0.73f, 0.64f), "Sandstone"),
            Material.Lit(new Color(0.55f, 0.6f, 0.67f), "BlueConcrete"),
            Material.Lit(new Color(0.68f, 0.42f, 0.33f), "Brick"),
            Material.Lit(new Color(0.86f, 0.86f, 0.87f), "Plaster"),
            Material.Lit(new Color(0.42f, 0.45f, 0.5f), "Slate"),
        ];
    }

    public static SceneObject Build(World world)
    {
        SetUpSky(world);
        var city = world.CreateObject("City");
        var paint = new Paints();
        BuildGround(city, paint);
        BuildRoads(city, paint);
        BuildBlocks(city, paint);
        BuildJump(city, paint);
        BuildHills(city, paint);
        BuildWalls(city, paint);
        BuildStreetFurniture(city, paint);
        return city;
    }

    // ================= sky, sun, fog =================

    private static void SetUpSky(World world) => RenderSystem.Of(world).Environment.Apply(world, Skies.ClearDay);

    // ================= ground and roads =================

    private static void BuildGround(SceneObject city, Paints paint)
    {
        // one slab under the whole district, its top the road surface
        var ground = city.AddChild("Ground", new Vector3(0f, -1f, 40f));
        ground.Tag = GroundTag;
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1400f, 2f, 1400f); b.Friction = 0.7f; });
        Paint(city, "GroundLook", new Vector3(0f, -0.01f, 40f), 1400f, 1400f, paint.Grass);
    }

    private static void BuildRoads(SceneObject city, Paints paint)
    {
        var roads = city.AddChild("Roads");
        // the streets of the plan run north-south (boulevard, avenues) or east-west (cross streets)
        foreach (var street in Plan.Streets)
        {
            var mid = street.Middle;
            if (street.Kind == StreetKind.CrossStreet)
                Paint(roads, street.Kind.ToString(), new Vector3(mid.X, 0.003f, mid.Y), street.Length, 2f * street.HalfWidth, paint.Road);
            else
                Paint(roads, street.Kind.ToString(), new Vector3(mid.X, 0.002f, mid.Y), 2f * street.HalfWidth, street.Length, paint.Road);
        }

        // dashed centre line and edge lines along the boulevard, broken at the crossings and the jumps
        for (float z = SouthEnd + 4f; z < NorthEnd - 8f; z += 9f)
        {
            if (IsCrossing(z, 3f) || OnAJump(z)) continue;
            Paint(roads, "CentreDash", new Vector3(0f, 0.006f, z), 0.22f, 4.5f, paint.Lines);
        }
        // the edge lines break where each cross street opens into the boulevard
        var gaps = Plan.StreetsOf(StreetKind.CrossStreet).Select(c => (c.From.Y - c.HalfWidth, c.From.Y + c.HalfWidth)).OrderBy(g => g.Item1).ToList();
        foreach (float x in new[] { -BoulevardHalfWidth + 0.6f, BoulevardHalfWidth - 0.6f })
        {
            float from = SouthEnd;
            foreach (var (g0, g1) in gaps.Append((NorthEnd, NorthEnd)))
            {
                if (g0 > from) Paint(roads, "EdgeLine", new Vector3(x, 0.006f, (from + g0) * 0.5f), 0.16f, g0 - from, paint.Lines);
                from = MathF.Max(from, g1);
            }
        }
        // zebra crossings before each cross street
        foreach (var cross in Plan.StreetsOf(StreetKind.CrossStreet))
        {
            float z = cross.From.Y;
            for (float x = -BoulevardHalfWidth + 1.5f; x < BoulevardHalfWidth - 1f; x += 1.6f)
            {
                Paint(roads, "Zebra", new Vector3(x, 0.006f, z - cross.HalfWidth - 2.5f), 0.8f, 3.2f, paint.Lines);
                Paint(roads, "Zebra", new Vector3(x, 0.006f, z + cross.HalfWidth + 2.5f), 0.8f, 3.2f, paint.Lines);
            }
        }
    }

    /// <summary>True when z (on the boulevard) is within a cross street, or <paramref name="margin"/> of one.</summary>
    private static bool IsCrossing(float z, float margin)
    {
        foreach (var cross in Plan.StreetsOf(StreetKind.CrossStreet))
            if (MathF.Abs(z - cross.From.Y) < cross.HalfWidth + margin) return true;
        return false;
    }

    private static bool OnAJump(float z)
    {
        foreach (var jump in Plan.Jumps)
            if (z > jump.Foot.Z - 6f && z < jump.LandingEnd + 2f) return true;
        return false;
    }

    // ================= blocks, kerbs and buildings =================

    private static void BuildBlocks(SceneObject city, Paints paint)
    {
        var blocks = city.AddChild("Blocks");
        var random = new Random(1234);
        foreach (var plan in Plan.Blocks)
        {
            // the raised pavement: its edge is the kerb
            var size = plan.Size(KerbHeight);
            var center = plan.BaseCentre;
            Block(blocks, plan.Name, center, size, paint.Pavement);
            // a kerb stone line along the front, lighter than the pavement
            float kerbX = plan.FrontX + plan.Inward * 0.2f;
            Block(blocks, "Kerb", new Vector3(kerbX, 0f, center.Z), new Vector3(0.4f, KerbHeight + 0.01f, size.Z), paint.Kerb);
            Buildings(blocks, paint, random, plan);
        }
        // a row of tall buildings beyond the avenues close the view east and west
        for (float z = SouthEnd; z < NorthEnd; z += 38f)
            foreach (float side in new[] { -1f, 1f })
            {
                float h = 18f + random.Next(0, 5) * 7f;
                Block(blocks, "Skyline", new Vector3(side * (AvenueX + 30f), 0f, z + 15f), new Vector3(34f, h, 32f),
                    paint.Facades[random.Next(paint.Facades.Length)]);
            }
    }

    private static void Buildings(SceneObject blocks, Paints paint, Random random, BlockPlan block)
    {
        const float setback = 6f; // pavement between the kerb and the frontage
        float side = block.Inward;
        float inner = block.FrontX + side * setback;
        float z0 = block.MinZ, z1 = block.MaxZ;
        for (float z = z0 + 4f; z < z1 - 8f;)
        {
            float depth = 14f + random.Next(0, 4) * 4f;
            float width = MathF.Min(12f + random.Next(0, 4) * 5f, z1 - 4f - z);
            if (width < 8f) break;
            float h = 9f + random.Next(0, 7) * 5f;
            var facade = paint.Facades[random.Next(paint.Facades.Length)];
            var at = new Vector3(inner + side * depth * 0.5f, KerbHeight, z + width * 0.5f);
            Block(blocks, "Building", at, new Vector3(depth, h, width), facade);
            // window bands on the street face, and a plant room on the roof
            float face = inner - side * 0.05f;
            for (float y = 3f; y < h - 2f; y += 3.5f)
                FarDetail(Block(blocks, "Windows", new Vector3(face, KerbHeight + y, at.Z), new Vector3(0.12f, 1.4f, width - 2f), paint.Glass, solid: false));
            FarDetail(Block(blocks, "Roof", at + new Vector3(0f, h, 0f), new Vector3(depth * 0.4f, 2.2f, width * 0.35f), paint.Concrete, solid: false));
            // a second, shorter building behind the first
            if (random.Next(2) == 0)
                Block(blocks, "BackBuilding", new Vector3(inner + side * (depth + 11f), KerbHeight, at.Z), new Vector3(20f, h * 0.6f + 6f, width),
                    paint.Facades[random.Next(paint.Facades.Length)]);
            z += width + 3f + random.Next(0, 3) * 2f;
        }
    }

    /// <summary>Windows and roof clutter are left out of a block's far version: from across the city
    /// they are a few pixels each and cost their vertices all the same.</summary>
    private static void FarDetail(SceneObject piece)
    {
        foreach (var d in piece.GetComponentsInChildren<MeshDrawer>(includeInactive: true)) d.farDetail = true;
    }

    // ================= the jump =================

    private static void BuildJump(SceneObject city, Paints paint)
    {
        foreach (var plan in Plan.Jumps) BuildJump(city, paint, plan);
    }

    private static void BuildJump(SceneObject city, Paints paint, JumpPlan plan)
    {
        var jump = city.AddChild(plan.Name);
        var foot = plan.Foot;
        float angle = plan.Angle, length = plan.Length;
        float top = Ramp(jump, "JumpRamp", foot, angle, length, plan.Width, paint.Ramp);
        float lip = foot.Z + RampRun(angle, length);
        // red and white boards along the ramp's sides
        for (int i = 0; i < 4; i++)
        {
            float d = (i + 0.5f) * length / 4f;
            var p = foot + new Vector3(0f, MathF.Sin(angle * MathHelpers.Deg2Rad) * d + 0.25f, MathF.Cos(angle * MathHelpers.Deg2Rad) * d);
            foreach (float x in new[] { -(plan.Width * 0.5f + 0.1f), plan.Width * 0.5f + 0.1f })
                Box(jump, "RampRail", p with { X = foot.X + x }, new Vector3(0.2f, 0.5f, length / 4f - 0.1f),
                    MathHelpers.RotationFromEuler(-angle, 0f, 0f), i % 2 == 0 ? paint.Stripes : paint.Kerb, solid: false);
        }
        // the landing: a long, gentle slope starting well beyond the lip at the lip's height
        float landingAngle = plan.LandingAngle;
        float landingLength = top / MathF.Sin(landingAngle * MathHelpers.Deg2Rad);
        float landingRun = RampRun(landingAngle, landingLength);
        var landingFoot = new Vector3(foot.X, 0f, plan.LandingEnd);
        Ramp(jump, "LandingSlope", landingFoot, landingAngle, landingLength, plan.LandingWidth, paint.Road, headingDegrees: 180f);
        // the landing's upper end sits on a block as high as the lip
        float landingTop = plan.LandingEnd - landingRun;
        float deckStart = lip + plan.Gap;
        if (landingTop > deckStart)
        {
            Block(jump, "LandingDeck", new Vector3(foot.X, 0f, (deckStart + landingTop) * 0.5f), new Vector3(plan.LandingWidth, top, landingTop - deckStart), paint.Road);
            // hazard boards on the deck's face across the gap, and kerbs along its edges
            for (int i = 0; i < (int)plan.LandingWidth; i++)
                Block(jump, "DeckFace", new Vector3(foot.X - plan.LandingWidth * 0.5f + 0.5f + i, 0f, deckStart - 0.03f), new Vector3(1f, top, 0.05f),
                    i % 2 == 0 ? paint.Stripes : paint.Kerb, solid: false);
            foreach (float x in new[] { -(plan.LandingWidth * 0.5f - 0.1f), plan.LandingWidth * 0.5f - 0.1f })
                Block(jump, "DeckKerb", new Vector3(foot.X + x, top, (deckStart + landingTop) * 0.5f), new Vector3(0.2f, 0.12f, landingTop - deckStart), paint.Kerb, solid: false);
        }
        // chevrons on the road before the ramp
        for (int i = 1; i <= 3; i++)
            Paint(jump, "Chevron", foot + new Vector3(0f, 0.007f, -6f * i), 5f, 0.6f, paint.Yellow);
    }

    // ================= the hill road =================

    private static void BuildHills(SceneObject city, Paints paint)
    {
        foreach (var plan in Plan.Hills) BuildHill(city, paint, plan);
    }

    /// <summary>A hill road running east: up a slope onto a deck and down the far side.</summary>
    private static void BuildHill(SceneObject city, Paints paint, HillPlan plan)
    {
        var hill = city.AddChild(plan.Name);
        float z = plan.Foot.Z, startX = plan.Foot.X;
        float angle = plan.Angle, length = plan.Length, width = plan.Width, deck = plan.DeckLength;
        float run = RampRun(angle, length);
        float top = Ramp(hill, "HillUp", new Vector3(startX, 0f, z), angle, length, width, paint.Concrete, headingDegrees: 90f);
        Block(hill, "HillDeck", new Vector3(startX + run + deck * 0.5f, 0f, z), new Vector3(deck, top, width), paint.Concrete);
        Ramp(hill, "HillDown", new Vector3(startX + 2f * run + deck, 0f, z), angle, length, width, paint.Concrete, headingDegrees: -90f);
        // parapets along the deck
        foreach (float side in new[] { -1f, 1f })
            Block(hill, "Parapet", new Vector3(startX + run + deck * 0.5f, top, z + side * (width * 0.5f - 0.2f)),
                new Vector3(deck, 0.9f, 0.4f), paint.Stripes);
    }

    // ================= walls =================

    private static void BuildWalls(SceneObject city, Paints paint)
    {
        var walls = city.AddChild("Walls");
        // the far end of the boulevard: a concrete wall with hazard boards, the one to crash into
        float crashWallZ = Plan.Landmark(FirstDistrictPlan.CrashWall).Position.Z;
        Block(walls, "CrashWall", new Vector3(0f, 0f, crashWallZ + 1f), new Vector3(2f * BoulevardHalfWidth + 2f, 3.2f, 2f), paint.Concrete);
        for (float x = -BoulevardHalfWidth + 1f; x < BoulevardHalfWidth; x += 2f)
            Block(walls, "Hazard", new Vector3(x, 0.6f, crashWallZ - 0.03f), new Vector3(1f, 1.2f, 0.05f),
                (int)((x + 20f) / 2f) % 2 == 0 ? paint.Stripes : paint.Kerb, solid: false);
        // the south end and the ends of the cross streets and avenues
        // open where the avenues run on to the ring streets round the quarter (traffic drives
        // through), with room at each side for the lights at their ends
        float outer = AvenueX + 40f, gapIn = AvenueX - AvenueHalfWidth - 3f, gapOut = AvenueX + AvenueHalfWidth + 3f;
        foreach (var (name, z) in new[] { ("SouthWall", SouthEnd - 1f), ("NorthWall", NorthEnd + 1f) })
        {
            Block(walls, name, new Vector3(0f, 0f, z), new Vector3(2f * gapIn, 3.2f, 2f), paint.Concrete);
            foreach (float side in new[] { -1f, 1f })
                Block(walls, name, new Vector3(side * (gapOut + outer) * 0.5f, 0f, z), new Vector3(outer - gapOut, 3.2f, 2f), paint.Concrete);
        }
        foreach (float side in new[] { -1f, 1f })
            Block(walls, "SideWall", new Vector3(side * (AvenueX + AvenueHalfWidth + 1f), 0f, (SouthEnd + NorthEnd) * 0.5f),
                new Vector3(2f, 3.2f, NorthEnd - SouthEnd), paint.Concrete);
        // a free-standing wall across a cross street, leaving a metre of road at each side
        var streetWall = Plan.Landmark(FirstDistrictPlan.StreetWall).Position;
        var blocked = Plan.StreetsOf(StreetKind.CrossStreet).MinBy(c => MathF.Abs(c.From.Y - streetWall.Z))!;
        Block(walls, "StreetWall", streetWall, new Vector3(1.2f, 2.6f, 2f * blocked.HalfWidth - 2f), paint.Concrete, 0f);
    }

    // ================= lamps and trees =================

    private static void BuildStreetFurniture(SceneObject city, Paints paint)
    {
        var furniture = city.AddChild("StreetFurniture");
        int i = 0;
        for (float z = SouthEnd + 12f; z < NorthEnd - 10f; z += 24f, i++)
        {
            if (IsCrossing(z, 4f)) continue;
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (BoulevardHalfWidth + 1.2f);
                if (i % 2 == 0)
                {
                    Post(furniture, "LampPost", new Vector3(x, KerbHeight, z), 0.12f, 6.5f, paint.Iron);
                    Block(furniture, "LampArm", new Vector3(x - side * 0.9f, KerbHeight + 6.4f, z), new Vector3(1.9f, 0.12f, 0.18f), paint.Iron, solid: false);
                    Ball(furniture, "LampGlobe", new Vector3(x - side * 1.7f, KerbHeight + 6.25f, z), new Vector3(0.5f, 0.3f, 0.5f), paint.Lamp, castShadows: false);
                }
                else
                {
                    float tx = side * (BoulevardHalfWidth + 3f);
                    Post(furniture, "TreeTrunk", new Vector3(tx, KerbHeight, z), 0.18f, 3.2f, paint.Bark);
                    Ball(furniture, "TreeCrown", new Vector3(tx, KerbHeight + 4.4f, z), new Vector3(3.6f, 3.4f, 3.6f), paint.Leaves);
                }
            }
        }
    }
}
