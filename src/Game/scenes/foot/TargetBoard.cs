/*
 * Drives a target's fall and recovery from its health controller's events. The first frame
 * subscribes to damage and death; a death tips the board and starts a timer, which OnFrame runs
 * until it rights the board and restores health.
 */
using System.Numerics;
using CityRush.Engine.Core;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>A shooting target: its board counts hits, tips over when its health runs out and stands
/// up again (healed) after <see cref="resetAfter"/> seconds.</summary>
public sealed class TargetBoard : Component
{
    public kvHealthController? health;
    public Transform? board;
    public float resetAfter = 3f;
    public int hits { get; private set; }
    public int knockdowns { get; private set; }
    /// <summary>
    /// Seconds since the fall, negative while standing. Zero already counts as down, which is how
    /// KnockDown starts the count.
    /// </summary>
    private float _downFor = -1f;

    protected override void OnFirstFrame()
    {
        health ??= GetComponent<kvHealthController>();
        if (health == null) { Log.Warning($"TargetBoard '{Name}' has no health"); return; }
        health.onReceiveDamage.AddListener(_ => hits++);
        health.onDead.AddListener(_ => KnockDown());
    }

    private void KnockDown()
    {
        knockdowns++;
        _downFor = 0f;
        if (board != null) board.LocalRotation = CityRush.Engine.MathHelpers.RotationFromEuler(-85f, 0f, 0f);
    }

    protected override void OnFrame()
    {
        if (_downFor < 0f) return;
        _downFor += Time.FrameTime;
        if (_downFor < resetAfter) return;
        _downFor = -1f;
        if (board != null) board.LocalRotation = Quaternion.Identity;
        health?.ResetHealth();
    }
}
