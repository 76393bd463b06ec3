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
/// What the computer-driven people of one world share: everyone who can be hurt (looked up again once a
/// second, so new arrivals are seen), the cover points, and the last few noises (shots, footsteps).
/// Every firearm's shot is heard through it.
/// </summary>
public sealed class AIRoster : Component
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

    private float _rescanIn;
    private readonly List<ShooterManager> _shooters = new();
    private readonly HashSet<ShooterManager> _heard = new();

    public static AIRoster Of(World world) =>
        world.FindComponent<AIRoster>() ?? world.CreateObject("AI Roster").AddComponent<AIRoster>();

    protected override void OnWake() => Rescan();

    protected override void OnFrame()
    {
        _rescanIn -= Time.FrameTime;
        if (_rescanIn <= 0f) Rescan();
    }

    /// <summary>Looks the people, cover points and firearms of the world up again.</summary>
    public void Rescan()
    {
        _rescanIn = 1f;
        // the world's search adds to the list it is given: emptied first, or each rescan would add
        // everyone again (and the lists grow every second)
        people.Clear(); covers.Clear(); _shooters.Clear();
        World.FindComponents(people);
        World.FindComponents(covers);
        World.FindComponents(_shooters);
        foreach (var s in _shooters) if (_heard.Add(s)) ListenTo(s);
    }

    // apart from the loop: the closure is then made only for a firearm not heard yet, not for every
    // one on every rescan
    private void ListenTo(ShooterManager shooter) =>
        shooter.onShot.AddListener(r => { if (r.Fired) MakeNoise(shooter.Transform.Position, ShotNoiseRadius, shooter.Transform, true); });

    public void MakeNoise(Vector3 at, float radius, Transform? source, bool isShot)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(radius) || radius <= 0f) return;
        _noises[_noiseNext] = new AINoise { position = at, radius = radius, source = source, time = (float)Time.Time, isShot = isShot };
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
}
