using System.Numerics;

namespace CityRush.Engine.Input;

/// <summary>What drives a named axis.</summary>
public enum AxisSource { Keys, MouseX, MouseY, Wheel, RightStickX, RightStickY }

/// <summary>
/// A named axis and its smoothing. A key axis eases towards −1, 0 or +1 at
/// <see cref="Sensitivity"/> units per second while a key is held and falls back at
/// <see cref="Gravity"/> when none is; pressing the other way with <see cref="Snap"/> starts from 0
/// at once, so steering reverses without a dead moment. Motion axes are the frame's motion times
/// <see cref="Scale"/>; stick axes ignore a small <see cref="DeadZone"/>.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; }
    public AxisSource Source { get; }
    public Key[] PositiveKeys { get; init; } = [];
    public Key[] NegativeKeys { get; init; } = [];
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public bool Snap { get; init; } = true;
    public float Scale { get; init; } = 1f;
    public float DeadZone { get; init; } = 0.1f;

    /// <summary>The smoothed value of the current frame.</summary>
    public float Value { get; private set; }
    /// <summary>The unsmoothed value: −1, 0 or +1 for keys, the plain motion otherwise.</summary>
    public float RawValue { get; private set; }

    public InputAxis(string name, AxisSource source)
    {
        Name = name;
        Source = source;
    }

    internal void Update(InputSystem input, Vector2 mouseMotion, float wheel, Vector2 stick, float dt)
    {
        switch (Source)
        {
            case AxisSource.Keys: UpdateKeys(input, dt); break;
            case AxisSource.MouseX: RawValue = Value = mouseMotion.X * Scale; break;
            case AxisSource.MouseY: RawValue = Value = mouseMotion.Y * Scale; break;
            case AxisSource.Wheel: RawValue = Value = wheel * Scale; break;
            case AxisSource.RightStickX: RawValue = Value = Dead(stick.X) * Scale; break;
            case AxisSource.RightStickY: RawValue = Value = Dead(stick.Y) * Scale; break;
        }
    }

    private float Dead(float v) => !float.IsFinite(v) || MathF.Abs(v) < DeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    private void UpdateKeys(InputSystem input, float dt)
    {
        float target = 0f;
        foreach (var k in PositiveKeys) if (input.GetKey(k)) { target += 1f; break; }
        foreach (var k in NegativeKeys) if (input.GetKey(k)) { target -= 1f; break; }
        RawValue = target;
        float v = Value;
        if (target != 0f)
        {
            if (Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
            v = Toward(v, target, Sensitivity * dt);
        }
        else v = Toward(v, 0f, Gravity * dt);
        Value = Math.Clamp(v, -1f, 1f);
    }

    private static float Toward(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.CopySign(maxStep, target - current);

    internal void Reset() { Value = 0f; RawValue = 0f; }
}
