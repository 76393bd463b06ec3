using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Game;

/// <summary>
/// A lift or ferry deck: a kinematic body that travels from its start to <see cref="offset"/> away
/// and back, resting at each end, carrying what stands on it. It moves in physics steps, so it
/// starts no routine and simply holds still while hidden.
/// </summary>
public sealed class MovingPlatform : Component
{
    /// <summary>From the start to the far end (metres, world).</summary>
    public Vector3 offset = new(0f, 6f, 0f);
    public float speed = 1.5f;
    /// <summary>Seconds it rests at each end.</summary>
    public float pause = 3f;

    private Vector3 _start;
    private float _along, _rest;
    private int _direction = 1;

    /// <summary>0 at the start, 1 at the far end.</summary>
    public float Progress => _along;

    protected override void OnWake() => _start = Transform.Position;

    protected override void OnPhysicsStep()
    {
        float length = offset.Length();
        if (!(length > 1e-3f) || !(speed > 0f)) return;
        float dt = Time.FixedStep;
        if (_rest > 0f) { _rest -= dt; return; }
        _along += _direction * speed * dt / length;
        if (_along >= 1f) { _along = 1f; _direction = -1; _rest = pause; }
        else if (_along <= 0f) { _along = 0f; _direction = 1; _rest = pause; }
        var target = _start + offset * _along;
        var body = GetComponent<RigidBody>();
        if (body != null && body.IsInPhysics) body.MovePosition(target);
        else Transform.Position = target;
    }
}
