using System.Numerics;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Report;

/// <summary>
/// The player on foot: distance covered, the largest foot slip by gait, how closely the support hand
/// held the grip while aiming, shots fired and hit, frames the camera spent inside a wall, rewinds,
/// weapons taken in hand, ladders climbed and blows landed.
/// </summary>
public sealed class OnFootReport : IRunReportSection
{
    public string Name => "onFoot";

    private kvThirdPersonController? _player;
    private AimHandsIK? _ik;
    private World? _world;
    private Vector3 _last;
    private bool _hasLast;
    private double _distance;
    private int _aimedFrames, _gripWithin;
    private float _largestGrip;
    private int _lookups;

    public void Observe(World world)
    {
        if (!ReferenceEquals(world, _world)) { _world = world; _player = null; _lookups = 0; }
        if (_player == null || _player.IsDestroyed)
        {
            // looked for a few times (the scene may build it late), then only when a scene loads
            if (_lookups > 3) return;
            _lookups++;
            _player = world.FindObjectWithTag(CharacterBuilder.PlayerTag)?.GetComponent<kvThirdPersonController>();
            _ik = _player?.GetComponent<AimHandsIK>();
            _hasLast = false;
            if (_player == null) return;
        }
        if (!_player.Object.ActiveInHierarchy) { _hasLast = false; return; }
        var p = _player.Transform.Position;
        if (_hasLast)
        {
            float step = new Vector2(p.X - _last.X, p.Z - _last.Z).Length();
            if (step < 2f) _distance += step; // a rewind's or a seat's jump is no walk
        }
        _last = p;
        _hasLast = true;
        if (_ik != null && _ik.lastGripError >= 0f)
        {
            _aimedFrames++;
            if (_ik.lastGripError <= 0.02f) _gripWithin++;
            if (_ik.lastGripError > _largestGrip) _largestGrip = _ik.lastGripError;
        }
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        var p = _player;
        json.WriteBoolean("playerFound", p != null);
        json.WriteNumber("distanceMetres", Math.Round(_distance, 2));
        var slip = p?.GetComponent<FootSlipMeter>();
        json.WriteNumber("largestFootSlipWalkCm", Math.Round((slip?.largestWalkSlip ?? 0f) * 100f, 2));
        json.WriteNumber("largestFootSlipRunCm", Math.Round((slip?.largestRunSlip ?? 0f) * 100f, 2));
        json.WriteNumber("largestFootSlipStrafeCm", Math.Round((slip?.largestStrafeSlip ?? 0f) * 100f, 2));
        json.WriteNumber("stepsMeasured", slip?.stancesMeasured ?? 0);
        json.WriteNumber("aimedFrames", _aimedFrames);
        json.WriteNumber("aimedFramesGripWithin2cmShare", _aimedFrames == 0 ? 0 : Math.Round((double)_gripWithin / _aimedFrames, 4));
        json.WriteNumber("largestGripErrorCm", Math.Round(_largestGrip * 100f, 2));
        var shooter = p?.GetComponent<ShooterManager>();
        json.WriteNumber("shotsFired", shooter?.shotsFired ?? 0);
        json.WriteNumber("shotsHit", shooter?.shotsHit ?? 0);
        var camera = p?.GetComponent<kvShooterMeleeInput>()?.tpCamera;
        json.WriteNumber("cameraFramesInsideWall", camera?.framesInsideWall ?? 0);
        json.WriteNumber("rewinds", p?.GetComponent<RewindController>()?.RewindCount ?? 0);
        json.WriteNumber("weaponsEquipped", p?.GetComponent<Inventory>()?.equipCount ?? 0);
        json.WriteNumber("laddersClimbed", p?.GetComponent<kvLadderAction>()?.climbsFinished ?? 0);
        json.WriteNumber("meleeHits", p?.GetComponent<MeleeManager>()?.hitsLanded ?? 0);
        json.WriteNumber("health", Math.Round(p?.currentHealth ?? 0f, 1));
    }

    /// <summary>The aimed frames so far and how many held the grip within 2 cm (for checks).</summary>
    public (int aimed, int within, float largest) GripStats => (_aimedFrames, _gripWithin, _largestGrip);
    public double Distance => _distance;
}
