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
/// Fights the training squads through the keys and the mouse: walks onto the fighting ground, takes
/// the rifle, locks on with Tab, aims and fires at the locked enemy while strafing from side to side,
/// switches the lock to the next enemy now and then, and goes on until every enemy is down (or two
/// minutes have passed). The player cannot die on this run, so the whole fight is always played.
/// </summary>
public sealed class FightAutopilot : InputOverlay
{
    public enum Phase { Rest, Walk, Arm, Fight, Done }

    public OnFoot.Parts? foot;
    public Phase CurrentPhase { get; private set; } = Phase.Rest;
    public float PhaseTime { get; private set; }
    public const float FightSeconds = 120f;
    /// <summary>Seconds between steps of the lock to the next enemy (the companions shorten the fight).</summary>
    public const float SwitchSeconds = 2f;

    private readonly HashSet<Key> _hold = new();
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _motion;
    private float _strafeClock, _switchClock;

    public static FightAutopilot AddTo(OnFoot.Parts parts) =>
        parts.Player.World.CreateObject("FightAutopilot").AddComponent<FightAutopilot>(a => a.foot = parts);

    private void Enter(Phase p) { CurrentPhase = p; PhaseTime = 0f; }

    protected override void OnFrame()
    {
        var squads = foot?.Squads?.Squads;
        if (foot == null || squads == null) return;
        var player = foot.Player;
        player.isImmortal = true;
        float dt = Time.FrameTime;
        PhaseTime += dt;
        _hold.Clear();
        Array.Clear(_buttons);
        _motion = Vector2.Zero;
        var ground = squads.origin + Vector3.Transform(new Vector3(-4f, 1.2f, 12f), squads.rotation);
        switch (CurrentPhase)
        {
            case Phase.Rest:
                if (PhaseTime > 0.5f) Enter(Phase.Walk);
                break;
            case Phase.Walk:
            {
                var local = Vector3.Transform(player.Transform.Position - squads.origin, Quaternion.Inverse(squads.rotation));
                Look(squads.origin + Vector3.Transform(new Vector3(-3f, 1.2f, 6f), squads.rotation));
                _hold.Add(Key.W);
                if (local.Z >= TrainingSquads.ArenaStart + 1.5f || PhaseTime > 30f) Enter(Phase.Arm);
                break;
            }
            case Phase.Arm:
                Look(ground);
                if (PhaseTime < 0.05f)
                {
                    var inv = player.GetComponent<Inventory>()!;
                    int index = inv.items.FindIndex(i => i.id == ItemCatalog.AssaultRifle);
                    if (index is >= 0 and < 9) _hold.Add(Key.Digit1 + index);
                }
                if (PhaseTime > 1f) Enter(Phase.Fight);
                break;
            case Phase.Fight:
                Fight(squads, dt, ground);
                break;
        }
    }

    private void Fight(TrainingSquads squads, float dt, Vector3 ground)
    {
        var manager = foot!.Squads!.LockOnHud.Manager;
        bool anyAlive = false;
        foreach (var e in squads.enemies) if (!e.isDead) { anyAlive = true; break; }
        if (!anyAlive || PhaseTime > FightSeconds) { Enter(Phase.Done); return; }
        var target = manager.currentTarget;
        _switchClock += dt;
        // lock on when nothing is locked; step to the next enemy every few seconds
        if ((target == null || !target.isLocked) && Time.FrameCount % 20 == 0) _hold.Add(Key.Tab);
        else if (_switchClock > SwitchSeconds && manager.targetList.Count > 1) { _hold.Add(Key.Tab); _switchClock = 0f; }
        if (target == null || target.tr == null)
        {
            // nobody in view: turn toward the squads' ground and walk in to find who is left
            Look(ground);
            _hold.Add(Key.W);
            return;
        }
        _buttons[1] = true; // aim
        float error = Look(target.tr.Position);
        if (error < 4f && PhaseTime > 0.4f) _buttons[0] = true; // fire
        // strafe from side to side
        _strafeClock += dt;
        _hold.Add(_strafeClock % 4f < 2f ? Key.A : Key.D);
    }

    /// <summary>Moves the mouse to turn the view toward a point; returns the yaw still to go (degrees).</summary>
    private float Look(Vector3 point)
    {
        var cam = foot!.Camera;
        var d = point - cam.Transform.Position;
        float wantYaw = MathF.Atan2(d.X, d.Z) * MathHelpers.Rad2Deg;
        float wantPitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathHelpers.Rad2Deg;
        float yawError = MathHelpers.LerpAngle(cam.yaw, wantYaw, 1f) - cam.yaw;
        float pitchError = wantPitch - cam.pitch;
        var input = foot.Player.GetComponent<kvShooterMeleeInput>()!;
        _motion = new Vector2(Math.Clamp(yawError * 0.4f, -25f, 25f), Math.Clamp(pitchError * 0.4f, -15f, 15f)) / MathF.Max(0.01f, input.mouseSensitivity);
        return MathF.Abs(yawError);
    }

    protected override void Overlay(RawInput raw)
    {
        foreach (var k in _hold) Hold(raw, k);
        for (int b = 0; b < _buttons.Length; b++) if (_buttons[b]) HoldMouseButton(raw, b);
        var screen = new Vector2(World.Services.Display.Width, World.Services.Display.Height);
        raw.MousePresent = true;
        raw.MousePosition = screen * 0.5f;
        raw.MouseMotion = _motion;
    }
}
