using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Character;
using CityRush.Game.Scenes.City;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// The fighting ground up the boulevard from the spawn, on the yard's side of it: crates to hide behind, a squad of fist fighters in
/// front and a squad of gunmen behind them, each walking its beat until the player steps onto the
/// ground, and passers-by strolling the pavement alongside who run from gunfire. Every enemy carries
/// a lock-on target with its indicator.
/// </summary>
public sealed class TrainingSquads : Component
{
    public const int SquadSize = 4;
    public const int PedestrianCount = 6;
    /// <summary>The ground's near and far edges, in metres from its origin.</summary>
    public const float ArenaStart = 0f, ArenaEnd = 24f;

    public Transform? player;
    public Vector3 origin;
    public Quaternion rotation = Quaternion.Identity;
    public readonly List<ControlAI> enemies = new();
    public readonly List<PedestrianAI> pedestrians = new();
    /// <summary>The two gunmen on the player's side, following it from the spawn.</summary>
    public readonly List<CompanionAI> companions = new();
    public const int CompanionCount = 2;
    public bool awake { get; private set; }

    private static readonly Material Crate = Material.Lit(new Color(0.55f, 0.4f, 0.22f), "SquadCrate");
    private static readonly Material Line = Material.Unlit(new Color(0.9f, 0.75f, 0.2f), "ArenaLine");

    public sealed record Parts(TrainingSquads Squads, TargetIndicatorBuilder.Parts LockOnHud);

