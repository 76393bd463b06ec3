using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Zeffrin;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// What the rocket does when its flight ends where the helicopter was at the launch: it blows up
/// there, and a helicopter still within <see cref="reach"/> of that point takes the blow. A
/// helicopter that moved on in the rocket's five seconds is missed.
/// </summary>
public sealed class RocketWarhead : Component
{
    public RPGMissile? rocket;
    public SceneObject? explosionTemplate;
    public float reach = 6f;
    public int damage = 25;

    private float _flown;

    /// <summary>Whether the rocket has blown up, and whether that caught the helicopter.</summary>
    public bool Exploded { get; private set; }
    public bool HitHelicopter { get; private set; }

    protected override void OnFrame()
    {
        if (Exploded || rocket is not { Launched: true, LaunchTarget: { } target }) return;
        _flown += Time.FrameTime;
        if (_flown < rocket.FlightSeconds) return;
        Exploded = true;
        if (explosionTemplate != null) Recycler.Of(World).Spawn(World, explosionTemplate, target, Quaternion.Identity);
        var heli = HelicopterController.Instance;
        if (heli != null && !heli.IsDestroyed && Vector3.Distance(heli.Transform.Position, target) <= reach)
        {
            HitHelicopter = true;
            heli.GetDamage(damage);
        }
        foreach (var smoke in rocket.Object.GetComponentsInChildren<ParticleEmitter>()) smoke.Stop();
        World.Destroy(rocket.Object, MissileScript.TrailFade);
        foreach (var look in rocket.Object.GetComponentsInChildren<MeshDrawer>()) look.Enabled = false;
    }
}

/// <summary>Lights a dissolving fuel tank when the enemy beside it blows up.</summary>
public sealed class TankFuse : Component
{
    public EnemyAI? beside;
    public DissolveSphere? tank;

    protected override void OnFrame()
    {
        if (beside is not { IsExploded: true } || tank == null) return;
        tank.Enabled = true;
        Enabled = false;
    }
}
