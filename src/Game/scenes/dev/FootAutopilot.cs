using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Scenes.Glue;
using com.korvane.games;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// Plays the training yard on foot through the keys and the mouse, as a player would: it walks, runs,
/// strafes and rolls, drags the weapon wheel to a rifle and shoots the targets, drags it again to a
/// katana and fights a dummy, climbs the tower's ladder, drops off the roof, and steps on the
/// rewind pad. The mouse turns the view (held at the screen's middle, moved by the angle still to go).
/// </summary>
public sealed class FootAutopilot : InputOverlay
{
    public enum Phase { Rest, Walk, Run, Roll, WheelToRifle, StrafeRight, StrafeLeft, Shoot, WheelToKatana, ToDummy, Fight,
        ToLadder, Climb, OffRoof, ToPad, Rewind, Done }

    public OnFoot.Parts? foot;
    public Phase CurrentPhase { get; private set; } = Phase.Rest;
    public float PhaseTime { get; private set; }
    public int targetIndex { get; private set; }

    private readonly HashSet<Key> _hold = new();
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _mouse, _motion;
    private bool _mouseSet;
    private int _dragStep = -1;
    private bool _onPadLine;
    private float? _padLineX;

    public static FootAutopilot AddTo(OnFoot.Parts parts) =>
        parts.Player.World.CreateObject("FootAutopilot").AddComponent<FootAutopilot>(a => a.foot = parts);

    private void Enter(Phase p) { CurrentPhase = p; PhaseTime = 0f; }

    protected override void OnFrame()
    {
        if (foot == null) return;
        var player = foot.Player;
        float dt = Time.FrameTime;
        PhaseTime += dt;
        _hold.Clear();
        Array.Clear(_buttons);
        _motion = Vector2.Zero;
        var screen = new Vector2(World.Services.Display.Width, World.Services.Display.Height);
        _mouse = screen * 0.5f;
        _mouseSet = true;
        var yard = foot.Yard;

        switch (CurrentPhase)
        {
            case Phase.Rest:
                if (PhaseTime > 1f) Enter(Phase.Walk);
                break;
            case Phase.Walk:
                Look(player.Transform.Position + new Vector3(0f, 1.5f, -10f));
                _hold.Add(Key.W); _hold.Add(Key.LeftAlt);
                if (PhaseTime > 2.5f) Enter(Phase.Run);
                break;
            case Phase.Run:
                _hold.Add(Key.W);
                if (PhaseTime > 1.5f) Enter(Phase.Roll);
                break;
            case Phase.Roll:
                _hold.Add(Key.W);
                if (PhaseTime > 0.1f && PhaseTime < 0.2f) _hold.Add(Key.Q);
                if (PhaseTime > 1.2f) Enter(Phase.WheelToRifle);
                break;
            case Phase.WheelToRifle:
                if (Wheel(WeaponWheelHud.SectorMiddles[1])) Enter(Phase.StrafeRight);
                break;
            case Phase.StrafeRight:
                Look(yard.Targets[0].Transform.Position + Vector3.UnitY * 1.75f);
                _buttons[1] = true; _hold.Add(Key.D);
                if (PhaseTime > 1.5f) Enter(Phase.StrafeLeft);
                break;
            case Phase.StrafeLeft:
                Look(yard.Targets[0].Transform.Position + Vector3.UnitY * 1.75f);
                _buttons[1] = true; _hold.Add(Key.A);
                if (PhaseTime > 1.5f) { targetIndex = 0; Enter(Phase.Shoot); }
                break;
            case Phase.Shoot:
            {
                _buttons[1] = true;
                var t = yard.Targets[targetIndex];
                bool onTarget = Look(t.Transform.Position + Vector3.UnitY * 1.75f) < 0.6f;
                if (onTarget && PhaseTime > 0.4f) _buttons[0] = true; // the rifle fires while held
                if (PhaseTime > 1.4f)
                {
                    targetIndex++;
                    if (targetIndex >= yard.Targets.Count) Enter(Phase.WheelToKatana); else PhaseTime = 0f;
                }
                break;
            }
            case Phase.WheelToKatana:
                if (Wheel(WeaponWheelHud.SectorMiddles[5])) Enter(Phase.ToDummy);
                break;
            case Phase.ToDummy:
            {
                var d = yard.Dummies[0].Transform.Position;
                var stand = d + Vector3.Normalize(MathHelpers.Flatten(player.Transform.Position - d)) * 0.8f;
                if (GoTo(stand, d + Vector3.UnitY * 1.2f, 0.25f) || PhaseTime > 8f) Enter(Phase.Fight);
                break;
            }
            case Phase.Fight:
            {
                Look(yard.Dummies[0].Transform.Position + Vector3.UnitY * 1.2f);
                // three weak blows, then a strong one, each on its own press
                float t = PhaseTime;
                if (t > 0.2f && t < 0.25f || t > 0.7f && t < 0.75f || t > 1.2f && t < 1.25f) _buttons[0] = true;
                if (t > 2.2f && t < 2.25f) _buttons[1] = true;
                if (t > 3.4f) Enter(Phase.ToLadder);
                break;
            }
            case Phase.ToLadder:
            {
                var foot0 = yard.Ladder.bottom!.Position - yard.Ladder.Facing * 0.9f;
                if (GoTo(foot0, yard.Ladder.top!.Position, 0.35f) || PhaseTime > 12f)
                {
                    if (player.GetComponent<kvLadderAction>()!.targetLadder != null) { _hold.Add(Key.E); Enter(Phase.Climb); }
                    else if (PhaseTime > 12f) Enter(Phase.ToPad);
                }
                break;
            }
            case Phase.Climb:
            {
                var ladder = player.GetComponent<kvLadderAction>()!;
                if (PhaseTime < 0.1f && !ladder.entryStarted) _hold.Add(Key.E);
                _hold.Add(Key.W);
                if (ladder.climbsFinished > 0 && !ladder.isUsingLadder && PhaseTime > 1f) Enter(Phase.OffRoof);
                if (PhaseTime > 15f) Enter(Phase.OffRoof);
                break;
            }
            case Phase.OffRoof:
            {
                // walk to the roof's side toward the middle of the yard and step off it
                var ahead = player.Transform.Position + Vector3.Transform(Vector3.UnitX, yard.Ladder.Transform.Rotation) * 6f;
                Look(ahead + Vector3.UnitY * 1.5f);
                _hold.Add(Key.W); _hold.Add(Key.LeftAlt);
                if ((player.isGrounded && player.Transform.Position.Y < 0.5f && PhaseTime > 1f) || PhaseTime > 8f) Enter(Phase.ToPad);
                break;
            }
            case Phase.ToPad:
            {
                var pad = yard.Rewind.Transform.Position;
                var rewind = player.GetComponent<RewindController>();
                if (rewind != null && rewind.IsRewinding) { Enter(Phase.Rewind); break; }
                // round the tower: first along to the pad's line, then across to it
                var p = player.Transform.Position;
                if (!_onPadLine) _onPadLine = GoTo(new Vector3(_padLineX ??= p.X, 0f, pad.Z), pad, 0.4f);
                else GoTo(new Vector3(pad.X, 0f, pad.Z), pad + Vector3.UnitY, 0.2f);
                if (PhaseTime > 15f) Enter(Phase.Done);
                break;
            }
            case Phase.Rewind:
                if (PhaseTime > 3f) Enter(Phase.Done);
                break;
        }
    }

