/*
 * Checks the enemies (firing, aim, damage, patrol), the run report that counts them, and the radar
 * that shows targets as icons. Enemy tests either use NearZone, which puts the helicopter inside
 * the combat zone with one enemy armed, or a default HeliRig, where the enemies are out of range
 * and act undisturbed. Radar tests create objects with a RadarItem, run a few frames so that the
 * radar picks them up, then look up the icon by its object in TargetList.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

public class EnemyAndRadarTests
{
    /// <summary>The helicopter on its pad with the combat zone around it: the three enemies 36 m away.</summary>
    private static HeliRig NearZone(int firing)
    {
        // The zone is centred on the helicopter; the index passed in names the one enemy that
        // keeps its range, so the missiles counted or examined are its own.
        var rig = new HeliRig(zone: Vector3.Zero, zoneHalfSize: 80f);
        for (int i = 0; i < rig.Parts.Enemies.Count; i++) if (i != firing) rig.Parts.Enemies[i].Range = 0f;
        return rig;
    }

    [Fact]
    public void An_enemy_in_range_fires_every_interval_and_turns_its_launcher_to_the_helicopter()
    {
        using var rig = NearZone(0);
        var enemy = rig.Parts.Enemies[0];
        // Shots fall at 5, 10, 15 and 20 s, which makes four; the extra second keeps the count
        // clear of the edge.
        rig.Run(21f);
        // first at 5 s (the clock starts at 0), then every 5 s
        Assert.Equal(4, enemy.MissilesFired);
        var toHeli = Vector3.Normalize(rig.Heli.Transform.Position - enemy.MissileLauncher!.Position);
        // A dot product above 0.99 allows about 8° between the launcher and the line to the
        // helicopter.
        Assert.True(Vector3.Dot(enemy.MissileLauncher.Forward, toHeli) > 0.99f);
    }

    [Fact]
    public void A_perfectly_accurate_enemy_aims_five_metres_above_the_helicopter()
    {
        using var rig = NearZone(1);
        var enemy = rig.Parts.Enemies[1];
        enemy.Accuracy = 10f;
        // The first shot comes at 5 s, so the missile has flown for about 0.2 s and its velocity
        // still shows the launch direction. The helicopter has not left its pad, so its position
        // now is the one aimed at.
        rig.Run(5.2f);
        var missile = rig.MissileInFlight(enemy: true)!;
        var aim = rig.Heli.Transform.Position + new Vector3(0f, EnemyAI.AimAbove, 0f);
        var launched = Vector3.Normalize(missile.GetComponent<RigidBody>()!.Velocity);
        var expected = Vector3.Normalize(aim - enemy.Firing_Point!.Position);
        Assert.True(Vector3.Dot(launched, expected) > 0.999f, $"{launched} vs {expected}");
    }

    [Fact]
    public void Damage_to_exactly_zero_blows_the_enemy_apart_once()
    {
        using var rig = new HeliRig();
        rig.Frame();
        var enemy = rig.Parts.Enemies[0];
        // Collected before the explosion, so that the pieces can still be checked once they have
        // come loose and been destroyed.
        var debris = enemy.Object.GetComponentsInChildren<RigidBody>();
        enemy.GetDamage(75);
        Assert.False(enemy.IsExploded);
        enemy.GetDamage(25);
        Assert.True(enemy.IsExploded);
        Assert.True(enemy.MainCollider!.IsTrigger);
        Assert.All(enemy.colliders, c => Assert.True(c.Enabled));
        Assert.All(debris, b => Assert.False(b.IsKinematic));
        Assert.False(enemy.SpritePointer!.ActiveSelf);
        // A hit on a wreck must change nothing: health stays at 0 and the count stays at 2.
        enemy.GetDamage(25);
        Assert.Equal(0, enemy.Health);
        Assert.Equal(2, enemy.HitsTaken);
        // The pieces are gone by 5.1 s but the enemy object outlives them, until at most 6.1 s.
        rig.Run(5.1f);
        Assert.All(debris, b => Assert.True(b.Object.IsDestroyed));
        Assert.False(enemy.Object.IsDestroyed);
        rig.Run(1f);
        Assert.True(enemy.Object.IsDestroyed);
    }

    [Fact]
    public void The_report_keeps_hits_and_kills_after_the_wreck_is_cleared_and_counts_pickups_taken()
    {
        using var rig = new HeliRig();
        var report = CityRush.Game.Report.RunReport.Attach(rig.World, [new CityRush.Game.Report.HelicopterSection()]);
        rig.Frame();
        var enemy = rig.Parts.Enemies[0];
        enemy.GetDamage(40);
        // The frame between the hits lets the report see each of them; 40 + 60 brings the health
        // to exactly 0.
        rig.Frame();
        enemy.GetDamage(60);
        rig.Run(7f); // blown up, then cleared away
        Assert.True(enemy.Object.IsDestroyed);
        Assert.DoesNotContain(enemy, HeliRoster.Of(rig.World).Enemies);
        rig.World.Destroy(rig.Parts.Pickups[0].Object); // as a pickup does when taken
        rig.Parts.Pickups[1].Object.SetActive(false);
        rig.Frame();
        // A destroyed pickup and a deactivated one both leave the roster, and the report counts
        // both as taken.
        Assert.Equal(rig.Parts.Pickups.Count - 2, HeliRoster.Of(rig.World).Pickups.Count);

        using var json = System.Text.Json.JsonDocument.Parse(report.ToJson(rig.World));
        var heli = json.RootElement.GetProperty("sections").GetProperty("helicopter");
        Assert.Equal(2, heli.GetProperty("enemyHits").GetInt32());
        Assert.Equal(1, heli.GetProperty("enemiesDestroyed").GetInt32());
        Assert.Equal(2, heli.GetProperty("pickups").GetInt32());
    }

    [Fact]
    public void Patrolling_enemies_walk_to_their_points_out_of_the_helicopters_range()
    {
        using var rig = new HeliRig();
        rig.Run(1f);
        var enemies = rig.Parts.Enemies;
        // Start positions are read after 1 s, so only movement from here on counts.
        var start = enemies.Select(e => e.Transform.Position).ToArray();
        // each first decision is a coin toss, taken on the enemy's first frame; every 30 s after
        rig.Run(95f);
        // Decisions fall at about 0, 30, 60 and 90 s. As each is a coin toss, one enemy that moved
        // more than 5 m is enough.
        Assert.Contains(enemies, e => Vector3.Distance(e.Transform.Position, start[enemies.ToList().IndexOf(e)]) > 5f);
        Assert.All(enemies, e => Assert.Equal(0, e.MissilesFired));
    }

    // ---- the radar ----

    private static SceneObject Target(HeliRig rig, Vector3 at, RadarTargetType type = RadarTargetType.Building)
    {
        var obj = rig.World.CreateObject("RadarTarget", at);
        obj.AddComponent<RadarItem>(r => r.TargetType = type);
        return obj;
    }

    [Theory]
    [InlineData(0f, 0f, -50f, -50f)]       // under the helicopter: the middle of the radar
    [InlineData(100f, 0f, -25f, -50f)]     // 100 m east: halfway to the edge (the reach is 200 m)
    [InlineData(0f, 100f, -50f, -25f)]     // 100 m ahead: up the radar
    public void An_icon_sits_where_the_radar_camera_sees_its_target(float east, float north, float x, float y)
    {
        using var rig = new HeliRig();
        var target = Target(rig, new Vector3(east, 0f, north));
        rig.Frames(3);
        var icon = rig.Parts.Radar.TargetList[target].TargetPoint!;
        Assert.True(icon.Object.ActiveSelf);
        // The reach of 200 m covers 50 units from the middle at -50, so 100 m adds 25 and gives
        // -25.
        Assert.Equal(x, icon.Transform.LocalPosition.X, 0);
        Assert.Equal(y, icon.Transform.LocalPosition.Y, 0);
    }

    [Fact]
    public void The_radar_reaches_two_hundred_metres_and_keeps_one_icon_per_object()
    {
        using var rig = new HeliRig();
        Assert.Equal(200f, RadarSystem.RangeFor(rig.Parts.Radar.RadarDistance), 0);
        var near = Target(rig, new Vector3(0f, 0f, 190f));
        var far = Target(rig, new Vector3(0f, 0f, 215f));
        rig.Frames(3);
        // Adding a known object again, even with another type, must not make a second icon; the
        // child count below checks this for the far one.
        rig.Parts.Radar.AddTarget(near, RadarTargetType.Enemy);
        var radar = rig.Parts.Radar;
        Assert.True(radar.TargetList[near].TargetPoint!.Object.ActiveSelf);
        // A target out of reach stays in the list and only its icon is hidden.
        Assert.False(radar.TargetList[far].TargetPoint!.Object.ActiveSelf);
        int icons = radar.Root!.ChildCount;
        radar.AddTarget(far, RadarTargetType.Rock);
        Assert.Equal(icons, radar.Root.ChildCount);
        var camera = radar.GetComponent<Camera>()!;
        // The viewport is a fraction of the screen: a square of 200 pixels on 1280 × 720 is 0.156
        // wide and 0.278 high.
        Assert.Equal(200f / 1280f, camera.viewport.Z, 4);
        Assert.Equal(200f / 720f, camera.viewport.W, 4);
        // A pitch of 90° points the radar camera straight down.
        Assert.Equal(90f, radar.Transform.EulerAngles.X, 1);
        radar.RemoveTarget(far);
        Assert.False(radar.TargetList.ContainsKey(far));
    }
}
