using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>A volume that rewinds whatever enters it (when it can be rewound) for <see cref="rewindDuration"/> seconds.</summary>
public sealed class TPSRewindTrigger : Component, ITriggerListener
{
    public float rewindDuration = 2f;

    public void TriggerEntered(Collider other)
    {
        var rewind = other.Object.GetComponent<RewindController>();
        if (rewind == null) return;
        rewind.StartRewind();
        StartRoutine(StopAfter(rewind));
    }

    private IEnumerator StopAfter(RewindController rewind)
    {
        yield return Wait.Seconds(rewindDuration);
        if (rewind.Exists()) rewind.StopRewind();
    }
}
