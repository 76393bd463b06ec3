/*
 * Builds the places missions refer to as named scene objects, with drawing and collision kept
 * separate: coloured shapes are gathered in a MeshBuilder, and box colliders are added beside them
 * where something must be solid. Build picks one of four landmarks by a block's name, while the
 * car park, petrol station, plaza, compound and harbour each have their own entry method. The
 * warehouse and bank share the hollow Shell; other houses come from CityBuildings.Building, and
 * CityBlocks.Perimeter takes the remainder of some blocks. The Random passed in is handed on, so
 * adding or reordering a draw changes whatever is built after it.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The places the missions use, each a named object: the harbour "Warehouse", the "Bank" with a
/// lobby to walk into, the "Gym", the "Rooftop" building with its "RooftopLadder", the walled
/// "Compound", the "Helipad" on its plaza, the "CarPark", the "PetrolStation"; and the harbour's
/// quay and water with the "MovingPlatform", and the jump ramps.
/// </summary>
internal static class CityLandmarks
{
    private static readonly Color Concrete = new(0.66f, 0.65f, 0.63f), Dark = new(0.14f, 0.14f, 0.15f);
    /// <summary>
    /// Read from the same plan that CityRoads.Pavement uses for its slab height, so landmarks stand
    /// on top of the pavement and follow it if the kerb changes.
    /// </summary>
    private static float Kerb => FirstDistrictPlan.Plan.KerbHeight;

    /// <summary>
    /// The name must match exactly, case included; a null or unknown Landmark matches no case, so
    /// nothing is built and nothing is thrown. The warehouse alone takes no Random, so it leaves
    /// the sequence where it was.
    /// </summary>
    public static void Build(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        switch (b.Landmark)
        {
            case "Warehouse": Warehouse(root, b, paints); break;
            case "Bank": Bank(root, b, paints, random); break;
            case "Gym": Gym(root, b, paints, random); break;
            case "Rooftop": Rooftop(root, b, paints, random); break;
        }
    }

    /// <summary>A hollow shell: four walls (a doorway in the front, facing -Z) and a roof, each solid.</summary>
    private static SceneObject Shell(SceneObject root, string name, Vector3 foot, Vector3 size, float doorWidth, float doorHeight,
        Color wall, CityBuildings.Paints paints)
    {
        // The foot is the middle of the floor, so positions below are relative to it: x and z run
        // from minus half to plus half the size, and y starts at 0.
        var obj = root.AddChild(name, foot);
        obj.Tag = DistrictKit.GroundTag;
        var mb = new MeshBuilder();
        const float t = 0.5f;
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        // Draws a box and gives it a collider of the same centre and size, so what is seen and
        // what is solid cannot drift apart. Separate colliders keep the inside and the doorway
        // open, which one box round the shell would not.
        void Piece(Vector3 centre, Vector3 s, Color c)
        {
            Box(mb, centre, s, c);
            var part = obj.AddChild("Wall", centre);
            part.Tag = DistrictKit.GroundTag;
            part.AddComponent<BoxCollider>(k => k.Size = s);
        }
        Piece(new Vector3(0f, h * 0.5f, hz - t * 0.5f), new Vector3(size.X, h, t), wall);
        // The side walls lose one thickness at each end so they fit between front and back without
        // overlapping: the warehouse's 44 m depth gives 43 m sides.
        Piece(new Vector3(-hx + t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, size.Z - 2f * t), wall);
        Piece(new Vector3(hx - t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, size.Z - 2f * t), wall);
        // Width of the front wall on each side of the door. For the warehouse (52 - 10) / 2 = 21,
        // so the pieces run from -26 to -5 and from 5 to 26. The door must be narrower than the
        // shell, or this becomes zero or negative.
        float side = (size.X - doorWidth) * 0.5f;
        Piece(new Vector3(-hx + side * 0.5f, h * 0.5f, -hz + t * 0.5f), new Vector3(side, h, t), wall);
        Piece(new Vector3(hx - side * 0.5f, h * 0.5f, -hz + t * 0.5f), new Vector3(side, h, t), wall);
        // The lintel fills the space above the door: with a 7 m door in a 12 m wall it is 5 m high
        // and centred at 9.5. The door must be lower than the wall for the box to have a positive
        // height.
        Piece(new Vector3(0f, doorHeight + (h - doorHeight) * 0.5f, -hz + t * 0.5f), new Vector3(doorWidth, h - doorHeight, t), wall);
        // Rests on the wall tops instead of between them, so the shell ends 0.4 m above size.Y.
        Piece(new Vector3(0f, h + 0.2f, 0f), new Vector3(size.X, 0.4f, size.Z), wall * 0.8f);
        // The floor is drawn only, so characters stand on the collider beneath it. Its 0.02 lift
        // keeps it clear of the pavement slabs, drawn 0.002 above the kerb, which would otherwise
        // flicker through.
        Ground(mb, -hx + t, -hz + t, hx - t, hz - t, 0.02f, Color32.From(new Color(0.5f, 0.48f, 0.44f)));
        obj.AddChild("Look").AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh(name); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        return obj;
    }

    private static void Warehouse(SceneObject root, CityBlock b, CityBuildings.Paints paints)
    {
        var c = b.Centre;
        Shell(root, "Warehouse", new Vector3(c.X, Kerb, c.Z + 4f), new Vector3(52f, 12f, 44f), 10f, 7f, new Color(0.56f, 0.5f, 0.42f), paints);
    }

    private static void Bank(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        var c = b.Centre;
        // The 14 m is half the 28 m depth, which puts the front wall's outer face exactly on the
        // setback line; change both together.
        var bank = Shell(root, "Bank", new Vector3(c.X, Kerb, b.Z0 + CityBlocks.Setback + 14f), new Vector3(34f, 8f, 28f), 5f, 4f,
            new Color(0.85f, 0.82f, 0.74f), paints);
        // the lobby: a counter, columns at the door and a floor in stone
        var lobby = bank.AddChild("BankLobby", Vector3.Zero);
        var mb = new MeshBuilder();
        Box(mb, new Vector3(0f, 0.55f, 6f), new Vector3(16f, 1.1f, 1.2f), new Color(0.45f, 0.3f, 0.2f));
        // At z = -14.6 the columns stand just outside the front wall, whose outer face is at -14,
        // and their inner edges at 3.45 m leave the door's 2.5 m half width clear.
        foreach (float x in new[] { -4f, 4f }) Box(mb, new Vector3(x, 4f, -14.6f), new Vector3(1.1f, 8f, 1.1f), new Color(0.92f, 0.9f, 0.85f));
        Box(mb, new Vector3(0f, 8.6f, -14.4f), new Vector3(12f, 1.2f, 0.3f), new Color(0.2f, 0.3f, 0.45f));
        lobby.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("BankLobby"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        // Repeats the centre and size of the counter drawn above, because the lobby mesh brings no
        // collider; move or resize both together.
        lobby.AddChild("Counter", new Vector3(0f, 0.55f, 6f)).AddComponent<BoxCollider>(k => k.Size = new Vector3(16f, 1.1f, 1.2f));
        // towers behind it
        CityBuildings.Building(root, "Tower", b.X0 + CityBlocks.Setback, c.Z + 6f, b.X1 - CityBlocks.Setback, b.Z1 - CityBlocks.Setback, Kerb,
            50f, new FacadeStyle(new Color(0.5f, 0.56f, 0.62f), new Color(0.62f, 0.68f, 0.74f), new Color(0.3f, 0.45f, 0.55f), Glazed: true, Bay: 2.6f), paints, random);
    }

    private static void Gym(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        // The with expression makes a copy whose front edge is the block's middle, leaving b whole
        // for the gym in the front half.
        CityBlocks.Perimeter(root, b with { Z0 = b.Centre.Z }, paints, random, 10f, 18f);
        var c = b.Centre;
        var gym = CityBuildings.Building(root, "Gym", b.X0 + CityBlocks.Setback, b.Z0 + CityBlocks.Setback, b.X1 - CityBlocks.Setback, c.Z - 4f, Kerb, 9f,
            new FacadeStyle(new Color(0.78f, 0.3f, 0.22f), new Color(0.9f, 0.9f, 0.9f), new Color(0.2f, 0.25f, 0.3f), FloorHeight: 4.5f, Bay: 4f, Glazed: true), paints, random);
        var sign = new MeshBuilder();
        // Half the gym's depth, measured from its centre, reaches the front wall; the further 0.3
        // sets the 0.3 m thick sign 0.15 m clear of it. This relies on the gym object's origin
        // being the middle of its footprint, and the depth must match the z values passed above.
        Box(sign, new Vector3(0f, 10f, -(c.Z - 4f - b.Z0 - CityBlocks.Setback) * 0.5f - 0.3f), new Vector3(14f, 2.2f, 0.3f), new Color(0.95f, 0.8f, 0.1f));
        gym.AddChild("GymSign").AddComponent<MeshDrawer>(m => { m.mesh = sign.ToMesh("GymSign"); m.sharedMaterial = paints.ShopWindows; m.isStatic = true; });
    }

    private static void Rooftop(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        var c = b.Centre;
        float x0 = c.X - 14f, x1 = c.X + 14f, z0 = b.Z0 + CityBlocks.Setback, z1 = z0 + 24f;
        // Shared by the walls, the ladder's rails and rungs and the climb's end points, so a
        // change here keeps them level with one another.
        const float height = 20.6f;
        CityBuildings.Building(root, "Rooftop", x0, z0, x1, z1, Kerb, height,
            new FacadeStyle(new Color(0.62f, 0.58f, 0.52f), new Color(0.74f, 0.7f, 0.64f), new Color(0.2f, 0.26f, 0.32f), Clutter: 3), paints, random);
        // the ladder up the building's west side, from the pavement to the roof edge
        var ladder = root.AddChild("RooftopLadder", new Vector3(x0 - 0.35f, Kerb, (z0 + z1) * 0.5f));
        var mb = new MeshBuilder();
        var iron = new Color(0.3f, 0.3f, 0.32f);
        // The rails run 1 m past the roof, to 21.6 m, and the rungs below stop just short of that,
        // at about 21.3 m.
        foreach (float z in new[] { -0.25f, 0.25f }) Box(mb, new Vector3(0f, (height + 1f) * 0.5f, z), new Vector3(0.06f, height + 1f, 0.06f), iron);
        for (float y = 0.3f; y < height + 0.8f; y += 0.3f) Box(mb, new Vector3(0f, y, 0f), new Vector3(0.05f, 0.04f, 0.5f), iron);
        ladder.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Ladder"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        // what a character climbs it by: a trigger at its foot facing the wall (+x), the foot of the
        // rungs, the roof's edge and the spot on the roof where the climber steps off
        float zMid = (z0 + z1) * 0.5f, roof = Kerb + height;
        var foot = ladder.AddChild("LadderFoot");
        // Set through Transform.Position in the same coordinates as the walls, not as an offset
        // from the ladder. The 2 m high trigger centred 1 m up stands on the pavement, and its 1.2
        // m depth reaches from 1.55 m to 0.35 m off the wall.
        foot.Transform.Position = new Vector3(x0 - 0.95f, Kerb + 1f, zMid);
        foot.Transform.Rotation = Engine.MathHelpers.RotationFromEuler(0f, 90f, 0f);
        foot.Layer = Character.CharacterLayers.Triggers;
        foot.AddComponent<BoxCollider>(k => { k.Size = new Vector3(1.2f, 2f, 1.2f); k.IsTrigger = true; });
        // These three markers also take full positions: the foot is turned 90 degrees, so offsets
        // given relative to it would be turned as well. Exit lies 0.8 m inside the roof edge, so
        // the climber ends over the roof and not on its rim.
        var bottom = foot.AddChild("Bottom"); bottom.Transform.Position = new Vector3(x0 - 0.73f, Kerb, zMid);
        var top = foot.AddChild("Top"); top.Transform.Position = new Vector3(x0 - 0.35f, roof, zMid);
        var exit = foot.AddChild("Exit"); exit.Transform.Position = new Vector3(x0 + 0.8f, roof, zMid);
        foot.AddComponent<com.korvane.games.kvTriggerLadderAction>(l => { l.bottom = bottom.Transform; l.top = top.Transform; l.exitTop = exit.Transform; l.climbSpeed = 1.6f; });
        // Subtracting Setback moves the copied block's edge forward, so that a building line set
        // back from it falls 2 m behind the Rooftop building.
        CityBlocks.Perimeter(root, b with { Z0 = z1 + 2f - CityBlocks.Setback }, paints, random, 14f, 34f);
    }

    public static void CarPark(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random, SceneObject population)
    {
        var obj = root.AddChild("CarPark", Vector3.Zero);
        var mb = new MeshBuilder();
        float x0 = b.X0 + 4f, z0 = b.Z0 + 4f, x1 = b.X1 - 4f, z1 = b.Z1 - 4f;
        Ground(mb, x0, z0, x1, z1, Kerb + 0.01f, Color32.From(new Color(0.24f, 0.245f, 0.26f)));
        // Cars hang under population and not under root, which keeps them apart from the fixed
        // scenery.
        var cars = population.AddChild("CarParkCars");
        for (float z = z0 + 6f; z < z1 - 6f; z += 16f)
            for (float x = x0 + 2f; x < x1 - 2.5f; x += 2.8f)
            {
                Ground(mb, x - 0.06f, z - 2.6f, x + 0.06f, z + 2.6f, Kerb + 0.02f, Color32.White);
                // Next(3) gives 0, 1 or 2, so about two bays in three are filled, each car centred
                // in its 2.8 m bay and facing 0 or 180 degrees. The heading is drawn only for
                // filled bays, so the number of draws varies with the result.
                if (random.Next(3) > 0) CityVehicles.ParkedCar(cars, new Vector3(x + 1.4f, Kerb, z), random.Next(2) * 180f, random);
            }
        obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("CarPark"); m.sharedMaterial = paints.Painted; m.isStatic = true; m.castShadows = false; });
        DistrictKit.Ramp(root, "CarParkRamp", new Vector3(b.Centre.X, Kerb, z1 - 14f), 12f, 8f, 5f, Material.Lit(new Color(0.78f, 0.55f, 0.22f), "RampWood"), headingDegrees: 90f);
    }

    public static void PetrolStation(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        var c = b.Centre;
        var obj = root.AddChild("PetrolStation", new Vector3(c.X, Kerb, c.Z - 20f));
        obj.Tag = DistrictKit.GroundTag;
        var mb = new MeshBuilder();
        Box(mb, new Vector3(0f, 5.2f, 0f), new Vector3(24f, 0.8f, 14f), new Color(0.92f, 0.92f, 0.9f));
        Box(mb, new Vector3(0f, 5.7f, -7.05f), new Vector3(24f, 0.5f, 0.1f), new Color(0.1f, 0.55f, 0.3f));
        foreach (float x in new[] { -9f, 9f })
            foreach (float z in new[] { -5f, 5f })
            {
                // Block is given the foot of the shape, while Box and the collider's child take
                // its centre: hence 0 here and 2.4, half of 4.8, on the next line. The posts end
                // at 4.8, the underside of the canopy.
                Block(mb, new Vector3(x, 0f, z), new Vector3(0.5f, 4.8f, 0.5f), new Color(0.85f, 0.85f, 0.85f));
                obj.AddChild("Post", new Vector3(x, 2.4f, z)).AddComponent<BoxCollider>(k => k.Size = new Vector3(0.5f, 4.8f, 0.5f));
            }
        foreach (float x in new[] { -4f, 4f })
        {
            Block(mb, new Vector3(x, 0f, 0f), new Vector3(1.2f, 0.25f, 6f), Concrete);
            Block(mb, new Vector3(x, 0.25f, -1.5f), new Vector3(0.8f, 1.6f, 0.6f), new Color(0.1f, 0.5f, 0.3f));
            Block(mb, new Vector3(x, 0.25f, 1.5f), new Vector3(0.8f, 1.6f, 0.6f), new Color(0.1f, 0.5f, 0.3f));
            // One collider covers the island and both pumps, closing the gap between them.
            obj.AddChild("Pumps", new Vector3(x, 0.9f, 0f)).AddComponent<BoxCollider>(k => k.Size = new Vector3(1.2f, 1.8f, 6f));
        }
        obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("PetrolStation"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        CityBuildings.Building(root, "PetrolShop", c.X - 12f, c.Z + 2f, c.X + 12f, c.Z + 14f, Kerb, 4.6f,
            new FacadeStyle(new Color(0.9f, 0.9f, 0.88f), new Color(0.1f, 0.55f, 0.3f), new Color(0.2f, 0.3f, 0.35f), Clutter: 1), paints, random);
        // The shop's back is at c.Z + 14, so with the setback cancelled the remaining buildings
        // start 4 m behind it.
        CityBlocks.Perimeter(root, b with { Z0 = c.Z + 18f - CityBlocks.Setback }, paints, random, 10f, 20f);
    }

    public static void Plaza(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        var c = b.Centre;
        var pad = root.AddChild("Helipad", new Vector3(c.X, Kerb, c.Z));
        var mb = new MeshBuilder();
        // a pale circle with an H, at ground level
        int centre = mb.AddVertex(new Vector3(0f, 0.02f, 0f), Vector3.UnitY, default, Color32.From(new Color(0.3f, 0.32f, 0.34f)));
        int first = -1, prev = -1;
        // A fan of 32 rim points, 11.25 degrees apart. The loop joins each point to the one
        // before, giving 31 triangles; the first point is remembered so the triangle after the
        // loop can close the circle.
        for (int k = 0; k < 32; k++)
        {
            float a = k * MathF.Tau / 32;
            int v = mb.AddVertex(new Vector3(MathF.Cos(a) * 11f, 0.02f, MathF.Sin(a) * 11f), Vector3.UnitY, default, Color32.From(new Color(0.3f, 0.32f, 0.34f)));
            if (prev >= 0) mb.AddTriangle(centre, prev, v, Vector3.UnitY); else first = v;
            prev = v;
        }
        mb.AddTriangle(centre, prev, first, Vector3.UnitY);
        Ground(mb, -3.5f, -4f, -2.3f, 4f, 0.03f, Color32.White);
        Ground(mb, 2.3f, -4f, 3.5f, 4f, 0.03f, Color32.White);
        // The crossbar ends where the uprights begin, at 2.3 m either side, so the three white
        // pieces share a height without overlapping.
        Ground(mb, -2.3f, -0.6f, 2.3f, 0.6f, 0.03f, Color32.White);
        pad.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Helipad"); m.sharedMaterial = paints.Painted; m.isStatic = true; m.castShadows = false; });
        CityStreetLife.Trees(root, new Vector3(c.X, Kerb, c.Z), MathF.Min(b.Width, b.Depth) * 0.42f, 14f, 6, random);
        DistrictKit.Ramp(root, "PlazaRamp", new Vector3(b.X0 + 12f, Kerb, c.Z - 25f), 12f, 8f, 5f, Material.Lit(new Color(0.78f, 0.55f, 0.22f), "RampWood"), headingDegrees: 90f);
    }

    public static void Compound(SceneObject root, CityBlock b, CityBuildings.Paints paints, Random random)
    {
        var obj = root.AddChild("Compound", b.Centre);
        obj.Tag = DistrictKit.GroundTag;
        var mb = new MeshBuilder();
        // Walls run 3 m inside the block's edge, measured to their centre lines.
        float hx = b.Width * 0.5f - 3f, hz = b.Depth * 0.5f - 3f;
        const float h = 3.2f, t = 0.6f, gate = 8f;
        var wall = new Color(0.6f, 0.58f, 0.55f);
        void Piece(Vector3 centre, Vector3 s)
        {
            Box(mb, centre, s, wall);
            obj.AddChild("CompoundWall", centre).AddComponent<BoxCollider>(k => k.Size = s);
        }
        Piece(new Vector3(0f, h * 0.5f, hz), new Vector3(2f * hx, h, t));
        Piece(new Vector3(-hx, h * 0.5f, 0f), new Vector3(t, h, 2f * hz));
        Piece(new Vector3(hx, h * 0.5f, 0f), new Vector3(t, h, 2f * hz));
        // A 100 m wide block gives hx = 47 and side = 43, so the front walls run from -47 to -4
        // and from 4 to 47, leaving the 8 m gate. hx must exceed 4 for any front wall to remain.
        float side = hx - gate * 0.5f;
        Piece(new Vector3(-hx + side * 0.5f, h * 0.5f, -hz), new Vector3(side, h, t));
        Piece(new Vector3(hx - side * 0.5f, h * 0.5f, -hz), new Vector3(side, h, t));
        // razor wire along the top
        Box(mb, new Vector3(0f, h + 0.15f, hz), new Vector3(2f * hx, 0.3f, 0.2f), Dark);
        obj.AddChild("Look").AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("Compound"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        var c = b.Centre;
        var style = new FacadeStyle(new Color(0.5f, 0.48f, 0.44f), new Color(0.6f, 0.58f, 0.54f), new Color(0.15f, 0.17f, 0.2f), ShopFront: false, Clutter: 2);
        // House and shed keep fixed offsets while the walls follow the block. The shed reaches 30
        // m east and the house 25 m back, so they fit inside only when the block is more than
        // about 66.6 m wide and 56.6 m deep.
        CityBuildings.Building(root, "CompoundHouse", c.X - 25f, c.Z + 5f, c.X + 5f, c.Z + 25f, Kerb, 7f, style, paints, random);
        CityBuildings.Building(root, "CompoundShed", c.X + 12f, c.Z - 5f, c.X + 30f, c.Z + 20f, Kerb, 5f, style, paints, random);
    }

    /// <summary>The quay along the harbour's edge, the water beyond it, the moving deck and a ramp.</summary>
    public static void Harbour(SceneObject city, CityBuildings.Paints paints)
    {
        var harbour = city.AddChild("Harbour");
        float z = CityGridPlan.QuayZ;
        var quay = new MeshBuilder();
        // Height 0.004 puts the quay just above the road surface (RoadY, 0.003) and below the lane
        // paint (0.008), so the order of the layers holds where they meet.
        Ground(quay, -500f, CityGridPlan.RowsZ[^1] + 3.5f, 500f, z, 0.004f, Color32.From(new Color(0.52f, 0.5f, 0.47f)));
        for (float x = -495f; x < 500f; x += 6f) Block(quay, new Vector3(x, 0f, z - 0.6f), new Vector3(0.35f, 0.8f, 0.35f), new Color(0.2f, 0.2f, 0.22f));
        harbour.AddChild("Quay").AddComponent<MeshDrawer>(m => { m.mesh = quay.ToMesh("Quay"); m.sharedMaterial = paints.Painted; m.isStatic = true; m.castShadows = false; });
        // a low wall along the edge, open where the lift comes down to the quay
        foreach (var (x0, x1) in new[] { (-500f, 300f), (345f, 500f) })
        {
            var edge = harbour.AddChild("QuayEdge", new Vector3((x0 + x1) * 0.5f, 0.55f, z - 0.1f));
            edge.Tag = DistrictKit.GroundTag;
            edge.AddComponent<BoxCollider>(k => k.Size = new Vector3(x1 - x0, 1.1f, 0.4f));
        }
        // The plane is 120 m deep and centred 60 m out, so its near side meets the quay's edge
        // exactly.
        var water = harbour.AddChild("HarbourWater", new Vector3(0f, 0.01f, z + 60f));
        water.Tag = "Water";
        water.Layer = 4;
        water.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Plane(1400f, 120f, 4);
            m.sharedMaterial = Material.Lit(new Color(0.16f, 0.3f, 0.38f), "HarbourWater");
            m.isStatic = true;
            m.castShadows = false;
        });
        // the moving deck: a lift between the quay and a pier deck six metres up
        var pier = harbour.AddChild("PierDeck", new Vector3(330f, 3f, z + 14f));
        pier.Tag = DistrictKit.GroundTag;
        pier.AddComponent<BoxCollider>(k => k.Size = new Vector3(20f, 6f, 20f));
        var pierLook = new MeshBuilder();
        Box(pierLook, Vector3.Zero, new Vector3(20f, 6f, 20f), Concrete);
        pier.AddChild("Look").AddComponent<MeshDrawer>(m => { m.mesh = pierLook.ToMesh("Pier"); m.sharedMaterial = paints.Painted; m.isStatic = true; });
        // Centred 0.25 m below zero and 0.5 m thick, the deck's top starts level with the quay.
        // The 6 m offset below brings it to the pier's top, so the pier's height and that offset
        // must change together.
        var lift = harbour.AddChild("MovingPlatform", new Vector3(312f, -0.25f, z + 14f));
        lift.Tag = DistrictKit.GroundTag;
        lift.AddComponent<BoxCollider>(k => k.Size = new Vector3(10f, 0.5f, 10f));
        // Kinematic, so forces and the weight of what stands on it do not push it about; its
        // movement comes from code.
        lift.AddComponent<RigidBody>(r => { r.IsKinematic = true; r.Mass = 5000f; });
        lift.AddComponent<MovingPlatform>(p => { p.offset = new Vector3(0f, 6f, 0f); p.speed = 1.2f; p.pause = 4f; });
        // Not marked static, unlike the fixed scenery, because this mesh has to move with the
        // lift.
        lift.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Box(new Vector3(10f, 0.5f, 10f));
            m.sharedMaterial = Material.Lit(new Color(0.85f, 0.6f, 0.12f), "LiftDeck");
        });
        DistrictKit.Ramp(harbour, "QuayRamp", new Vector3(-250f, 0f, z - 9f), 12f, 8f, 5f, Material.Lit(new Color(0.78f, 0.55f, 0.22f), "RampWood"), headingDegrees: 90f);
    }
}
