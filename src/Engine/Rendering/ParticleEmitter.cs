using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

public enum ParticleSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (smoke trails).</summary>
    World,
    /// <summary>Particles move with the emitter (a flame on an exhaust).</summary>
    Local,
}

/// <summary>
/// Sends out camera-facing soft particles: <see cref="rate"/> per second plus a <see cref="burst"/>
/// at the start of each cycle of <see cref="duration"/> seconds, each living <see cref="lifetime"/>
/// seconds, leaving along the object's forward axis within <see cref="coneAngle"/>, fading from
/// <see cref="startColor"/> to <see cref="endColor"/> and growing from <see cref="startSize"/> to
/// <see cref="endSize"/>. Enough for tyre smoke, muzzle flashes, explosions and rain.
///
/// It plays on wake when <see cref="playOnWake"/> is set; <see cref="Stop"/> ends emission and lets
/// the living particles fade (or clears them); deactivating the object clears it. Simulated after
/// all per-frame work, in scaled time (paused at time scale 0).
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool playOnWake = true;
    /// <summary>Start a new cycle when one ends; otherwise emission stops after one cycle.</summary>
    public bool looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float rate = 10f;
    /// <summary>Particles sent out at once when each cycle starts.</summary>
    public int burst;
    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 2f;
    /// <summary>Each particle's lifetime varies by up to this fraction.</summary>
    public float lifetimeSpread = 0.2f;
    /// <summary>Starting speed, metres per second.</summary>
    public float speed = 2f;
    /// <summary>Each particle's speed varies by up to this fraction.</summary>
    public float speedSpread = 0.3f;
    /// <summary>Half-angle of the cone of directions around forward, degrees (180 = all round).</summary>
    public float coneAngle = 20f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float emitRadius;
    /// <summary>Particles start on the emitter's own plane (across its forward), not in a cube
    /// round it: rain from one height above the viewer, splashes on the road.</summary>
    public bool flatEmission;
    /// <summary>Seconds of each particle's motion it is drawn stretched over, tail to head (0: a
    /// round spot): falling drops become streaks.</summary>
    public float stretch;
    /// <summary>Acceleration applied to every particle, metres per second² (e.g. (0, −9.8, 0)).</summary>
    public Vector3 gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public float startSize = 0.5f;
    public float endSize = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public ParticleSpace space = ParticleSpace.World;
    public int maxParticles = 500;
    /// <summary>Particle material (a "Particles" shader); null draws soft white alpha-blended discs.</summary>
    public Material? material;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, SizeScale;
    }

    private Particle[]? _particles;
    private int _count;
    private bool _playing, _emitting;
    private float _cycleTime;
    private double _emitDebt;
    private uint _random;
    private static int _seedCounter;

    private Mesh? _mesh;
    private int _meshFrame = -1;
    private Bounds _bounds;
    internal int RegistryIndex = -1;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;
    /// <summary>Playing: emitting, or waiting for its particles to fade after a stop.</summary>
    public bool IsPlaying => _playing && (_emitting || _count > 0);
    public bool IsEmitting => _playing && _emitting;
    /// <summary>True while anything is still to be seen or sent.</summary>
    public bool IsAlive => IsPlaying;

    protected override void OnWake()
    {
        // a clone arrives with its template's particles and mesh copied: it starts from nothing
        _particles = null;
        _count = 0;
        _playing = _emitting = false;
        _mesh = null;
        _meshFrame = -1;
    }

    protected override void OnEnable()
    {
        RenderSystem.Of(World).Register(this);
        if (playOnWake) Play();
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(World).Unregister(this);
        Stop(clear: true);
    }

    /// <summary>Starts (or restarts) a cycle of emission; living particles carry on.</summary>
    public void Play()
    {
        EnsureStorage();
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0;
        if (burst > 0) Emit(burst);
    }

    /// <summary>Stops sending particles; with <paramref name="clear"/> the living ones vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
    }

    /// <summary>Removes every living particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sends out <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStorage();
        for (int i = 0; i < count; i++) Spawn();
        if (!_playing) { _playing = true; _emitting = false; }
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds (the engine calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f || _particles == null) return;
        var p = _particles;
        float keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        var g = gravity;
        if (!Finite.Is(g)) g = Vector3.Zero;
        if (space == ParticleSpace.Local) g = Transform.InverseTransformDirection(g);
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                p[i] = p[--_count];
                i--;
                continue;
            }
            q.Velocity = (q.Velocity + g * dt) * keep;
            q.Position += q.Velocity * dt;
        }

        if (_playing && _emitting)
        {
            float cycle = float.IsFinite(duration) && duration > 0.01f ? duration : 0.01f;
            float r = float.IsFinite(rate) && rate > 0f ? rate : 0f;
            _cycleTime += dt;
            float emitTime = dt;
            if (_cycleTime >= cycle && !looping) emitTime -= _cycleTime - cycle;
            _emitDebt += r * Math.Max(0f, emitTime);
            int n = (int)(_emitDebt + 1e-6);
            _emitDebt -= n;
            for (int i = 0; i < n; i++) Spawn();
            if (_cycleTime >= cycle)
            {
                if (looping)
                {
                    _cycleTime %= cycle;
                    if (burst > 0) Emit(burst);
                }
                else _emitting = false;
            }
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected override void OnAfterFrame() => Simulate(Time.FrameTime);

    private void EnsureStorage()
    {
        int cap = Math.Clamp(maxParticles, 1, 16000);
        if (_particles == null || _particles.Length != cap)
        {
            var old = _particles;
            _particles = new Particle[cap];
            if (old != null) { _count = Math.Min(_count, cap); Array.Copy(old, _particles, _count); }
            _mesh = null;
        }
        if (_random == 0) _random = (uint)(Interlocked.Increment(ref _seedCounter) * 2654435761u) | 1u;
    }

    private float Random01()
    {
        uint x = _random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float RandomSigned() => Random01() * 2f - 1f;

    private void Spawn()
    {
        var p = _particles!;
        if (_count >= p.Length) return;
        float cone = Math.Clamp(float.IsFinite(coneAngle) ? coneAngle : 0f, 0f, 180f) * MathHelpers.Deg2Rad;
        float cosT = 1f - Random01() * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Random01() * MathF.Tau;
        var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var offset = Vector3.Zero;
        if (emitRadius > 0f && float.IsFinite(emitRadius))
            offset = new Vector3(RandomSigned(), RandomSigned(), flatEmission ? 0f : RandomSigned()) * emitRadius;
        float v = Safe(speed) * (1f + Safe(speedSpread) * RandomSigned());
        float life = MathF.Max(0.01f, Safe(lifetime) * (1f + Math.Clamp(Safe(lifetimeSpread), 0f, 1f) * RandomSigned()));
        ref var q = ref p[_count++];
        if (space == ParticleSpace.World)
        {
            var rot = Transform.Rotation;
            q.Position = Transform.Position + Vector3.Transform(offset, rot);
            q.Velocity = Vector3.Transform(dir, rot) * v;
        }
        else
        {
            q.Position = offset;
            q.Velocity = dir * v;
        }
        q.Age = 0f;
        q.Lifetime = life;
        q.SizeScale = 1f + 0.2f * RandomSigned();
    }

    private static float Safe(float v) => float.IsFinite(v) ? v : 0f;

    // ---- read access (tests, effects) ----

    public Vector3 GetParticlePosition(int index) =>
        index >= 0 && index < _count ? (space == ParticleSpace.World ? _particles![index].Position : Transform.TransformPoint(_particles![index].Position)) : Vector3.Zero;

    public float GetParticleAge(int index) => index >= 0 && index < _count ? _particles![index].Age : 0f;

    /// <summary>The width a particle is drawn at now, metres (0 for an index out of range).</summary>
    public float GetParticleSize(int index)
    {
        if (index < 0 || index >= _count) return 0f;
        ref var q = ref _particles![index];
        return SizeAt(q.Age / q.Lifetime, q.SizeScale);
    }

    private float SizeAt(float t, float scale)
    {
        float s0 = Safe(startSize), s1 = Safe(endSize);
        return MathF.Max(0f, (s0 + (s1 - s0) * t) * scale);
    }

    // ---- drawing ----

    /// <summary>The matrix the particle mesh is drawn with.</summary>
    internal Matrix4x4 DrawMatrix => space == ParticleSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>World-space box around the living particles (as of the last mesh build).</summary>
    internal Bounds WorldBounds => space == ParticleSpace.Local ? _bounds.TransformedBy(Transform.LocalToWorld) : _bounds;

    /// <summary>Writes the particles into the emitter's mesh, once per frame: each is four corners at
    /// its centre (uv = corner −1..1, uv2.x = size; uv2.y = 1 for a streak) that the particle shader spreads to face the camera.
    /// A stretched particle puts its first two corners where it was <see cref="stretch"/> seconds
    /// ago, so the spread quad runs from its tail to its head.</summary>
    internal Mesh? BuildMesh(int frame)
    {
        if (_particles == null || _count == 0) return null;
        if (_mesh != null && _meshFrame == frame) return _mesh;
        _meshFrame = frame;
        int cap = _particles.Length;
        if (_mesh == null)
        {
            _mesh = new Mesh($"{Name} particles");
            _mesh.MarkDynamic();
            var uv = new Vector2[cap * 4];
            var idx = new int[cap * 6];
            for (int i = 0; i < cap; i++)
            {
                uv[i * 4] = new(-1, -1); uv[i * 4 + 1] = new(1, -1); uv[i * 4 + 2] = new(1, 1); uv[i * 4 + 3] = new(-1, 1);
                int v = i * 4;
                idx[i * 6] = v; idx[i * 6 + 1] = v + 1; idx[i * 6 + 2] = v + 2;
                idx[i * 6 + 3] = v; idx[i * 6 + 4] = v + 2; idx[i * 6 + 5] = v + 3;
            }
            _mesh.Vertices = new Vector3[cap * 4];
            var up = new Vector3[cap * 4];
            Array.Fill(up, Vector3.UnitY); // the particle shader faces each quad to the camera: normals never change
            _mesh.Normals = up;
            _mesh.Uv = uv;
            _mesh.Uv2 = new Vector2[cap * 4];
            _mesh.Colors = new Color32[cap * 4];
            _mesh.Indices = idx;
        }
        var pos = _mesh.Vertices; var size = _mesh.Uv2!; var col = _mesh.Colors!;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        float largest = 0f;
        float trail = float.IsFinite(stretch) && stretch > 0f ? stretch : 0f;
        float streak = trail > 0f ? 1f : 0f;
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref _particles[i];
            float t = q.Age / q.Lifetime;
            var c = Color32.From(Color.Lerp(startColor, endColor, t));
            float s = SizeAt(t, q.SizeScale);
            largest = MathF.Max(largest, s);
            var tail = trail > 0f ? q.Position - q.Velocity * MathF.Min(trail, q.Age + trail * 0.25f) : q.Position;
            for (int k = 0; k < 4; k++)
            {
                int v = i * 4 + k;
                pos[v] = k < 2 ? tail : q.Position;
                size[v] = new Vector2(s, streak);
                col[v] = c;
            }
            min = Vector3.Min(min, Vector3.Min(q.Position, tail));
            max = Vector3.Max(max, Vector3.Max(q.Position, tail));
        }
        var pad = new Vector3(largest * 0.5f);
        _bounds = Bounds.FromMinMax(min - pad, max + pad);
        _mesh.Bounds = _bounds;
        _mesh.DrawnIndexCount = _count * 6;
        // corners, normals and indices were laid out once when the mesh was made
        _mesh.MarkChanged(MeshParts.Positions | MeshParts.Colors | MeshParts.Uv2);
        return _mesh;
    }
}
