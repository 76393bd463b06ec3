/*
 * Assembles the helicopter's visible shape from scaled primitives under a given model object and
 * returns the pieces that other code has to drive. Build works in the model's own space, with the
 * nose towards +Z and the right side towards +X, and leaves the simple solids to Part. Each rotor
 * is an unscaled pivot carrying its controller, a blade holder and a disc, which RotorBlur ties
 * together. The rotor's position and radius come from HelicopterTemplate, while the muzzle flashes
 * come from HeliWeapons.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Glue;
using Zeffrin;

namespace CityRush.Game.Scenes.Vehicles.Helicopter;

/// <summary>The helicopter's look, built under its "Model" child: an olive fuselage with a tinted
/// cockpit canopy, skids, a tail boom with its fin, the rotors (their blades give way to a blurred disc
/// at speed), the gun and the two missile pods, the exhausts, and the dust kicked up under the rotor.</summary>
internal static class HelicopterModel
{
    /// <summary>
    /// Several neighbouring entries share a type, so the compiler will not notice a left and right
    /// swapped in the positional call at the end of Build.
    /// </summary>
    public sealed record Look(HeliRotorController MainRotor, HeliRotorController TailRotor, ParticleEmitter ExhaustLeft,
        ParticleEmitter ExhaustRight, Transform Muzzle, Transform LauncherLeft, Transform LauncherRight,
        ParticleEmitter FlashLeft, ParticleEmitter FlashRight, ParticleEmitter Dust);

    /// <summary>Degrees the weapons point below the nose.</summary>
    public const float FiringDip = 12f;

    private static readonly Material Paint = Material.Lit(new Color(0.28f, 0.34f, 0.22f), "HeliPaint");
    private static readonly Material Dark = Material.Lit(new Color(0.12f, 0.12f, 0.13f), "HeliDark");
    private static readonly Material Metal = Material.Lit(new Color(0.55f, 0.56f, 0.58f), "HeliMetal");
    private static readonly Material Glass = Material.Transparent(new Color(0.35f, 0.55f, 0.7f, 0.55f), lit: true, name: "HeliGlass");
    private static readonly Material Disc = Material.Transparent(new Color(0.1f, 0.1f, 0.1f, 0.28f), name: "HeliRotorDisc");

    public static Look Build(SceneObject model)
    {
        Part(model, "Fuselage", PrimitiveShape.Sphere, new(0f, 1.45f, 0.2f), new(2.2f, 2.2f, 4.6f), Paint);
        Part(model, "Belly", PrimitiveShape.Box, new(0f, 0.95f, -0.3f), new(1.6f, 0.7f, 3.2f), Paint);
        Part(model, "Canopy", PrimitiveShape.Sphere, new(0f, 1.75f, 1.35f), new(1.7f, 1.5f, 2.3f), Glass);
        Part(model, "EngineHousing", PrimitiveShape.Box, new(0f, 2.55f, -0.4f), new(1.1f, 0.6f, 2.2f), Paint);
        // Cylinders stand along Y, so the length of 4.4 goes in Y and the quarter turn lays it
        // along Z. The boom then runs from z = -1.6 back to -6.0, where the fin and tail rotor
        // sit.
        Part(model, "TailBoom", PrimitiveShape.Cylinder, new(0f, 1.9f, -3.8f), new(0.45f, 4.4f, 0.45f), Paint, rotation: new(90f, 0f, 0f));
        Part(model, "TailFin", PrimitiveShape.Box, new(0f, 2.6f, -5.9f), new(0.12f, 1.5f, 0.9f), Paint);
        Part(model, "Stabiliser", PrimitiveShape.Box, new(0f, 1.95f, -5.2f), new(1.8f, 0.08f, 0.5f), Paint);
        // Multiplying by side mirrors both offsets and leans. Only the skids get a name of their
        // own per side; struts, pods and arms repeat theirs, so a search by name cannot tell left
        // from right.
        foreach (float side in new[] { -1f, 1f })
        {
            Part(model, side < 0 ? "SkidLeft" : "SkidRight", PrimitiveShape.Box, new(side * 1.05f, 0.06f, 0.1f), new(0.12f, 0.12f, 3.8f), Dark);
            // The lean swings the strut's foot outwards: half its length, 0.35 × sin 20° ≈ 0.12,
            // moves the foot from 0.9 to 1.02, which lands on the skid centred at 1.05.
            Part(model, "StrutFront", PrimitiveShape.Box, new(side * 0.9f, 0.4f, 1.0f), new(0.1f, 0.7f, 0.1f), Dark, rotation: new(0f, 0f, side * 20f));
            Part(model, "StrutBack", PrimitiveShape.Box, new(side * 0.9f, 0.4f, -0.8f), new(0.1f, 0.7f, 0.1f), Dark, rotation: new(0f, 0f, side * 20f));
            Part(model, "Pod", PrimitiveShape.Cylinder, new(side * 1.5f, 0.95f, 0.7f), new(0.32f, 1.5f, 0.32f), Dark, rotation: new(90f, 0f, 0f));
            Part(model, "PodArm", PrimitiveShape.Box, new(side * 1.2f, 1.05f, 0.7f), new(0.7f, 0.08f, 0.25f), Dark);
        }
        Part(model, "GunBarrel", PrimitiveShape.Cylinder, new(0f, 0.55f, 2.6f), new(0.12f, 0.9f, 0.12f), Dark, rotation: new(90f, 0f, 0f));

        // The pivot itself keeps a scale of one, so spinning it does not distort the hub, blades
        // and disc beneath it.
        var main = model.AddChild("MainRotor", HelicopterTemplate.MainRotorAt);
        var mainRotor = main.AddComponent<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.Y);
        Part(main, "Hub", PrimitiveShape.Cylinder, Vector3.Zero, new(0.35f, 0.35f, 0.35f), Metal);
        var mainBlades = main.AddChild("Blades");
        // Each box spans the full rotor diameter through the hub, so two of them crossed at 90°
        // look like four blades.
        for (int i = 0; i < 2; i++)
            Part(mainBlades, "Blade", PrimitiveShape.Box, Vector3.Zero, new(0.32f, 0.05f, HelicopterTemplate.RotorRadius * 2f), Dark, rotation: new(0f, i * 90f, 0f));
        // A cylinder flattened to 0.02 and as wide as the blades are long, so the blur covers
        // exactly the circle they sweep.
        var mainDisc = Part(main, "Disc", PrimitiveShape.Cylinder, Vector3.Zero, new(HelicopterTemplate.RotorRadius * 2f, 0.02f, HelicopterTemplate.RotorRadius * 2f), Disc);
        main.AddComponent<RotorBlur>(b => { b.rotor = mainRotor; b.blades = mainBlades; b.disc = mainDisc; });

        var tail = model.AddChild("TailRotor", new Vector3(0.2f, 2.55f, -6.1f));
        // The tail rotor spins about X, so its blades are crossed by turning them about X, and its
        // disc is tipped 90° about Z to face sideways.
        var tailRotor = tail.AddComponent<HeliRotorController>(r => r.RotateAxis = HeliRotorController.Axis.X);
        var tailBlades = tail.AddChild("Blades");
        for (int i = 0; i < 2; i++)
            Part(tailBlades, "Blade", PrimitiveShape.Box, Vector3.Zero, new(0.05f, 1.9f, 0.18f), Dark, rotation: new(i * 90f, 0f, 0f));
        var tailDisc = Part(tail, "Disc", PrimitiveShape.Cylinder, Vector3.Zero, new(1.9f, 0.02f, 1.9f), Disc, rotation: new(0f, 0f, 90f));
        tail.AddComponent<RotorBlur>(b => { b.rotor = tailRotor; b.blades = tailBlades; b.disc = tailDisc; });

        // Not part of the returned Look, so code that needs this point has to find it among the
        // model's children.
        model.AddChild("CockpitAnchor", new Vector3(0f, 1.95f, 1.55f));
        // The barrel ends at 2.6 + 0.45 = 3.05, so shots start 0.35 ahead of it. The missile
        // points below likewise lie 0.25 beyond the front of their pods, which end at 1.45.
        var muzzle = model.AddChild("FiringPoint_Machinegun", new Vector3(0f, 0.55f, 3.4f));
        var left = model.AddChild("FiringPoint_MissileLeft", new Vector3(-1.5f, 0.95f, 1.7f));
        var right = model.AddChild("FiringPoint_MissileRight", new Vector3(1.5f, 0.95f, 1.7f));
        // the gun and the launchers look a little down, so a hovering helicopter can hit the ground ahead
        foreach (var point in new[] { muzzle, left, right }) point.Transform.LocalRotation = MathHelpers.RotationFromEuler(FiringDip, 0f, 0f);
        // The weapon points now dip by FiringDip. Rounds fly without gravity, so from a level
        // helicopter 20 units up they reach flat ground about 20 / tan 12° ≈ 94 units ahead.
        var exhaustLeft = Exhaust(model, "Particle_Motor_Left", new Vector3(-0.5f, 2.6f, -1.6f));
        var exhaustRight = Exhaust(model, "Particle_Motor_Right", new Vector3(0.5f, 2.6f, -1.6f));
        var dust = model.AddChild("Dust").AddComponent<ParticleEmitter>(p =>
        {
            // Neither plays on wake nor has a rate, so dust appears only after the holder of the
            // Look starts it and raises the rate.
            p.playOnWake = false; p.rate = 0f; p.lifetime = 1.8f; p.speed = 7f; p.speedSpread = 0.4f; p.coneAngle = 85f;
            p.emitRadius = 2.5f; p.gravity = new Vector3(0f, 0.8f, 0f); p.drag = 1.2f; p.startSize = 0.8f; p.endSize = 4f;
            p.startColor = new Color(0.72f, 0.66f, 0.55f, 0.45f); p.endColor = new Color(0.72f, 0.66f, 0.55f, 0f);
            p.maxParticles = 220; p.material = Material.Particles(Color.white, name: "RotorDust");
        });
        return new Look(mainRotor, tailRotor, exhaustLeft, exhaustRight, muzzle.Transform, left.Transform, right.Transform,
            HeliWeapons.MuzzleFlash(left), HeliWeapons.MuzzleFlash(right), dust);
    }

    private static ParticleEmitter Exhaust(SceneObject model, string name, Vector3 at)
    {
        var obj = model.AddChild(name, at);
        // Turning by -90° about X would point straight up; going on to -150° tips the jet over to
        // the rear, leaving it 30° above level.
        obj.Transform.LocalRotation = MathHelpers.RotationFromEuler(-150f, 0f, 0f);
        return obj.AddComponent<ParticleEmitter>(p =>
        {
            p.playOnWake = false; p.looping = true; p.rate = 18f; p.lifetime = 1.1f; p.speed = 2f; p.coneAngle = 15f;
            p.startSize = 0.25f; p.endSize = 1.3f; p.drag = 0.5f;
            p.startColor = new Color(0.3f, 0.3f, 0.32f, 0.5f); p.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
            p.maxParticles = 60; p.material = Material.Particles(Color.white, name: "HeliExhaust");
        });
    }

    /// <summary>
    /// Size is applied along the shape's own axes before the rotation, so a turned cylinder still
    /// takes its length in Y. Anything parented to the returned part would inherit that scale,
    /// which is why the rotors hang their parts on plain child objects.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material material,
        Vector3? rotation = null)
    {
        var part = parent.AddChild(name, at);
        part.Transform.LocalScale = size;
        // With no rotation given, the part keeps the orientation it was created with.
        if (rotation is { } r) part.Transform.LocalRotation = MathHelpers.RotationFromEuler(r);
        part.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = material; });
        return part;
    }
}
