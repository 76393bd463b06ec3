using System.Numerics;
using CityRush.Engine.Core;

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

    protected override void OnFirstFrame() => World.Destroy(Object, lifetime);

    protected override void OnFrame()
    {
        _age += Time.FrameTime;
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
