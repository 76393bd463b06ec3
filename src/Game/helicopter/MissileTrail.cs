using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace Zeffrin;

/// <summary>
/// A missile's smoke trail. When the missile hits, the trail is let go where it is: it stops
/// making smoke and its smoke fades in place, and a few seconds later it goes back under its missile
/// (put away by then), ready for the missile's next flight. A missile sent out again sooner takes
/// its trail back at once: the old smoke, in the world's space, fades on where it is.
/// </summary>
public sealed class MissileTrail : Component
{
    private Transform? _home;
    private Vector3 _homePosition;
    private Quaternion _homeRotation = Quaternion.Identity;
    private float _left;
    private readonly List<ParticleEmitter> _smoke = new(2);

    public bool IsLetGo => _home != null && Transform.Parent != _home;

    protected override void OnWake()
    {
        _home = Transform.Parent;
        _homePosition = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
        Object.GetComponentsInChildren(_smoke);
    }

    /// <summary>Stops the smoke and leaves it behind for <paramref name="seconds"/>.</summary>
    public void LetGo(float seconds)
    {
        foreach (var s in _smoke) s.Stop();
        Transform.SetParent(null);
        _left = MathF.Max(seconds, 0f);
    }

    /// <summary>Back under the missile, smoking again when the missile flies.</summary>
    public void Return()
    {
        _left = 0f;
        if (_home == null) return; // not woken yet: it is where it was built
        if (_home.Object.IsDestroyed) { World.Destroy(Object); return; }
        if (Transform.Parent != _home)
        {
            Transform.SetParent(_home, keepWorldPose: false);
            Transform.SetLocalPose(_homePosition, _homeRotation);
        }
        // smoking again only on a missile in flight (not on one put away)
        if (_home.Object.ActiveInHierarchy && _home.Object.GetComponent<MissileScript>() is { Enabled: true, IsSpent: false })
            foreach (var s in _smoke) s.Play();
    }

    /// <summary>Ends the smoke at once (the trail goes with its missile).</summary>
    public void Clear()
    {
        foreach (var s in _smoke) s.Stop(clear: true);
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.FrameTime;
        if (_left <= 0f) Return();
    }
}
