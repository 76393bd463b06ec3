/*
 * Builds the drawn part of a car out of scaled boxes. CarMaterials.For turns a CarModel's colours
 * into materials, and CarBodies.Build then reads the same model's size and shape and adds one
 * child object per box. Build first derives a few heights (clearance, belt, roof) and places the
 * boxes relative to them, so one set of formulas serves cars of different sizes. The shape enters
 * twice: through the proportions from OutlineOf, and through the switch of extras that ends Build.
 * The rim meshes stand apart from this path, since they depend on no model and are made once, on
 * the first read of RimMeshes.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>The materials of one car, kept apart so the garage can recolour paint, glass, mirrors and rims.</summary>
public sealed class CarMaterials
{
    public required Material Paint, Trim, Glass, Mirror, Rim, Tyre, Dark, HeadLight, TailLight;

    /// <summary>
    /// Tyre, Dark and HeadLight are the same static instances for every car, so recolouring one of
    /// them changes all cars. The other materials are made per call and named after the model.
    /// </summary>
    public static CarMaterials For(CarModel m) => new()
    {
        Paint = Material.Lit(m.Paint, m.Name + "Paint"),
        Trim = Material.Lit(m.Trim, m.Name + "Trim"),
        Glass = Material.Lit(new Color(0.12f, 0.16f, 0.22f), m.Name + "Glass"),
        Mirror = Material.Lit(new Color(0.75f, 0.78f, 0.82f), m.Name + "Mirror"),
        Rim = Material.Lit(m.RimColour, m.Name + "Rim"),
        Tyre = SharedTyre,
        Dark = SharedDark,
        HeadLight = SharedHeadLight,
        TailLight = Material.Unlit(TailLightDim, m.Name + "TailLight"),
    };

    private static readonly Material SharedTyre = Material.Lit(new Color(0.07f, 0.07f, 0.08f), "CarTyre");
    private static readonly Material SharedDark = Material.Lit(new Color(0.1f, 0.1f, 0.11f), "CarBumper");
    private static readonly Material SharedHeadLight = Material.Unlit(new Color(1f, 0.97f, 0.85f), "CarHeadLight");
    /// <summary>
    /// For starts the tail lights at the dim colour because CarBrakeLights begins in its "off"
    /// state and writes a colour only when braking changes. Another starting colour would stay
    /// visible until the first time the car brakes.
    /// </summary>
    public static readonly Color TailLightDim = new(0.55f, 0.04f, 0.04f), TailLightLit = new(1f, 0.12f, 0.1f);
}

/// <summary>
/// Car bodies from boxes: a lower body to the belt line, a glass cabin under a painted roof, bumpers,
/// lights and mirrors, and what sets each outline apart (a spoiler, a bed, a light bar, a wing).
/// Heights are measured from the ground under the car at rest.
/// </summary>
public static class CarBodies
{
    /// <summary>
    /// All four are fractions. Belt is the share of the height between clearance and roof top;
    /// CabinLength and CabinCentre are shares of the car's length, the centre counted from mid-car
    /// and positive toward the front; RoofTaper shrinks the roof against the cabin.
    /// </summary>
    private readonly record struct Outline(float Belt, float CabinLength, float CabinCentre, float RoofTaper);

    /// <summary>
    /// The last arm catches Estate and also any shape added to the enum later, which would silently
    /// get the estate's proportions.
    /// </summary>
    private static Outline OutlineOf(CarShape shape) => shape switch
    {
        CarShape.Hatchback => new(0.55f, 0.52f, -0.1f, 0.9f),
        CarShape.SportsCar => new(0.55f, 0.36f, -0.08f, 0.8f),
        CarShape.MuscleCar => new(0.6f, 0.34f, -0.1f, 0.85f),
        CarShape.Suv => new(0.5f, 0.62f, -0.07f, 0.95f),
        CarShape.Pickup => new(0.52f, 0.28f, 0.08f, 0.95f),
        CarShape.Supercar => new(0.5f, 0.33f, 0.02f, 0.75f),
        CarShape.PoliceCar => new(0.55f, 0.44f, -0.05f, 0.88f),
        CarShape.Van => new(0.45f, 0.22f, 0.33f, 0.95f),
        CarShape.MonsterTruck => new(0.7f, 0.28f, 0.08f, 0.95f),
        CarShape.Bus => new(0.4f, 0.9f, 0f, 1f),
        CarShape.Sedan => new(0.55f, 0.44f, -0.05f, 0.88f),
        _ => new(0.55f, 0.58f, -0.12f, 0.92f), // estate
    };

    /// <summary>Builds the body under <paramref name="body"/>; <paramref name="groundY"/> is the
    /// ground's height in the car's frame at rest.</summary>
    public static void Build(SceneObject body, CarModel m, CarMaterials mats, float groundY, float clearance)
    {
        // Size holds length, width, height in X, Y, Z, while the boxes below use x for width, y
        // for height and z for length, so L goes into the z arguments.
        float L = m.Size.X, W = m.Size.Y, H = m.Size.Z;
        var o = OutlineOf(m.Shape);
        float g = clearance;
        // With g = 0.155, H = 1.5 and a hatchback's 0.55, the belt is 0.155 + 1.345 × 0.55 ≈ 0.895
        // above the ground.
        float belt = g + (H - g) * o.Belt;
        void Box(string name, float x, float y, float z, float sx, float sy, float sz, Material mat, Vector3 euler = default)
        {
            // The y passed in is a height above the ground; adding groundY moves it into the car's
            // frame. With groundY = -0.17, a box at 0.5 lands at 0.33.
            var part = body.AddChild(name, new Vector3(x, groundY + y, z));
            part.Transform.LocalScale = new Vector3(sx, sy, sz);
            if (euler != default) part.Transform.LocalRotation = MathHelpers.RotationFromEuler(euler);
            part.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = mat; });
        }

        // lower body and cabin
        if (m.Shape == CarShape.Van || m.Shape == CarShape.Bus)
        {
            Box("LowerBody", 0f, (g + belt) * 0.5f, 0f, W, belt - g, L, mats.Paint);
            float glassTop = g + (H - g) * 0.86f;
            if (m.Shape == CarShape.Bus)
            {
                // The widths are staggered on purpose: glass at 0.99 W, pillars at 1.005 W and
                // stripe at 1.01 W. Equal widths would put their side faces in one plane, and the
                // pillar block shows only because it stands out past the glass.
                Box("WindowBand", 0f, (belt + glassTop) * 0.5f, 0f, W * 0.99f, glassTop - belt, L * 0.97f, mats.Glass);
                Box("Pillars", 0f, (belt + glassTop) * 0.5f, 0f, W * 1.005f, glassTop - belt, L * 0.12f, mats.Paint);
                Box("Roof", 0f, (glassTop + H) * 0.5f, 0f, W, H - glassTop, L, mats.Paint);
                Box("Stripe", 0f, belt - 0.08f, 0f, W * 1.01f, 0.14f, L * 0.95f, mats.Trim);
            }
            else
            {
                // Runs from -0.5 L to 0.26 L, so it is flush with the rear end and leaves the
                // front quarter to the cab. The cab roof starts at 0.2 L and so overlaps it,
                // leaving no gap.
                Box("CargoBox", 0f, (belt + H) * 0.5f, -L * 0.12f, W, H - belt, L * 0.76f, mats.Paint);
                Box("Windscreen", 0f, (belt + glassTop) * 0.5f, L * 0.38f, W * 0.94f, glassTop - belt, L * 0.2f, mats.Glass, new Vector3(-12f, 0f, 0f));
                Box("CabRoof", 0f, glassTop + (H - glassTop) * 0.4f, L * 0.33f, W * 0.96f, (H - glassTop) * 0.8f, L * 0.26f, mats.Paint);
                Box("SideStripe", 0f, belt + 0.2f, -L * 0.12f, W * 1.01f, 0.18f, L * 0.7f, mats.Trim);
            }
        }
        else
        {
            Box("LowerBody", 0f, (g + belt) * 0.5f, 0f, W, belt - g, L, mats.Paint);
            // Leaves room for the 0.07 thick roof slab, whose top then comes out exactly at H.
            float roof = H - 0.07f;
            float cabinLength = L * o.CabinLength, cz = L * o.CabinCentre;
            Box("Cabin", 0f, (belt + roof) * 0.5f, cz, W * 0.86f, roof - belt, cabinLength, mats.Glass);
            Box("Roof", 0f, roof + 0.035f, cz, W * 0.86f * o.RoofTaper, 0.07f, cabinLength * o.RoofTaper, mats.Paint);
            // Each pillar is one box across the whole cabin, 0.01 W wider than the glass so that
            // it shows on both sides.
            Box("PillarFront", 0f, (belt + roof) * 0.5f, cz + cabinLength * 0.47f, W * 0.87f, roof - belt, 0.06f, mats.Paint);
            Box("PillarRear", 0f, (belt + roof) * 0.5f, cz - cabinLength * 0.47f, W * 0.87f, roof - belt, 0.08f, mats.Paint);
            Box("MirrorLeft", -W * 0.5f - 0.06f, belt + 0.08f, cz + cabinLength * 0.42f, 0.12f, 0.1f, 0.14f, mats.Mirror);
            Box("MirrorRight", W * 0.5f + 0.06f, belt + 0.08f, cz + cabinLength * 0.42f, 0.12f, 0.1f, 0.14f, mats.Mirror);
        }

        // bumpers and lights
        Box("FrontBumper", 0f, g + 0.12f, L * 0.5f + 0.04f, W * 1.01f, 0.22f, 0.14f, mats.Dark);
        // Centred 0.04 past the body's end and 0.14 deep, a bumper reaches 0.11 outside and 0.03
        // inside the body, so no gap opens between them.
        Box("RearBumper", 0f, g + 0.12f, -L * 0.5f - 0.04f, W * 1.01f, 0.22f, 0.14f, mats.Dark);
        // Lights sit just under the belt, but never lower than 0.3 above the body's underside,
        // which keeps them clear of the bumper's top at g + 0.23. The floor takes over when the
        // lower body is less than 0.46 tall.
        float lightY = MathF.Max(g + 0.3f, belt - 0.16f);
        Box("HeadLightLeft", -W * 0.35f, lightY, L * 0.5f + 0.01f, W * 0.2f, 0.12f, 0.06f, mats.HeadLight);
        Box("HeadLightRight", W * 0.35f, lightY, L * 0.5f + 0.01f, W * 0.2f, 0.12f, 0.06f, mats.HeadLight);
        Box("TailLightLeft", -W * 0.38f, lightY, -L * 0.5f - 0.01f, W * 0.16f, 0.12f, 0.06f, mats.TailLight);
        Box("TailLightRight", W * 0.38f, lightY, -L * 0.5f - 0.01f, W * 0.16f, 0.12f, 0.06f, mats.TailLight);

        // Shapes without a case, such as Hatchback and Sedan, get no extras.
        switch (m.Shape)
        {
            case CarShape.SportsCar:
                Box("Spoiler", 0f, belt + 0.14f, -L * 0.46f, W * 0.9f, 0.05f, 0.3f, mats.Trim);
                Box("SpoilerPostLeft", -W * 0.3f, belt + 0.06f, -L * 0.46f, 0.05f, 0.12f, 0.12f, mats.Trim);
                Box("SpoilerPostRight", W * 0.3f, belt + 0.06f, -L * 0.46f, 0.05f, 0.12f, 0.12f, mats.Trim);
                break;
            case CarShape.MuscleCar:
                Box("BonnetScoop", 0f, belt + 0.06f, L * 0.22f, W * 0.3f, 0.12f, L * 0.18f, mats.Dark);
                Box("StripeLeft", -W * 0.1f, belt + 0.005f, 0f, W * 0.08f, 0.01f, L * 1.0f, mats.Trim);
                Box("StripeRight", W * 0.1f, belt + 0.005f, 0f, W * 0.08f, 0.01f, L * 1.0f, mats.Trim);
                break;
            case CarShape.Suv:
                Box("RoofRailLeft", -W * 0.33f, H + 0.03f, -L * 0.07f, 0.05f, 0.06f, L * 0.5f, mats.Dark);
                Box("RoofRailRight", W * 0.33f, H + 0.03f, -L * 0.07f, 0.05f, 0.06f, L * 0.5f, mats.Dark);
                Box("SpareWheel", 0f, belt + 0.1f, -L * 0.5f - 0.15f, 0.6f, 0.6f, 0.2f, mats.Tyre);
                break;
            case CarShape.Pickup:
            case CarShape.MonsterTruck:
                // The bed runs from -0.48 L to -0.04 L and meets the cabin, whose rear is at 0.08
                // L - 0.14 L = -0.06 L for both shapes. Moving or resizing that cabin in OutlineOf
                // means moving the bed too.
                Box("BedFloor", 0f, belt - 0.02f, -L * 0.26f, W * 0.9f, 0.04f, L * 0.44f, mats.Dark);
                Box("BedWallLeft", -W * 0.47f, belt + 0.2f, -L * 0.26f, 0.06f, 0.4f, L * 0.46f, mats.Paint);
                Box("BedWallRight", W * 0.47f, belt + 0.2f, -L * 0.26f, 0.06f, 0.4f, L * 0.46f, mats.Paint);
                Box("Tailgate", 0f, belt + 0.2f, -L * 0.49f, W * 0.94f, 0.4f, 0.06f, mats.Paint);
                if (m.Shape == CarShape.MonsterTruck)
                {
                    Box("RollBar", 0f, H + 0.2f, L * 0.0f, W * 0.9f, 0.1f, 0.1f, mats.Trim);
                    // Hangs from g - 0.4 to g - 0.1, so it needs a high clearance: at 1.3 it spans
                    // 0.9 to 1.2 above the ground.
                    Box("Frame", 0f, g - 0.25f, 0f, W * 0.5f, 0.3f, L * 0.9f, mats.Trim);
                    Box("RoofLights", 0f, H + 0.05f, L * 0.12f, W * 0.6f, 0.1f, 0.12f, mats.HeadLight);
                }
                break;
            case CarShape.Supercar:
                Box("Wing", 0f, H + 0.12f, -L * 0.44f, W * 0.95f, 0.05f, 0.38f, mats.Trim, new Vector3(-6f, 0f, 0f));
                Box("WingPostLeft", -W * 0.28f, H - 0.05f, -L * 0.44f, 0.05f, 0.35f, 0.14f, mats.Trim);
                Box("WingPostRight", W * 0.28f, H - 0.05f, -L * 0.44f, 0.05f, 0.35f, 0.14f, mats.Trim);
                Box("Splitter", 0f, g + 0.02f, L * 0.5f + 0.08f, W * 0.98f, 0.04f, 0.3f, mats.Trim);
                Box("SideIntakeLeft", -W * 0.5f - 0.01f, belt - 0.1f, -L * 0.08f, 0.02f, 0.2f, L * 0.22f, mats.Dark);
                Box("SideIntakeRight", W * 0.5f + 0.01f, belt - 0.1f, -L * 0.08f, 0.02f, 0.2f, L * 0.22f, mats.Dark);
                break;
            case CarShape.PoliceCar:
                // This half shares the tail-light material, so it takes on any colour change made
                // to the tail lights.
                Box("LightBarRed", -W * 0.18f, H + 0.05f, -L * 0.04f, W * 0.32f, 0.1f, 0.22f, mats.TailLight);
                Box("LightBarBlue", W * 0.18f, H + 0.05f, -L * 0.04f, W * 0.32f, 0.1f, 0.22f, PoliceBlue);
                Box("DoorPanelLeft", -W * 0.5f - 0.005f, (g + belt) * 0.55f, -L * 0.04f, 0.01f, (belt - g) * 0.7f, L * 0.45f, mats.Trim);
                Box("DoorPanelRight", W * 0.5f + 0.005f, (g + belt) * 0.55f, -L * 0.04f, 0.01f, (belt - g) * 0.7f, L * 0.45f, mats.Trim);
                Box("PushBar", 0f, g + 0.3f, L * 0.5f + 0.12f, W * 0.6f, 0.35f, 0.06f, mats.Dark);
                break;
            case CarShape.Van:
                Box("Bumper", 0f, g + 0.12f, L * 0.5f + 0.04f, W * 1.01f, 0.22f, 0.14f, mats.Dark);
                break;
            case CarShape.Bus:
                Box("Destination", 0f, H - 0.3f, L * 0.5f + 0.01f, W * 0.7f, 0.25f, 0.04f, mats.HeadLight);
                break;
        }
    }

    /// <summary>
    /// One instance for every police car, unlike the tail-light material, which is made per call of
    /// For.
    /// </summary>
    private static readonly Material PoliceBlue = Material.Unlit(new Color(0.1f, 0.25f, 1f), "PoliceBlue");

    /// <summary>Nine rim designs, each one mesh of unit radius and width across X, shared by every car.</summary>
    public static IReadOnlyList<Mesh> RimMeshes => Rims.Value;
    private static readonly Lazy<Mesh[]> Rims = new(MakeRims);

    private static Mesh[] MakeRims()
    {
        var rims = new Mesh[9];
        var cylinder = Primitives.Shared(PrimitiveShape.Cylinder);
        var box = Primitives.Shared(PrimitiveShape.Box);
        // Turns the cylinder's length from Y onto X, the axis a wheel spins about.
        var axle = MathHelpers.RotationFromEuler(0f, 0f, 90f);
        for (int k = 0; k < rims.Length; k++)
        {
            var b = new MeshBuilder();
            // a hub and a disc, then spokes: their number, width and the disc's size differ by design
            b.AddMesh(cylinder, Matrix4x4.CreateScale(0.28f, 1.04f, 0.28f) * Matrix4x4.CreateFromQuaternion(axle));
            // Scale comes before rotation in these products, so the middle factor is still the
            // thickness along the cylinder's own axis. At 0.6 against the hub's 1.04, the hub
            // stands out of the disc.
            b.AddMesh(cylinder, Matrix4x4.CreateScale(k % 3 == 0 ? 1.5f : 1.35f, 0.6f, k % 3 == 0 ? 1.5f : 1.35f) * Matrix4x4.CreateFromQuaternion(axle));
            // Spoke counts run 3 to 7 and then repeat from k = 5, while the integer division k / 3
            // widens the spokes every third design, so no two designs match. For k = 7 that gives
            // 5 boxes of width 0.2 and the smaller disc.
            int spokes = 3 + k % 5;
            float width = 0.1f + 0.05f * (k / 3);
            for (int i = 0; i < spokes; i++)
            {
                // Each box passes through the hub and forms two opposite arms, so half a turn
                // shared among them spaces the arms evenly: 3 boxes at 0°, 60° and 120° make six
                // arms.
                var turn = Matrix4x4.CreateRotationX(MathF.PI * i / spokes);
                b.AddMesh(box, Matrix4x4.CreateScale(1.02f, 1.45f, width) * turn);
            }
            rims[k] = b.ToMesh("Rim" + k);
        }
        return rims;
    }
}
