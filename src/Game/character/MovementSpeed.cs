namespace CityRush.Game.Character;

/// <summary>How fast a character moves in one movement mode (free or strafe), in metres per second.</summary>
public sealed class MovementSpeed
{
    /// <summary>Degrees per second the character turns toward where it moves (scaled by 60 internally).</summary>
    public float rotationSpeed = 16f;
    public bool walkByDefault;
    /// <summary>Face the camera's way even when standing still.</summary>
    public bool rotateWithCamera;
    public float walkSpeed = CharacterClips.WalkSpeed;
    public float runningSpeed = CharacterClips.RunSpeed;
    public float sprintSpeed = CharacterClips.SprintSpeed;
    public float crouchSpeed = CharacterClips.CrouchWalkSpeed;
    /// <summary>How quickly the speed follows the input (per second).</summary>
    public float movementSmooth = 6f;
    public float animationSmooth = 0.2f;

    public MovementSpeed Copy() => (MovementSpeed)MemberwiseClone();
}
