using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>A sound an AI may hear: where, how far it carries, who made it, and when.</summary>
public struct AINoise
{
    public Vector3 position;
    public float radius;
    public Transform? source;
    public float time;
    public bool isShot;
}

/// <summary>
/// What the computer-driven people of one world share: everyone who can be hurt, the cover points and
/// the firearms, each signing itself in when enabled and out when disabled (so nobody walks the world
/// to find them), and the last few noises (shots, footsteps). Every firearm's shot is heard through it.
/// </summary>
public sealed class AIRoster : IEngineSystem
{
    public const int NoisesKept = 32;
    public const float ShotNoiseRadius = 35f;

    public readonly List<CharacterHealth> people = new();
    public readonly List<CoverPoint> covers = new();
    private readonly AINoise[] _noises = new AINoise[NoisesKept];
    private int _noiseNext;
    public int noiseCount { get; private set; }
    /// <summary>Number of noises ever made (an AI keeps the count it has heard up to).</summary>
    public int noiseSerial { get; private set; }

    private readonly World _world;
    private readonly Dictionary<ShooterManager, Action<ShotResult>> _heard = new();

    private AIRoster(World world) => _world = world;

    public static AIRoster Of(World world) => world.GetSystem<AIRoster>() ?? world.AddSystem(new AIRoster(world));

    /// <summary>The firearms listened to.</summary>
    public int firearmCount => _heard.Count;

    internal void Enlist(CharacterHealth person) { if (!people.Contains(person)) people.Add(person); }
    internal void Leave(CharacterHealth person) => people.Remove(person);
    internal void Enlist(CoverPoint cover) { if (!covers.Contains(cover)) covers.Add(cover); }
    internal void Leave(CoverPoint cover) => covers.Remove(cover);

    internal void Enlist(ShooterManager shooter)
    {
        if (_heard.ContainsKey(shooter)) return;
        // one closure per firearm, made when it signs in
        Action<ShotResult> heard = r => { if (r.Fired) MakeNoise(shooter.Transform.Position, ShotNoiseRadius, shooter.Transform, true); };
        _heard.Add(shooter, heard);
        shooter.onShot.AddListener(heard);
    }

    internal void Leave(ShooterManager shooter)
    {
        if (_heard.Remove(shooter, out var heard)) shooter.onShot.RemoveListener(heard);
    }

    public void MakeNoise(Vector3 at, float radius, Transform? source, bool isShot)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(radius) || radius <= 0f) return;
        _noises[_noiseNext] = new AINoise { position = at, radius = radius, source = source, time = (float)_world.Time.Time, isShot = isShot };
        _noiseNext = (_noiseNext + 1) % NoisesKept;
        if (noiseCount < NoisesKept) noiseCount++;
        noiseSerial++;
    }

    /// <summary>The noise made <paramref name="serial"/>-th (0 = the first ever), when still kept.</summary>
    public bool TryGetNoise(int serial, out AINoise noise)
    {
        noise = default;
        if (serial < 0 || serial >= noiseSerial || serial < noiseSerial - noiseCount) return false;
        int back = noiseSerial - 1 - serial;
        noise = _noises[(_noiseNext - 1 - back + NoisesKept * 2) % NoisesKept];
        return true;
    }
}

/// <summary>A place an AI can crouch behind; the scene puts it on the safe side of a low wall or crate.</summary>
public sealed class CoverPoint : Component
{
    /// <summary>The AI that holds it (one at a time).</summary>
    public ControlAI? occupant;

    protected override void OnEnable() => AIRoster.Of(World).Enlist(this);
    protected override void OnDisable() => AIRoster.Of(World).Leave(this);
}
