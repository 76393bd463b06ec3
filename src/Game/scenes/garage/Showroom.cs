using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Garage;

/// <summary>
/// The 3D showroom of scene 0: a dark glossy floor with pools of spotlight, walls with light strips,
/// a turntable whose stand carries the eight garage cars (only the shown one active), and the
/// orbiting camera with its preset views (wheels, rear, top).
/// </summary>
public static class Showroom
{
    public sealed record Parts(SceneObject Root, SceneObject Camera, GarageCamera Orbit, SceneObject[] Cars,
        CarController[] Controllers, Turntable Turntable);

    public static Parts Build(World world)
    {
        var render = RenderSystem.Of(world);
        var env = render.Environment;
        env.ambientMode = AmbientMode.Trilight;
        env.ambientSkyColor = new Color(0.42f, 0.45f, 0.55f);
        env.ambientEquatorColor = new Color(0.25f, 0.26f, 0.3f);
        env.ambientGroundColor = new Color(0.12f, 0.12f, 0.14f);
        env.fog = false;

        var root = world.CreateObject("GarageSet");
        var sun = root.AddChild("KeyLight").AddComponent<Light>();
        sun.intensity = 1.05f;
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.Transform.Rotation = MathHelpers.RotationFromEuler(58f, 30f, 0f);

        Static(root, "Floor", Primitives.Plane(40f, 40f, 4), Material.Lit(new Color(0.11f, 0.12f, 0.14f), "GarageFloor"), Vector3.Zero, Vector3.One);
        var wall = Material.Lit(new Color(0.2f, 0.22f, 0.27f), "GarageWall");
        var strip = Material.Unlit(new Color(1f, 0.62f, 0.2f), "GarageLightStrip");
        Static(root, "BackWall", Primitives.Shared(PrimitiveShape.Box), wall, new Vector3(0f, 4f, 12f), new Vector3(40f, 8f, 0.4f));
        Static(root, "LeftWall", Primitives.Shared(PrimitiveShape.Box), wall, new Vector3(-14f, 4f, 0f), new Vector3(0.4f, 8f, 40f));
        Static(root, "RightWall", Primitives.Shared(PrimitiveShape.Box), wall, new Vector3(14f, 4f, 0f), new Vector3(0.4f, 8f, 40f));
        Static(root, "Ceiling", Primitives.Shared(PrimitiveShape.Box), Material.Lit(new Color(0.08f, 0.085f, 0.1f), "GarageCeiling"), new Vector3(0f, 8.2f, 0f), new Vector3(40f, 0.4f, 40f));
        Static(root, "FrontWall", Primitives.Shared(PrimitiveShape.Box), wall, new Vector3(0f, 4f, -14f), new Vector3(40f, 8f, 0.4f));
        Static(root, "BackStrip", Primitives.Shared(PrimitiveShape.Box), strip, new Vector3(0f, 2.6f, 11.75f), new Vector3(24f, 0.08f, 0.05f));
        Static(root, "LeftStrip", Primitives.Shared(PrimitiveShape.Box), strip, new Vector3(-13.75f, 2.6f, 0f), new Vector3(0.05f, 0.08f, 24f));
        Static(root, "RightStrip", Primitives.Shared(PrimitiveShape.Box), strip, new Vector3(13.75f, 2.6f, 0f), new Vector3(0.05f, 0.08f, 24f));

        // spotlights: lamps on a rig above the turntable, each throwing a soft warm pool on the floor
        // around it, and light panels on the back wall
        var lamp = Material.Unlit(new Color(1f, 0.95f, 0.82f), "SpotLamp");
        var housing = Material.Lit(new Color(0.08f, 0.08f, 0.09f), "SpotHousing");
        var pool = Material.Transparent(new Color(1f, 0.9f, 0.7f, 0.22f), name: "SpotPool");
        var disc = Primitives.SoftDisc(0.5f, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0));
        Static(root, "LampRig", Primitives.Shared(PrimitiveShape.Box), housing, new Vector3(0f, 6.9f, 0f), new Vector3(9f, 0.12f, 0.12f));
        for (int i = 0; i < 6; i++)
        {
            float angle = i * 60f * MathHelpers.Deg2Rad;
            var floorAt = new Vector3(MathF.Sin(angle) * 5.2f, 0.012f, MathF.Cos(angle) * 5.2f);
            Static(root, "SpotPool" + i, disc, pool, floorAt, new Vector3(4.2f, 1f, 4.2f));
            var at = new Vector3(floorAt.X * 0.8f, 6.8f, floorAt.Z * 0.8f);
            Static(root, "SpotHousing" + i, Primitives.Shared(PrimitiveShape.Cylinder), housing, at + new Vector3(0f, 0.12f, 0f), new Vector3(0.55f, 0.14f, 0.55f));
            Static(root, "SpotLamp" + i, Primitives.Shared(PrimitiveShape.Cylinder), lamp, at, new Vector3(0.45f, 0.03f, 0.45f));
        }
        for (int i = -2; i <= 2; i++)
            Static(root, "WallPanel" + (i + 2), Primitives.Shared(PrimitiveShape.Box), Material.Unlit(new Color(0.85f, 0.88f, 0.95f), "WallPanel"),
                new Vector3(i * 4.5f, 4.6f, 11.78f), new Vector3(2.6f, 1.1f, 0.04f));