    /// <param name="city">The city the ground stands in: the passers-by walk its pavements (without
    /// one, a beat up and down beside the ground).</param>
    public static Parts Build(World world, Vector3 origin, float headingDegrees, Transform player, CityPlan? city = null)
    {
        var rotation = MathHelpers.RotationFromEuler(0f, headingDegrees, 0f);
        Vector3 At(float x, float z) => origin + Vector3.Transform(new Vector3(x, 0f, z), rotation);
        var root = world.CreateObject("Training Squads");
        var hud = TargetIndicatorBuilder.Build(world);
        var squads = root.AddComponent<TrainingSquads>(s => { s.player = player; s.origin = origin; s.rotation = rotation; });
        // the screen's lock-on button, for a player without Tab or a middle button
        var lockOn = player.Object.GetComponent<kvLockOn>();
        if (lockOn != null)
        {
            var button = CityRush.Engine.Interface.InterfaceBuilder.AddButton(hud.Canvas, "LockOnButton", "LOCK", fontSize: 18f);
            button.GetComponent<CityRush.Engine.Interface.ScreenRect>()!.Pin(new Vector2(1f, 0f), new Vector2(-70f, 200f), new Vector2(96f, 44f));
            button.onClick.AddListener(lockOn.lockOnInput.PressFromScreen);
        }

        // the ground's edge, painted, and crates with a cover point on their far side
        DistrictKit.Block(root, "ArenaLine", At(-4.5f, ArenaStart), new Vector3(8f, 0.02f, 0.15f), Line, headingDegrees, solid: false);
        var crates = new (float x, float z)[] { (-1.5f, 7f), (-4.5f, 8.5f), (-7.5f, 7f), (-3f, 13.5f), (-6.5f, 14f) };
        foreach (var (x, z) in crates)
        {
            DistrictKit.Block(root, "Crate", At(x, z), new Vector3(1.6f, 1.2f, 0.8f), Crate, headingDegrees);
            world.CreateObject("CoverPoint", At(x, z + 0.9f)).AddComponent<CoverPoint>();
        }

        // the walkable graph over the ground and the pavement beside it, fine enough to find the gaps
        // between the crates (laid on the first frame, when the crates' colliders stand)
        var corners = new[] { At(-14f, -18f), At(3f, -18f), At(-14f, ArenaEnd + 8f), At(3f, ArenaEnd + 8f) };
        root.AddComponent<CityRush.Game.Scenes.Glue.NavigationGround>(n =>
        {
            n.min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Z));
            n.max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Z));
            n.spacing = 1f;
            n.clearance = 0.45f;
        });

        // fist fighters in front, walking a beat across the ground
        for (int i = 0; i < SquadSize; i++)
        {
            float x = -1.5f - i * 2f;
            var ai = AIBuilder.BuildMelee(world, "Boxer" + (i + 1), At(x, 10.5f), headingDegrees + 180f, CharacterLook.Variant(10 + i));
            ai.waypoints = new List<Vector3> { At(x, 10.5f), At(x - 0.8f, 11.8f), At(x, 12.2f) };
            squads.Enlist(ai, "Boxer " + (i + 1), hud.Template);
        }
        // gunmen at the back
        for (int i = 0; i < SquadSize; i++)
        {
            float x = -1.5f - i * 2f;
            var ai = AIBuilder.BuildShooter(world, "Gunman" + (i + 1), At(x, 18f), headingDegrees + 180f, CharacterLook.Variant(20 + i),
                i % 2 == 0 ? ItemCatalog.Pistol : ItemCatalog.AssaultRifle);
            ai.waypoints = new List<Vector3> { At(x, 18f), At(x - 0.8f, 20f) };
            ai.aimError = 0.55f;
            ai.ChangeShootingFrequency(0.4f, 1.1f, 1.2f, 2.4f);
            squads.Enlist(ai, "Gunman " + (i + 1), hud.Template);
        }

        // two companions waiting on the pavement by the way in, off the road; they join the
        // player when it comes by and hold their fire until the squads are awake
        var leader = player.Object.GetComponent<CharacterHealth>();
        if (leader != null)
            for (int i = 0; i < CompanionCount; i++)
            {
                var mate = AIBuilder.BuildCompanion(world, "Companion" + (i + 1), At(-9.7f, i == 0 ? -1f : 1f), headingDegrees, CharacterLook.Variant(40 + i), leader,
                    i == 0 ? ItemCatalog.AssaultRifle : ItemCatalog.Pistol);
                mate.followOffset = new Vector3(i == 0 ? 1.5f : -1.5f, 0f, -1.5f);
                mate.joinDistance = 8f;
                mate.senseFoes = false;
                mate.aimError = 0.55f;
                squads.companions.Add(mate);
            }

        // the people on the pavement alongside (the boulevard's west one), walking the city's pavements
        var pavement = city != null ? CityPavements.Plan(city) : null;
        for (int i = 0; i < PedestrianCount; i++)
        {
            float x = i % 2 == 0 ? -10.6f : -11.6f;
            float z0 = -14f + i * 7f;
            var route = new List<Vector3> { At(x, z0), At(x, i % 2 == 0 ? 30f : -16f), At(x, z0) };
            var passer = AIBuilder.BuildPedestrian(world, "Passer" + (i + 1), At(x, z0), headingDegrees + (i % 2 == 0 ? 0f : 180f), CharacterLook.Variant(30 + i), route);
            passer.pavement = pavement;
            passer.laneOffset = i % 2 == 0 ? -0.45f : 0.45f;
            squads.pedestrians.Add(passer);
        }
        return new Parts(squads, hud);
    }

    private void Enlist(ControlAI ai, string displayName, SceneObject template)
    {
        ai.senseFoes = false;
        ai.maxDetectDistance = 30f;
        enemies.Add(ai);
        TargetTagging.AddTarget(ai, displayName, template);
    }

    /// <summary>Whether a point is on the fighting ground.</summary>
    public bool OnGround(Vector3 p)
    {
        var local = Vector3.Transform(p - origin, Quaternion.Inverse(rotation));
        return local.Z >= ArenaStart && local.Z <= ArenaEnd + 5f && local.X >= -9.5f && local.X <= 1f;
    }

    protected override void OnFrame()
    {
        if (awake || player == null || !OnGround(player.Position)) return;
        awake = true;
        // the alarm: every enemy turns to where the player came in before it looks for itself
        foreach (var e in enemies) { e.senseFoes = true; e.Hear(player.Position); }
        foreach (var c in companions) c.senseFoes = true;
        World.Log.Info("training squads: the player is on the ground; the squads fight");
    }
}
