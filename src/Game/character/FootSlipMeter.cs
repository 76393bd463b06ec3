using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// Measures how far a planted foot slides: while a foot is the lower one and within
/// <see cref="plantedHeight"/> of the ground, its ankle should stay where it touched down; the
/// largest horizontal drift over one stance is kept, by gait (walk, run, strafe), in metres.
/// </summary>
public sealed class FootSlipMeter : Component
{
    public float plantedHeight = 0.1f;
    /// <summary>Stances shorter than this (seconds) are a toe brushing the ground, not a step.</summary>
    public float minimumStance = 0.06f;

    public float largestWalkSlip { get; private set; }
    public float largestRunSlip { get; private set; }
    public float largestStrafeSlip { get; private set; }
    public int stancesMeasured { get; private set; }

    private CharacterControl? _cc;
    private FootPlanter? _planter;
    private Transform? _left, _right;
    private readonly Vector3[] _touch = new Vector3[2];
    private readonly float[] _drift = new float[2];
    private readonly float[] _time = new float[2];
    private readonly bool[] _planted = new bool[2];
    private readonly int[] _gait = new int[2];

    protected override void OnWake()
    {
        _cc = GetComponent<CharacterControl>();
        _planter = GetComponent<FootPlanter>();
        var a = GetComponent<Animator>();
        _left = a?.GetBoneTransform(HumanBone.LeftFoot);
        _right = a?.GetBoneTransform(HumanBone.RightFoot);
    }

    /// <summary>Which gait a stance counts for: 0 none, 1 walk, 2 run, 3 strafe.</summary>
    private int Gait()
    {
        var cc = _cc!;
        if (!cc.isGrounded || cc.isRolling || cc.customAction || cc.isCrouching || cc.isJumping) return 0;
        float v = cc.measuredSpeed;
        if (cc.isStrafing && v > 0.8f) return 3;
        if (v > 1.1f && v < 1.8f) return 1;
        if (v > 3.0f && v < 4.2f) return 2;
        return 0;
    }

    protected override void OnAfterFrame()
    {
        if (_cc == null || _left == null || _right == null) return;
        float ground = _cc.BodyPosition.Y;
        int gait = Gait();
        Step(0, _left.Position, _right.Position, ground, gait);
        Step(1, _right.Position, _left.Position, ground, gait);
    }

    /// <summary>The clip's own stance when the character plants its feet, else a low foot below the other.</summary>
    private bool Planted(int i, Vector3 foot, Vector3 other, float ground) =>
        _planter != null ? _planter.IsInStance(i) : foot.Y - ground < plantedHeight && foot.Y <= other.Y + 0.01f;

    private void Step(int i, Vector3 foot, Vector3 other, float ground, int gait)
    {
        bool planted = Planted(i, foot, other, ground) && gait != 0;
        if (planted && !_planted[i])
        {
            _touch[i] = foot; _drift[i] = 0f; _time[i] = 0f; _gait[i] = gait;
        }
        if (planted)
        {
            _time[i] += Time.FrameTime;
            var d = foot - _touch[i];
            _drift[i] = MathF.Max(_drift[i], new Vector2(d.X, d.Z).Length());
            if (gait != _gait[i]) _gait[i] = 0; // a stance that changed gait counts for none
        }
        else if (_planted[i]) Finish(i);
        _planted[i] = planted;
    }

    private void Finish(int i)
    {
        if (_time[i] < minimumStance || _gait[i] == 0) return;
        stancesMeasured++;
        switch (_gait[i])
        {
            case 1: largestWalkSlip = MathF.Max(largestWalkSlip, _drift[i]); break;
            case 2: largestRunSlip = MathF.Max(largestRunSlip, _drift[i]); break;
            case 3: largestStrafeSlip = MathF.Max(largestStrafeSlip, _drift[i]); break;
        }
    }
}