        // the turntable: a low disc with a lit rim, turning with the stand on it
        var table = world.CreateObject("Turntable");
        table.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Cylinder); d.sharedMaterial = Material.Lit(new Color(0.3f, 0.31f, 0.34f), "TurntableTop"); });
        table.Transform.LocalScale = new Vector3(7.4f, 0.06f, 7.4f);
        table.Transform.Position = new Vector3(0f, 0.03f, 0f);
        var rim = world.CreateObject("TurntableRim", new Vector3(0f, 0.02f, 0f));
        rim.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Cylinder); d.sharedMaterial = Material.Unlit(new Color(0.95f, 0.55f, 0.15f), "TurntableRim"); });
        rim.Transform.LocalScale = new Vector3(7.6f, 0.03f, 7.6f);
        var stand = world.CreateObject("VehicleStand", new Vector3(0f, 0.06f, 0f));
        var turntable = stand.AddComponent<Turntable>(t => t.disc = table.Transform);

        var cars = new SceneObject[CarModels.Garage.Count];
        var controllers = new CarController[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var model = CarModels.Garage[i];
            var template = CarTemplates.Build(world, model, withStatus: true);
            GarageCars.Fit(template, model, i);
            var car = world.Clone(template, stand.Transform.Position + new Vector3(0f, model.Chassis.RestHeight(), 0f), MathHelpers.RotationFromEuler(0f, 180f, 0f), stand.Transform);
            var body = car.GetComponent<Engine.Physics.RigidBody>();
            if (body != null) body.IsKinematic = true;
            // in the showroom the glass shows its tint see-through, so the cabin can be looked into
            var glass = car.GetComponent<CarLook>()?.glass;
            if (glass != null) glass.Blend = BlendMode.Alpha;
            var status = car.GetComponent<Player>();
            if (status != null) status.Enabled = false; // the nitro's status needs the city's managers
            car.SetActive(i == 0);
            cars[i] = car;
            controllers[i] = car.GetComponent<CarController>()!;
        }
        turntable.cars = cars;

        var camObject = world.CreateObject("GarageCam", new Vector3(4f, 2f, -4f));
        camObject.Tag = Camera.MainCameraTag;
        camObject.AddComponent<Camera>(c => { c.fieldOfView = 50f; c.farClip = 120f; c.nearClip = 0.1f; c.clearMode = CameraClear.SolidColor; c.backgroundColor = new Color(0.05f, 0.055f, 0.07f); });
        camObject.AddComponent<Engine.Audio.SoundListener>();
        // the views ride on the stand, so each is taken relative to the car as it stands when asked for
        var views = new[]
        {
            // the car faces the stand's -Z: its front wheels are at -Z, its right side at -X, its rear at +Z
            View(stand, "View_Wheels", new Vector3(-2.4f, 0.6f, -2.4f), new Vector3(0f, 0.35f, -1.2f)),
            View(stand, "View_Rear", new Vector3(1.4f, 1.6f, 5.8f), new Vector3(0f, 0.6f, 0f)),
            // the cars have no modelled cabin, so the third view looks down through the glass from above the bonnet
            View(stand, "View_Top", new Vector3(-1.4f, 3.4f, -3.2f), new Vector3(0f, 0.6f, 0f)),
        };
        var orbit = camObject.AddComponent<GarageCamera>(g =>
        {
            g.target = stand.Transform;
            g.height = 0.9f;
            g.distance = 6.5f;
            g.rotationSpeed = 3f;
            g.viewPositions = views;
        });
        return new Parts(root, camObject, orbit, cars, controllers, turntable);
    }

    private static Transform View(SceneObject stand, string name, Vector3 localPosition, Vector3 localLookAt)
    {
        var view = stand.AddChild(name, localPosition);
        view.Transform.LocalRotation = MathHelpers.LookRotation(localLookAt - localPosition, Vector3.UnitY);
        return view.Transform;
    }

    private static SceneObject Static(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = parent.AddChild(name, position);
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshDrawer>(d => { d.mesh = mesh; d.sharedMaterial = material; d.isStatic = true; });
        return obj;
    }
}
