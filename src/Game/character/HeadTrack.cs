using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// The head (and a little of the chest) turns toward what the character looks at: the aim point while
/// aiming, otherwise a point ahead along the camera's view, within the neck's reach.
/// </summary>
public sealed class HeadTrack : Component, IIKPassReceiver
{
    /// <summary>Whose view the head follows when not aiming (the player's camera); none for others.</summary>
    public OrbitCamera? camera;
    public ShooterManager? shooter;
    /// <summary>Turning range left and right of the body's facing (degrees).</summary>
    public Vector2 horizontalLimits = new(-80f, 80f);
    public float freeWeight = 0.7f;
    public Vector3 currentLookPosition { get; private set; }
    private CharacterCore? _character;

    protected override void OnWake()
    {
        shooter ??= GetComponent<ShooterManager>();
        _character = GetComponent<CharacterCore>();
    }

    public void OnIKPass(Animator animator, int layerIndex)
    {
        if (layerIndex != 0 || _character == null || _character.isDead || _character.ragdolled || _character.customAction) return;
        bool aiming = shooter != null && shooter.isAiming;
        Vector3 target;
        if (aiming) target = shooter!.aimPoint;
        else if (camera != null) target = camera.Transform.Position + camera.Transform.Forward * 20f;
        else return;
        var head = Transform.Position + Vector3.UnitY * 1.6f;
        var flat = new Vector3(target.X - head.X, 0f, target.Z - head.Z);
        if (flat.LengthSquared() < 1e-4f) return;
        var local = Transform.InverseTransformDirection(Vector3.Normalize(flat));
        float yaw = MathF.Atan2(local.X, local.Z) * 57.29578f;
        // behind the shoulders: look ahead instead of twisting round
        float weight = yaw < horizontalLimits.X || yaw > horizontalLimits.Y ? 0f : aiming ? 1f : freeWeight;
        currentLookPosition = target;
        animator.SetLookAtPosition(target);
        // aiming, the chest is already turned by the aim: the look only turns the head
        animator.SetLookAtWeight(weight, aiming ? 0f : 0.1f, 1f, 0.5f);
    }
}