    /// <summary>Walks (running when far) to a point on the ground looking toward <paramref name="lookAt"/>; true on arrival.</summary>
    private bool GoTo(Vector3 point, Vector3 lookAt, float within)
    {
        var p = foot!.Player.Transform.Position;
        var flat = MathHelpers.Flatten(point - p);
        float distance = flat.Length();
        if (distance < within) { Look(lookAt); return true; }
        // W walks the way the camera faces: face the way from the player to the point
        float yawError = Turn(MathF.Atan2(flat.X, flat.Z) * MathHelpers.Rad2Deg, null);
        if (yawError < 25f)
        {
            _hold.Add(Key.W);
            if (distance < 3f) _hold.Add(Key.LeftAlt);
        }
        return false;
    }

    /// <summary>Turns the view toward a point by moving the mouse; returns the yaw still to go (degrees).</summary>
    private float Look(Vector3 point)
    {
        var d = point - foot!.Camera.Transform.Position;
        return Turn(MathF.Atan2(d.X, d.Z) * MathHelpers.Rad2Deg, -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathHelpers.Rad2Deg);
    }

    /// <summary>Moves the mouse toward a view heading (and pitch, when given); returns the yaw still to go.</summary>
    private float Turn(float wantYaw, float? wantPitch)
    {
        var cam = foot!.Camera;
        float yawError = MathHelpers.LerpAngle(cam.yaw, wantYaw, 1f) - cam.yaw;
        float pitchError = wantPitch is float p ? p - cam.pitch : 10f - cam.pitch;
        var input = foot.Player.GetComponent<kvShooterMeleeInput>()!;
        float k = 0.5f; // close half the gap each frame: smooth and quick
        _motion = new Vector2(Math.Clamp(yawError * k, -30f, 30f), Math.Clamp(pitchError * k, -20f, 20f)) / MathF.Max(0.01f, input.mouseSensitivity);
        return MathF.Abs(yawError);
    }

    /// <summary>Drags the wheel's joystick toward an angle and lets go; true once done.</summary>
    private bool Wheel(float degrees)
    {
        var pad = foot!.Hud.Wheel.JoystickRect.ScreenBounds.Center;
        var dir = new Vector2(MathF.Cos(degrees * MathHelpers.Deg2Rad), MathF.Sin(degrees * MathHelpers.Deg2Rad));
        if (_dragStep < 0) _dragStep = 0;
        _dragStep++;
        int s = _dragStep;
        _mouse = pad + dir * MathF.Min(60f, MathF.Max(0f, s - 3) * 12f);
        // let go of whatever was held first, so the press on the joystick is a new one
        _buttons[0] = s >= 3 && s < 10;
        if (s < 40) return false; // hold the release a moment: the wheel closes in 0.5 s
        _dragStep = -1;
        return true;
    }

    protected override void Overlay(RawInput raw)
    {
        foreach (var k in _hold) Hold(raw, k);
        for (int b = 0; b < _buttons.Length; b++) if (_buttons[b]) HoldMouseButton(raw, b);
        if (_mouseSet)
        {
            raw.MousePresent = true;
            raw.MousePosition = _mouse;
            raw.MouseMotion = _motion;
        }
    }
}
