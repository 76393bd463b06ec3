using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>Crash damage: dents in the visual body and a weaker engine, only with damage on.</summary>
public class CarDamageTests
{
    /// <summary>A car with a plain box body (its mesh shared, as the templates share theirs) and a wall
    /// 40 m ahead; it runs into the wall at the given speed and stops there.</summary>
    private sealed class Crash
    {
        public readonly CarRig Rig;
        public readonly MeshDrawer Body;
        public readonly Mesh Shared;
        public readonly float WallZ;

        public Crash(bool useDamage, float kmh)
        {
            Rig = new CarRig(tune: c => { c.useDamage = useDamage; c.maxspeed = kmh; });
            Shared = Primitives.Shared(PrimitiveShape.Box);
            var body = Rig.Car.Object.AddChild("Body", new Vector3(0f, 0.55f, 0f));
            body.Transform.LocalScale = new Vector3(1.8f, 1.0f, 4.3f);
            Body = body.AddComponent<MeshDrawer>(d => d.mesh = Shared);
            Rig.Car.damageBody = Rig.Car.Object.Transform.Find("Body");
            WallZ = 40f;
            Rig.StaticBox(new Vector3(0f, 1f, WallZ + 0.5f), new Vector3(12f, 3f, 1f));
            Rig.Seconds(0.3f);
        }

        public void Run()
        {
            Rig.LaunchTo(Rig.Car.maxspeed - 3f, 30f);
            Rig.RunUntil(() => Rig.Car.CrashCount > 0 || Rig.Car.DamagingHits > 0 || Rig.Car.Transform.Position.Z > WallZ, 20f);
            Rig.Drive(brake: 1f);
            Rig.Seconds(1.5f);
        }

        /// <summary>Seconds from 100 to 150 km/h on open road, after the crash.</summary>
        public float LaunchTime()
        {
            var body = Rig.Body;
            body.Position = new Vector3(30f, Rig.Chassis.RestHeight() + 0.02f, -200f);
            body.Rotation = Quaternion.Identity;
            body.Velocity = body.AngularVelocity = Vector3.Zero;
            Rig.Car.maxspeed = 200f;
            Rig.Drive();
            Rig.Seconds(1f);
            Rig.LaunchTo(100f, 40f);
            return Rig.LaunchTo(150f, 40f); // where the engine, not the grip, sets the pace
        }
    }

    [Fact]
    public void A_hard_hit_dents_the_front_and_weakens_the_engine_only_with_damage_on()
    {
        var on = new Crash(useDamage: true, kmh: 55f);
        var off = new Crash(useDamage: false, kmh: 55f);
        on.Run();
        off.Run();

        Assert.InRange(on.Rig.Car.Damage, 0.2f, 0.8f);
        Assert.Equal(0f, off.Rig.Car.Damage);
        Assert.Same(off.Shared, off.Body.mesh);

        // the front of the body went in; the back is as it was; the shared mesh is untouched
        Assert.NotSame(on.Shared, on.Body.mesh);
        var built = on.Shared.Vertices;
        var now = on.Body.mesh!.Vertices;
        float frontIn = 0f, backMoved = 0f;
        for (int i = 0; i < built.Length; i++)
        {
            float moved = Vector3.Distance(built[i], now[i]) * 4.3f;
            if (built[i].Z > 0.4f) frontIn = MathF.Max(frontIn, (built[i].Z - now[i].Z) * 4.3f);
            else backMoved = MathF.Max(backMoved, moved);
        }
        Assert.InRange(frontIn, 0.05f, on.Rig.Car.maxTotalDent + 0.01f);
        Assert.True(backMoved < 0.01f, $"the back moved {backMoved} m");
        Assert.Equal(0.5f, Primitives.Shared(PrimitiveShape.Box).Vertices.Max(v => v.Z), 5);

        // the same crash with damage off leaves the engine as it was
        float damaged = on.LaunchTime(), whole = off.LaunchTime();
        Assert.True(damaged > whole * 1.08f, $"damaged {damaged} s, with damage off {whole} s");

        on.Rig.Car.Repair();
        Assert.Equal(0f, on.Rig.Car.Damage);
        Assert.Same(on.Shared, on.Body.mesh);
        Assert.InRange(on.LaunchTime(), whole - 0.1f, whole + 0.1f);
    }

    [Theory]
    [InlineData(3f, 0f)]          // a nudge below the threshold
    [InlineData(float.NaN, 0f)]   // nonsense is ignored
    [InlineData(8f, 0.08f)]       // 2 m/s over the threshold, 0.04 a m/s
    [InlineData(500f, 1f)]        // never past wrecked
    public void Damage_follows_the_speed_into_the_body_and_stays_within_0_and_1(float speed, float expected)
    {
        var rig = new CarRig(tune: c =>
        {
            c.useDamage = true;
            c.damageSmoke = c.Object.AddChild("Smoke").AddComponent<ParticleEmitter>(p => p.playOnWake = false);
        });
        rig.Seconds(0.2f);
        rig.Car.TakeHit(rig.Car.Transform.Position + Vector3.UnitZ * 2f, -Vector3.UnitZ, speed);
        Assert.Equal(expected, rig.Car.Damage, 3);
        Assert.Equal(1f - rig.Car.maxPowerLoss * expected, rig.Car.PowerShare, 3);
        Assert.Equal(expected >= rig.Car.smokeFromDamage, rig.Car.damageSmoke!.IsEmitting); // the bonnet smokes when it is bad
        rig.Car.useDamage = false;
        Assert.Equal(1f, rig.Car.PowerShare); // switched off, the engine pulls fully again
        rig.Car.Repair();
        Assert.False(rig.Car.damageSmoke.IsEmitting);
    }

    [Fact]
    public void Scraping_along_a_wall_does_no_damage()
    {
        var rig = new CarRig(tune: c => { c.useDamage = true; c.maxspeed = 60f; });
        rig.StaticBox(new Vector3(1.6f, 1f, 60f), new Vector3(0.6f, 3f, 120f));
        rig.Seconds(0.3f);
        rig.Drive(throttle: 1f, steer: 0.08f); // drifting gently right into the wall's side
        rig.Seconds(8f);
        Assert.True(rig.Car.ContactCount > 0, "the car never touched the wall");
        Assert.Equal(0f, rig.Car.Damage);
    }
}
