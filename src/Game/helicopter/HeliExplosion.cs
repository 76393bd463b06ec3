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
    private bool _used;

    protected override void OnWake()
    {
        _emitters = GetComponentsInChildren<ParticleEmitter>();
        _sound = GetComponent<SoundSource>();
    }

    // an explosion is used again once it has played out (the recycler's): every use starts afresh
    protected override void OnEnable()
    {
        _age = 0f;
        if (!_used) { _used = true; return; } // the first use plays on its own
        flash?.Object.SetActive(true);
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
            if (flash.Object.ActiveSelf) flash.Object.SetActive(false);
            return;
        }
        // up fast, down slower: a bright pop rather than a pulse
        float size = flashSize * (t < 0.3f ? t / 0.3f : 1f - (t - 0.3f) / 0.7f);
        flash.LocalScale = new Vector3(MathF.Max(size, 0.01f));
    }
}
