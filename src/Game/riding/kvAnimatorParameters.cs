/*
 * Hashes the parameter names when the class is initialised, so callers pass integers instead of
 * hashing strings on each use. The strings are the link to the animator: renaming a parameter
 * there means changing the string here, while renaming a field changes nothing in the lookup.
 */
using CityRush.Engine.Animation;

namespace com.korvane.games;

/// <summary>Hashes of the animator parameters the extension sets, worked out once.</summary>
public static class kvAnimatorParameters
{
    public static readonly int AnimationSpeed = Animator.StringToHash("AnimationSpeed");
    public static readonly int HorizontalInput = Animator.StringToHash("HorizontalInput");
    public static readonly int VerticalInput = Animator.StringToHash("VerticalInput");
    public static readonly int MoveSet_ID = Animator.StringToHash("MoveSet_ID");
    public static readonly int HorizontalVelocity = Animator.StringToHash("HorizontalVelocity");
    public static readonly int IgnoreFalling = Animator.StringToHash("IgnoreFalling");
    public static readonly int IgnoreGravity = Animator.StringToHash("IgnoreGravity");
    public static readonly int FlipAnimation = Animator.StringToHash("FlipAnimation");
}
