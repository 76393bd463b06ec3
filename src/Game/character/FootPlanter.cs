using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// Keeps a foot where it touched the ground: in the IK pass, a foot that the clip puts down (the lower
/// foot, near the ground) is pinned at its touch-down point until the clip lifts it, or until the leg
/// could no longer reach; then the pin lets go over a few frames. The blends already match the clips'
/// strides to the body's speed; this takes out what is left (a blend between two gaits, turns).
/// </summary>
public sealed class FootPlanter : Component, IIKPassReceiver
{
    public float plantedHeight = 0.35f;
    /// <summary>Height of the ankle above the ground with the sole flat on it.</summary>
    public float ankleHeight = 0.075f;
    /// <summary>Farthest the clip's foot may wander from the pin before the pin lets go (m).</summary>
    public float maxStretch = 0.5f;
    public float releaseSpeed = 12f;

    private CharacterControl? _cc;
    private readonly Vector3[] _lastAnimated = new Vector3[2];
    private readonly Transform?[] _hip = new Transform?[2];
    private float _legLength;
    private readonly float[] _touchReach = new float[2];
    private bool _hasLast;
    private readonly bool[] _stance = new bool[2];
    private readonly bool[] _pinned = new bool[2];
    private readonly Vector3[] _pin = new Vector3[2];
    private readonly float[] _weight = new float[2];

    protected override void OnWake() => _cc = GetComponent<CharacterControl>();

    public void OnIKPass(Animator animator, int layerIndex)
    {
        if (layerIndex != 0 || _cc == null) return;
        // a frame without a pass (the animator off during a rewind) leaves no stance behind
        if (_passFrame < Time.FrameCount - 1) _hasLast = false;
        _passFrame = Time.FrameCount;
        var left = animator.GetBoneTransform(HumanBone.LeftFoot);
        var right = animator.GetBoneTransform(HumanBone.RightFoot);
        if (left == null || right == null) return;
        bool active = _cc.isGrounded && !_cc.isRolling && !_cc.customAction && !_cc.isJumping && !_cc.ragdolled && !_cc.isDead;
        float ground = _cc.BodyPosition.Y;
        float dt = Time.FrameTime;
        _hip[0] = animator.GetBoneTransform(HumanBone.LeftUpperLeg);
        _hip[1] = animator.GetBoneTransform(HumanBone.RightUpperLeg);
        if (_legLength <= 0f && _hip[0] != null && animator.GetBoneTransform(HumanBone.LeftLowerLeg) is { } knee)
            _legLength = knee.LocalPosition.Length() + left.LocalPosition.Length();
        Foot(animator, 0, IKGoal.LeftFoot, left.Position, right.Position, ground, active, dt);
        Foot(animator, 1, IKGoal.RightFoot, right.Position, left.Position, ground, active, dt);
        _lastAnimated[0] = left.Position;
        _lastAnimated[1] = right.Position;
        _hasLast = true;
    }

    /// <summary>Whether the clip has this foot (0 left, 1 right) on the ground in the last pass.</summary>
    public bool IsInStance(int foot) => foot is 0 or 1 && _stance[foot] && Object.World != null && _passFrame >= Time.FrameCount - 1;

    private int _passFrame = -10;

    private void Foot(Animator animator, int i, IKGoal goal, Vector3 animated, Vector3 other, float ground, bool active, float dt)
    {
        // a foot the clip has on the ground barely moves over it, while the swinging one overtakes the body
        float speed = _cc!.measuredSpeed;
        var moved = animated - _lastAnimated[i];
        float footSpeed = _hasLast && dt > 0f ? new Vector2(moved.X, moved.Z).Length() / dt : float.PositiveInfinity;
        bool down = active && speed > 0.2f && animated.Y - ground < plantedHeight && animated.Y <= other.Y + 0.05f
            && footSpeed < MathF.Max(0.5f, speed * 0.6f);
        _stance[i] = down;
        if (down && !_pinned[i])
        {
            // on the ground, sole flat, or where the clip has it when that is lower still
            float y = Math.Clamp(animated.Y, ground + ankleHeight, ground + ankleHeight + 0.03f);
            _pinned[i] = true;
            _pin[i] = new Vector3(animated.X, y, animated.Z);
            _weight[i] = 1f;
            _touchReach[i] = _hip[i] != null ? Vector3.Distance(_hip[i]!.Position, _pin[i]) : 0f;
        }
        if (_pinned[i])
        {
            var d = animated - _pin[i];
            // the foot leaves the ground once the leg is straight behind the body (the toe-off)
            bool overreached = _hip[i] != null && _legLength > 0f
                && Vector3.Distance(_hip[i]!.Position, _pin[i]) > MathF.Max(_legLength * 0.995f, _touchReach[i] + 0.02f);
            if (!down || overreached || new Vector2(d.X, d.Z).Length() > maxStretch) { _pinned[i] = false; _stance[i] = false; }
        }
        if (!_pinned[i]) _weight[i] = MathF.Max(0f, _weight[i] - releaseSpeed * dt);
        if (_weight[i] <= 0f) return;
        // held on the ground where it touched down, sole flat on it
        var at = _pin[i];
        animator.SetIKPosition(goal, at);
        animator.SetIKPositionWeight(goal, _weight[i]);
        animator.SetIKHintPosition(goal, at + Transform.Forward * 0.5f + Vector3.UnitY * 0.5f);
        animator.SetIKHintPositionWeight(goal, _weight[i] * 0.5f);
    }
}
