using CityRush.Engine.Core;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>A character knocked down (a sparring dummy, the player) gets up again, healed, after <see cref="delay"/> seconds.</summary>
public sealed class DummyRespawn : Component
{
    public kvThirdPersonController? dummy;
    public float delay = 5f;
    public int respawns { get; private set; }
    private float _down;

    protected override void OnFrame()
    {
        if (dummy == null || !dummy.isDead) { _down = 0f; return; }
        _down += Time.FrameTime;
        if (_down < delay) return;
        _down = 0f;
        respawns++;
        dummy.ResetHealth();
    }
}
