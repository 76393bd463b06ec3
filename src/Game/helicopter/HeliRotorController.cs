using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace Zeffrin;

/// <summary>Spins a rotor about one of its local axes at <see cref="RotarSpeed"/> degrees a second,
/// keeping its other two angles as they were built.</summary>
public sealed class HeliRotorController : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public const float MaxSpeed = 3000f;

    public bool InverceRotate;
    public Axis RotateAxis = Axis.X;
    public float rotateDegree;
    public Vector3 OriginalRotate;
    private float _rotarSpeed;

    /// <summary>Degrees a second, kept in [0, 3000]; a value that is not a number stops the rotor.</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSpeed) : 0f;
    }

    protected override void OnFirstFrame() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void OnFrame()
    {
        float speed = InverceRotate ? -_rotarSpeed : _rotarSpeed;
        // the remainder keeps the dividend's sign: a reversed rotor runs through (−360, 0]
        rotateDegree = (rotateDegree + speed * Time.FrameTime) % 360f;
        var angles = OriginalRotate;
        switch (RotateAxis)
        {
            case Axis.X: angles.X = rotateDegree; break;
            case Axis.Y: angles.Y = rotateDegree; break;
            default: angles.Z = rotateDegree; break;
        }
        Transform.LocalRotation = MathHelpers.RotationFromEuler(angles);
    }
}
