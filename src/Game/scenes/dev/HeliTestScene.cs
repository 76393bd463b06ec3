/*
 * Builds a self-contained world for trying the helicopter. Scenery comes first, placed around the
 * fixed Pad, Zone and Pool points, and then HeliCombat.Build receives those same points as its
 * layout, so moving one of them shifts scenery and combat together. When the world's autopilot
 * switch names the helicopter, a HeliAutopilot is added last because it needs the finished combat
 * parts.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Gameplay;
using Zeffrin;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// The helicopter on its own (shown with --heli-test): open ground tagged "Ground" with a helipad,
/// a ring of blocks to fly between (on the radar as buildings), a pool of water with its solid
/// surface, and the combat zone 150 m ahead with its three ground enemies, pickups and crates.
/// The player starts in the helicopter, engine off.
/// </summary>
public static class HeliTestScene
{
    public const string Name = "HeliTest";
    public static readonly Vector3 Pad = Vector3.Zero;
    public static readonly Vector3 Zone = new(0f, 0f, 300f);
    public static readonly Vector3 Pool = new(-160f, 0f, 60f);

    private static readonly SkyPreset Sky = new()
    {
        Fog = true, FogDensity = 0.003f, FogColor = new Color(0.72f, 0.78f, 0.86f), Horizon = null,
        Ambient = AmbientMode.Trilight, SunIntensity = 1.1f,
    };

    public static void Build(World world) => Build(world, startInside: true);

    /// <summary>
    /// Returns the combat parts so a caller can reach the helicopter and its systems; startInside
    /// goes straight to HeliCombat.Build.
    /// </summary>
    public static HeliCombat.Parts Build(World world, bool startInside)
    {
        RenderSystem.Of(world).Environment.Apply(world, Sky);
        var ground = BikeTestGround.Flat(world, 1200f, "Ground");
        ground.Tag = HeliTags.Ground;
        Helipad(world, Pad);
        var block = Material.Lit(new Color(0.6f, 0.58f, 0.55f), "TestBlock");
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            // Heights run from 12 to 40 m: block 4 gets 12 + 28 = 40, then block 5 wraps round to
            // 12 + 35 % 30 = 17.
            float height = 12f + (i * 7) % 30;
            var at = new Vector3(MathF.Cos(a) * 110f, height * 0.5f, 60f + MathF.Sin(a) * 110f);
            // Keeps blocks out of the combat zone and the pool. The comparison is strict: block 5
            // stands at (-110, 60), 50 m from the pool's centre, and stays, its side 2 m from the
            // water's edge.
            if (Vector3.Distance(Flat(at), Flat(Zone)) < 60f || Vector3.Distance(Flat(at), Flat(Pool)) < 50f) continue;
            var building = world.CreateObject("Block", at);
            building.Tag = HeliTags.Ground;
            var size = new Vector3(16f, height, 16f);
            building.AddComponent<BoxCollider>(b => b.Size = size);
            building.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Box(size); m.sharedMaterial = block; m.isStatic = true; });
            building.AddComponent<RadarItem>(r => r.TargetType = RadarTargetType.Building);
        }
        // Raised 3 cm so the water doesn't flicker against the ground plane.
        var water = world.CreateObject("Pool", Pool + new Vector3(0f, 0.03f, 0f));
        water.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Plane(80f, 80f, 2);
            m.sharedMaterial = Material.Lit(new Color(0.16f, 0.3f, 0.38f), "PoolWater");
            m.isStatic = true;
            m.castShadows = false;
        });
        // The water's centre and 80 by 80 size repeat those of the drawn pool; change both
        // together, or the surface no longer matches what is seen.
        var parts = HeliCombat.Build(world, new HeliCombat.Layout(Pad, 0f, Zone, 80f, (Pool + new Vector3(0f, 0.05f, 0f), new Vector2(80f, 80f))),
            [], startInside);
        if (world.GetSystem<AutopilotSwitch>() is { Name: AutopilotSwitch.Heli })
            world.CreateObject("Autopilot").AddComponent<HeliAutopilot>(a =>
            {
                // Must be set here: without it HeliAutopilot disables itself on its first frame.
                a.combat = parts;
                a.water = Pool;
                // Heights are zero because the autopilot measures only horizontal distance to
                // these points and holds its own cruise height.
                a.circuit = [new Vector3(-100f, 0f, -150f), new Vector3(100f, 0f, -180f), new Vector3(160f, 0f, -40f)];
            });
        return parts;
    }

    /// <summary>A pale disc with an H, flush with the ground.</summary>
    public static void Helipad(World world, Vector3 at)
    {
        var pad = world.CreateObject("Helipad", at + new Vector3(0f, 0.01f, 0f));
        pad.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.SoftDisc(11f, new Color32(80, 84, 88), new Color32(80, 84, 88));
            m.sharedMaterial = Material.Lit(Color.white, "Helipad");
            m.isStatic = true;
            m.castShadows = false;
        });
        var paint = Material.Unlit(new Color(0.95f, 0.95f, 0.95f), "HelipadH");
        // Each entry is x offset, width and depth. The uprights' inner edges lie at 2.9 - 0.6 =
        // 2.3 either side, so the 4.6 wide crossbar meets them without overlapping.
        foreach (var (x, w, d) in new[] { (-2.9f, 1.2f, 8f), (2.9f, 1.2f, 8f), (0f, 4.6f, 1.2f) })
        {
            var bar = pad.AddChild("H", new Vector3(x, 0.01f, 0f));
            bar.Transform.LocalScale = new Vector3(w, 1f, d);
            bar.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Plane); m.sharedMaterial = paint; m.isStatic = true; });
        }
    }

    /// <summary>
    /// Drops the height, so a tall block's raised centre doesn't add to its distance.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
