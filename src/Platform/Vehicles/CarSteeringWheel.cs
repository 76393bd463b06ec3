using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// An on-screen steering wheel. Put it on the wheel's rectangle (which stays still) and give it the
/// graphic that turns (<see cref="wheel"/>, a child). Press anywhere on it and drag round its centre:
/// the wheel turns with the finger, up to <see cref="maximumSteeringAngle"/> either way, and
/// <see cref="Value"/> steers in proportion (−1 full left, 1 full right). Let go and it turns back
/// to the middle at <see cref="returnSpeed"/>. A drag straight across the top of the wheel turns it
/// as well: to the right is clockwise.
/// </summary>
public sealed class CarSteeringWheel : Component, IPointerPressTarget, IDragTarget
{
    /// <summary>The graphic that turns (rim, spokes, top mark), a child of this rectangle.</summary>
    public ScreenRect? wheel;
    /// <summary>How far the wheel turns either way, degrees; there it steers fully.</summary>
    public float maximumSteeringAngle = 180f;
    /// <summary>How fast a released wheel turns back to the middle, degrees per second.</summary>
    public float returnSpeed = 420f;
    /// <summary>Round the centre, within this share of the radius, the finger's angle is too unsteady
    /// to follow: the wheel holds still there.</summary>
    public float deadZone = 0.15f;

    /// <summary>The wheel's turn in degrees, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }
    public bool IsHeld { get; private set; }

    private int _pointer;
    private float _lastPointerAngle;
    private bool _hasLastAngle;

    /// <summary>The steering the wheel gives, −1 (full left) to 1 (full right).</summary>
    public float Value => Math.Clamp(Angle / SafeMaximum, -1f, 1f);

    private float SafeMaximum => float.IsFinite(maximumSteeringAngle) && maximumSteeringAngle >= 1f ? maximumSteeringAngle : 180f;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld && _pointer != e.PointerId) return; // one finger at a time
        IsHeld = true;
        _pointer = e.PointerId;
        _hasLastAngle = PointerAngle(e.Position, out _lastPointerAngle);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsHeld || _pointer != e.PointerId) return;
        if (!PointerAngle(e.Position, out float now)) { _hasLastAngle = false; return; }
        if (_hasLastAngle)
        {
            // the finger going round counter-clockwise (screen y up) turns the wheel to the left
            float turned = Wrap(now - _lastPointerAngle);
            Angle = Math.Clamp(Angle - turned, -SafeMaximum, SafeMaximum);
        }
        _lastPointerAngle = now;
        _hasLastAngle = true;
        ShowAngle();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (IsHeld && _pointer == e.PointerId) IsHeld = false;
    }

    // a wheel put away while held never hears the finger lift: it lets go and sits in the middle
    protected override void OnDisable()
    {
        IsHeld = false;
        Angle = 0f;
        ShowAngle();
    }

    protected override void OnFrame()
    {
        if (IsHeld || Angle == 0f) return;
        float speed = float.IsFinite(returnSpeed) && returnSpeed > 0f ? returnSpeed : 420f;
        Angle = MathHelpers.MoveTowards(Angle, 0f, speed * Time.FrameTime);
        ShowAngle();
    }

    /// <summary>The angle (degrees, counter-clockwise from the right) of a screen point round the
    /// wheel's centre; false inside the dead zone or off the wheel's plane.</summary>
    private bool PointerAngle(Vector2 screen, out float degrees)
    {
        degrees = 0f;
        var rect = GetComponent<ScreenRect>();
        if (rect == null || !rect.ScreenToLocalPoint(screen, out var local)) return false;
        var r = rect.LocalRect;
        var offset = local - r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (!(offset.Length() > radius * Math.Clamp(deadZone, 0f, 0.9f)) || offset.LengthSquared() < 1e-6f) return false;
        degrees = MathF.Atan2(offset.Y, offset.X) * MathHelpers.Rad2Deg;
        return true;
    }

    /// <summary>An angle difference brought into [−180, 180).</summary>
    private static float Wrap(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);

    private void ShowAngle()
    {
        var graphic = wheel;
        if (graphic != null && !graphic.IsDestroyed)
            graphic.Transform.LocalRotation = MathHelpers.AngleAxis(-Angle, Vector3.UnitZ);
    }
}
