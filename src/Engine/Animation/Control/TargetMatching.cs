using System.Numerics;

namespace CityRush.Engine.Animation;

/// <summary>The part of the character brought onto a match target.</summary>
public enum MatchBodyPart { Root, Body, LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>How much of each world axis of the goal position, and of the goal rotation, matching
/// enforces (a climb may match height only: position weights (0, 1, 0), rotation 0).</summary>
public readonly record struct MatchWeights(Vector3 Position, float Rotation)
{
    public static MatchWeights Full => new(Vector3.One, 1f);
}

/// <summary>What an IK pass may pin.</summary>
public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A component on an animator's object that takes the root motion itself: the animator
/// then only reports it (<see cref="Animator.deltaPosition"/>, <see cref="Animator.rootPosition"/>)
/// and leaves moving the character to the receiver.</summary>
public interface IRootMotionReceiver
{
    void OnRootMotion(Animator animator);
}

/// <summary>A component on an animator's object that sets IK goals during the IK pass of each
/// layer that has one (<see cref="AnimatorLayer.ikPass"/>). Goals and weights last for that pass only.</summary>
public interface IIKPassReceiver
{
    void OnIKPass(Animator animator, int layerIndex);
}
