using CityRush.Engine.Core;
using CityRush.Platform.Tweening;

namespace CityRush.Game;

/// <summary>A rocket fired at the helicopter after <see cref="delayTime"/>: it flies in a straight line,
/// at an even pace, to where the helicopter was at the launch, taking <see cref="speed"/> seconds.</summary>
public sealed class RPGMissile : Component
{
    public Transform? helicopter;
    /// <summary>The flight's length in seconds (the name is the scene's).</summary>
    public float speed = 5f;
    public float delayTime = 16f;

    public bool Launched { get; private set; }
    /// <summary>Where the helicopter was at the launch (the rocket's end point), once launched.</summary>
    public System.Numerics.Vector3? LaunchTarget { get; private set; }
    /// <summary>The flight's length as launched, seconds.</summary>
    public float FlightSeconds { get; private set; }

    protected override void OnFirstFrame()
    {
        if (helicopter != null) CallLater(nameof(LaunchMissile), delayTime);
    }

    public void LaunchMissile()
    {
        if (helicopter == null || helicopter.Object.IsDestroyed) return;
        Launched = true;
        LaunchTarget = helicopter.Position;
        FlightSeconds = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        Transform.MoveTo(helicopter.Position, FlightSeconds).SetEase(Ease.Linear);
    }
}
