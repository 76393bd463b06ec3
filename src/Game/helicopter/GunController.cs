using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game;

namespace Zeffrin;

/// <summary>
/// The helicopter's machine gun and its pair of missile launchers: fired from the mouse on keyboard
/// controls, or from the canvas's fire buttons; each keeps its own interval and ammunition, shown on
/// the canvas (red when empty, green after a pickup).
/// </summary>
public sealed class GunController : Component
{
    public static GunController? Instance;

    /// <summary>Impulse given to a bullet and to a missile along its launcher's forward axis.</summary>
    public const float BulletImpulse = 100f, MissileImpulse = 90f;
    public static readonly Rgba EmptyColor = new(1f, 0f, 0f, 1f), RefilledColor = new(0f, 1f, 0f, 1f);

    public SceneObject? Bullet_Machinegun;
    public Transform? FiringPoint_Machinegun;
    public float Machinegun_Firing_Interval = 0.1f;
    private float LastTime_Machinegun_Fire;
    public SoundClip? AudioClip_Machinegun_Fire;
    public SceneObject? Bullet_Missile;
    public List<Transform> FiringPoints_Missiles = [];
    public float Missile_Firing_Interval = 1f;
    private float LastTime_Missile_Fire;
    private int Missile_Firing_Point_Index;
    public SoundClip? AudioClip_Missile_Fire;
    public List<ParticleEmitter> Particle_Missile_Firing_Explosion = [];
    public int Ammo_Machinegun = 240;
    public int Ammo_Missile = 20;
    public SoundSource? AudioSource_Gun;

    /// <summary>Rounds and missiles fired, and ammunition taken from pickups, since the gun woke.</summary>
    public int ShotsFired { get; private set; }
    public int MissilesFired { get; private set; }
    public int BulletsPickedUp { get; private set; }
    public int MissilesPickedUp { get; private set; }

    protected override void OnWake() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>Rounds and missiles made ahead: about what is out at once in a fight (a round lives
    /// 3 s at 10 a second; a missile's trail fades for 4 s).</summary>
    public const int RoundsAhead = 48, MissilesAhead = 10;

    protected override void OnFirstFrame()
    {
        var pool = Recycler.Of(World);
        pool.Prepare(World, Bullet_Machinegun, RoundsAhead);
        pool.Prepare(World, Bullet_Missile, MissilesAhead);
        pool.Prepare(World, Bullet_Machinegun?.GetComponent<BulletScript>()?.explosionTemplate, 16);
        pool.Prepare(World, Bullet_Missile?.GetComponent<MissileScript>()?.explosionTemplate, 8);
        HeliText.Prepare();
        ShowCount(GameCanvas.Instance?.Text_Ammo_Machinegun, Ammo_Machinegun, null);
        ShowCount(GameCanvas.Instance?.Text_Ammo_Missile, Ammo_Missile, null);
    }

    protected override void OnFrame()
    {
        if (HelicopterSystemManager.Instance is not { controllerType: ControllerType.KeyboardMouse }) return;
        var input = InputSystem.Of(World);
        if (input.GetMouseButton(0)) Fire_MachineGun();
        else if (input.GetMouseButtonUp(1)) Fire_Missile();
    }

    protected override void OnPhysicsStep()
    {
        switch (GameCanvas.Instance?.isFiringUpdate)
        {
            case -1: Fire_Missile(); break;
            case 1: Fire_MachineGun(); break;
        }
    }

    /// <summary>One bullet, when the interval has passed and a round is left.</summary>
    public void Fire_MachineGun()
    {
        float now = FireClock.Now(Time);
        if (!FireClock.Due(now, LastTime_Machinegun_Fire, Machinegun_Firing_Interval) || Ammo_Machinegun <= 0) return;
        LastTime_Machinegun_Fire = now;
        Ammo_Machinegun--;
        ShotsFired++;
        ShowCount(GameCanvas.Instance?.Text_Ammo_Machinegun, Ammo_Machinegun, null);
        AudioSource_Gun?.PlayOneShot(AudioClip_Machinegun_Fire);
        if (Bullet_Machinegun == null || FiringPoint_Machinegun == null) return;
        Launch(Bullet_Machinegun, FiringPoint_Machinegun, BulletImpulse);
    }

    /// <summary>One missile, from the two launchers in turn, when the interval has passed and one is left.</summary>
    public void Fire_Missile()
    {
        float now = FireClock.Now(Time);
        if (!FireClock.Due(now, LastTime_Missile_Fire, Missile_Firing_Interval) || Ammo_Missile <= 0) return;
        LastTime_Missile_Fire = now;
        Missile_Firing_Point_Index++;
        Ammo_Missile--;
        MissilesFired++;
        ShowCount(GameCanvas.Instance?.Text_Ammo_Missile, Ammo_Missile, null);
        AudioSource_Gun?.PlayOneShot(AudioClip_Missile_Fire);
        // the first missile leaves launcher 1, the next launcher 0, and so on
        int k = Missile_Firing_Point_Index % 2;
        if (Bullet_Missile == null || k >= FiringPoints_Missiles.Count || FiringPoints_Missiles[k] == null) return;
        Launch(Bullet_Missile, FiringPoints_Missiles[k], MissileImpulse);
        if (k < Particle_Missile_Firing_Explosion.Count) Particle_Missile_Firing_Explosion[k]?.Play();
    }

    public void Add_Ammo_MachineGun(int Amount, SoundClip? clip)
    {
        if (Amount < 0) { Log.Warning($"GunController: refused {Amount} rounds"); return; }
        Ammo_Machinegun += Amount;
        BulletsPickedUp += Amount;
        ShowCount(GameCanvas.Instance?.Text_Ammo_Machinegun, Ammo_Machinegun, RefilledColor);
        AudioSource_Gun?.PlayOneShot(clip);
    }

    public void Add_Ammo_Missile(int Amount, SoundClip? clip)
    {
        if (Amount < 0) { Log.Warning($"GunController: refused {Amount} missiles"); return; }
        Ammo_Missile += Amount;
        MissilesPickedUp += Amount;
        ShowCount(GameCanvas.Instance?.Text_Ammo_Missile, Ammo_Missile, RefilledColor);
        AudioSource_Gun?.PlayOneShot(clip);
    }

    private void Launch(SceneObject template, Transform from, float impulse)
    {
        var shot = Recycler.Of(World).Spawn(World, template, from.Position, from.Rotation);
        if (shot.GetComponentInChildren<RigidBody>() is not { } body) return;
        // a round used again still moves as it did when it was put away
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.AddForce(from.Forward * impulse, ForceKind.Impulse);
    }

    private static void ShowCount(TextLabel? label, int count, Rgba? color)
    {
        if (label == null) return;
        label.text = HeliText.Count(count);
        if (count == 0) label.color = EmptyColor;
        else if (color is { } c) label.color = c;
    }
}
