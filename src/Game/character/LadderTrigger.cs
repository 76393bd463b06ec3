using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// A ladder: a trigger volume in front of it that tells a character's <see cref="LadderClimb"/> the
/// ladder is there, where its foot and top are, which way a climber faces, and where the climber
/// steps off at the top. <see cref="matchTarget"/> is the spot a climber is brought to on entering.
/// </summary>
public class LadderTrigger : Component
{
    /// <summary>The ground at the ladder's foot, in front of the rungs.</summary>
    public Transform? bottom;
    /// <summary>The top edge the ladder leans on.</summary>
    public Transform? top;
    /// <summary>Where a climber stands after stepping off at the top.</summary>
    public Transform? exitTop;
    /// <summary>Where a climber is brought on entering (the feet, facing the rungs).</summary>
    public Transform? matchTarget;
    /// <summary>Entered by walking in, without the button.</summary>
    public bool autoAction;
    /// <summary>Climbing speed in m/s.</summary>
    public float climbSpeed = 1.2f;
    /// <summary>Direction a climber faces (toward the rungs).</summary>
    public Vector3 Facing => Transform.Forward;
}
