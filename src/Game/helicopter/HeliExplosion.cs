using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace Zeffrin;

/// <summary>An explosion left in the world: its flash swells and dies in a moment, its smoke and
/// fire play out, and the whole object is cleared away after <see cref="lifetime"/>.</summary>
public sealed class HeliExplosion : Component
{
    public Transform? flash;
    public float flashSize = 6f;
    public float flashTime = 0.3f;
    public float lifetime = 4f;
    private float _age;

    private ParticleEmitter[] _emitters = [];
    private SoundSource? _sound;
    private MeshDrawer? _flashLook;
    private bool _used;

    protected override void OnWake()
    {
        _emitters = GetComponentsInChildren<ParticleEmitter>();
        _sound = GetComponent<SoundSource>();
        _flashLook = flash?.Object.GetComponent<MeshDrawer>();
    }

    // an explosion is used again once it has played out (the recycler's): every use starts afresh
    protected override void OnEnable()
    {
        _age = 0f;
        if (!_used) { _used = true; return; } // the first use plays on its own
        if (_flashLook != null) _flashLook.Enabled = true;
        foreach (var e in _emitters) { e.Clear(); e.Play(); }
        _sound?.Play();
    }

    protected override void OnFrame()
    {
        _age += Time.FrameTime;
        if (_age >= lifetime) { Recycler.Of(World).Retire(World, Object); return; }
        if (flash == null) return;
        float t = _age / MathF.Max(flashTime, 1e-3f);
        if (t >= 1f)
        {
            // its look off rather than the object: turning objects on and off costs more
            if (_flashLook is { Enabled: true }) _flashLook.Enabled = false;
            return;
        }
        // up fast, down slower: a bright pop rather than a pulse
        float size = flashSize * (t < 0.3f ? t / 0.3f : 1f - (t - 0.3f) / 0.7f);
        flash.LocalScale = new Vector3(MathF.Max(size, 0.01f));
    }
}
