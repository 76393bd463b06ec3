using System.Collections;
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace Velka;

/// <summary>
/// Throws the rider off in a hard crash: a contact on one of the bike's own colliders while riding
/// forward at 30 m/s or more, with an impulse of more than <see cref="impactThreshold"/> per unit of
/// the bike's mass, hides the live bike and puts a loose dummy bike and the rider's ragdoll in its
/// place, both carrying on with the bike's motion, and the chase camera follows the rider's hips.
/// <see cref="ReEnableBike"/> takes the ragdolls away and shows the live bike where it was hidden.
/// Every contact also holds the bike still for a moment (the freeze), at most once every 2 s.
/// The loose bike and the ragdoll are built once, on the first frame, and kept hidden between crashes
/// (their pose put back as built): a crash only shows them, rather than building a hierarchy of
/// bodies, joints and a merged figure inside the frame of the hit.
/// </summary>
public sealed class RagdollActivator : Component, ICollisionListener
{
    /// <summary>Forward speed (m/s) below which no contact throws the rider.</summary>
    public const float CrashSpeed = 30f;

    public VelkaBikeController? bikeController;
    public CameraController? cameraController;
    /// <summary>Loose physics copy of the bike, placed where the bike's lean frame is.</summary>
    public SceneObject? dummyBikeTemplate;
    /// <summary>The rider's ragdoll: a humanoid with its own animator, placed where the lean frame is.</summary>
    public SceneObject? characterRagdollTemplate;
    /// <summary>The live rider's animator, whose bones give the ragdoll its starting pose.</summary>
    public Animator? characterAnimator;
    /// <summary>Impulse per unit of the bike's mass that throws the rider.</summary>
    public float impactThreshold = 10f;
    public GameEvent? onRagdollActivated;
    public GameEvent? onBikeReEnabled;
    /// <summary>The bike's own colliders whose contacts can throw the rider.</summary>
    public List<Collider> colliders = new();
    /// <summary>The rider model shown on the live bike.</summary>
    public SceneObject? driver;

    public bool isRagdollActivated;

    private RigidBody? bikeRigidbody;
    private SceneObject? bikeRagdollInstance;
    private SceneObject? _characterRagdollInstance;
    private Transform? hipTransform;
    private BodyFreeze constaints;
    private bool isFrozen;
    // the hidden copies the next crash shows, and the local pose of every transform in them as built
    private SceneObject? _spareBike, _spareRider;
    private readonly List<(Transform transform, Vector3 position, Quaternion rotation)> _bikePose = new(), _riderPose = new();
    /// <summary>Where the hidden copies wait: far under the city, away from the roads and the origin.</summary>
    private static readonly Vector3 SparePark = new(-2400f, -520f, -2400f);

    /// <summary>The rider's ragdoll while the crash lasts.</summary>
    public SceneObject? characterRagdollInstance => _characterRagdollInstance;
    /// <summary>The loose bike while the crash lasts.</summary>
    public SceneObject? BikeRagdollInstance => bikeRagdollInstance;
    /// <summary>True from the start of a freeze until its 2 s cool-down is over.</summary>
    public bool IsFrozen => isFrozen;

    protected override void OnFirstFrame()
    {
        bikeRigidbody = GetComponent<RigidBody>();
        if (bikeRigidbody == null) Log.Warning($"RagdollActivator on '{Name}' has no rigid body on its object; crashes only hide the bike");
        // Restoring "the flags saved before a freeze" when no contact has saved any yet (a crash forced
        // by code) would clear the body's own locks, so they start as the body's.
        else constaints = bikeRigidbody.Freeze;
        onRagdollActivated ??= new GameEvent();
        onBikeReEnabled ??= new GameEvent();
        onRagdollActivated.ReportTo(Log);
        onBikeReEnabled.ReportTo(Log);
        onRagdollActivated.AddListener(setCameraTargetToRagdoll);
        onBikeReEnabled.AddListener(resetCameratoBike);
        if (dummyBikeTemplate.Exists()) _spareBike = BuildSpare(dummyBikeTemplate, _bikePose);
        if (characterRagdollTemplate.Exists()) _spareRider = BuildSpare(characterRagdollTemplate, _riderPose);
    }

    private SceneObject BuildSpare(SceneObject template, List<(Transform, Vector3, Quaternion)> pose)
    {
        var copy = World.Clone(template, SparePark, Quaternion.Identity);
        copy.SetActive(false);
        pose.Clear();
        Record(copy.Transform, pose);
        return copy;
    }

    private static void Record(Transform parent, List<(Transform, Vector3, Quaternion)> pose)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            pose.Add((child, child.LocalPosition, child.LocalRotation));
            Record(child, pose);
        }
    }

    /// <summary>The hidden copy, put back in its built pose and shown at the crash; a fresh clone if
    /// there is none (its template was given after the first frame, or the copy was destroyed).</summary>
    private SceneObject Show(ref SceneObject? spare, SceneObject template, List<(Transform transform, Vector3 position, Quaternion rotation)> pose,
                             Vector3 position, Quaternion rotation)
    {
        var copy = spare;
        spare = null;
        if (!copy.Exists() || copy.ActiveSelf) return World.Clone(template, position, rotation);
        foreach (var (t, p, r) in pose)
            if (!t.Object.IsDestroyed) { t.LocalPosition = p; t.LocalRotation = r; }
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Hides a copy after its crash, to be shown again at the next.</summary>
    private static SceneObject? Hide(SceneObject? copy)
    {
        if (!copy.Exists()) return null;
        copy.SetActive(false);
        return copy;
    }

    // ================= contacts =================

    public void CollisionStarted(CollisionReport collision)
    {
        var body = bikeRigidbody;
        // the motion the contact left the bike with, read before the freeze takes it away
        var velocity = body.Exists() ? body.Velocity : Vector3.Zero;
        var spin = body.Exists() ? body.AngularVelocity : Vector3.Zero;
        if (!isFrozen && body.Exists())
        {
            constaints = body.Freeze;
            StartRoutine(Freeze(), nameof(Freeze));
        }
        if (isRagdollActivated || !bikeController.Exists() || !(bikeController.currentSpeed >= CrashSpeed)) return;
        float mass = body.Exists() ? body.Mass : 1f;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            if (!colliders.Contains(contacts[i].ThisCollider)) continue;
            if (collision.Impulse.Length() / mass > impactThreshold)
            {
                Activate(velocity, spin);
                return;
            }
        }
    }

    /// <summary>Holds the body still for a moment, then keeps further contacts from doing so for 2 s.</summary>
    private IEnumerator Freeze()
    {
        isFrozen = true;
        if (bikeRigidbody.Exists()) bikeRigidbody.Freeze = BodyFreeze.All;
        yield return Wait.Seconds(0.01f);
        if (bikeRigidbody.Exists()) bikeRigidbody.Freeze = constaints;
        yield return Wait.Seconds(2f);
        isFrozen = false;
    }

    // ================= crash =================

    /// <summary>Throws the rider off now, unless that has happened already.</summary>
    public void ForceActivateRagdoll()
    {
        if (!isRagdollActivated) ActivateRagdoll();
    }

    public void ActivateRagdoll()
    {
        var body = bikeRigidbody;
        Activate(body.Exists() ? body.Velocity : Vector3.Zero, body.Exists() ? body.AngularVelocity : Vector3.Zero);
    }

    private void Activate(Vector3 velocity, Vector3 spin)
    {
        isRagdollActivated = true;
        var lean = bikeController.Exists() ? bikeController.bikeReferences.LeanTransform : null;
        var at = lean.Exists() ? lean : Transform;
        var position = at.Position;
        var rotation = at.Rotation;

        if (dummyBikeTemplate.Exists()) bikeRagdollInstance = Show(ref _spareBike, dummyBikeTemplate, _bikePose, position, rotation);
        else Log.Warning($"RagdollActivator on '{Name}' has no dummy bike template; no loose bike is left behind");
        if (characterRagdollTemplate.Exists())
        {
            _characterRagdollInstance = Show(ref _spareRider, characterRagdollTemplate, _riderPose, position, rotation);
            CopyRiderPose(_characterRagdollInstance);
        }
        else Log.Warning($"RagdollActivator on '{Name}' has no rider ragdoll template; the rider vanishes with the bike");

        CarryOn(bikeRagdollInstance, velocity, spin);
        CarryOn(_characterRagdollInstance, velocity, spin);

        Object.SetActive(false);
        onRagdollActivated?.Invoke();
    }

    /// <summary>The ragdoll starts in the rider's pose: each bone both animators know takes the live bone's rotation.</summary>
    private void CopyRiderPose(SceneObject ragdoll)
    {
        var live = characterAnimator;
        var copy = ragdoll.GetComponentInChildren<Animator>();
        if (!live.Exists() || copy == null) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var from = live.GetBoneTransform(bone);
            var to = copy.GetBoneTransform(bone);
            if (from != null && to != null) to.Rotation = from.Rotation;
        }
    }

    private static void CarryOn(SceneObject? clone, Vector3 velocity, Vector3 spin)
    {
        if (clone == null) return;
        foreach (var body in clone.GetComponentsInChildren<RigidBody>())
        {
            body.Velocity = velocity;
            body.AngularVelocity = spin;
        }
    }

    /// <summary>Takes the ragdolls away and brings the live bike back where it was, still and ready to ride.</summary>
    public void ReEnableBike()
    {
        if (!isRagdollActivated) return;
        if (bikeRigidbody.Exists()) bikeRigidbody.Freeze = constaints;
        _spareBike = Hide(bikeRagdollInstance);
        _spareRider = Hide(_characterRagdollInstance);
        bikeRagdollInstance = null;
        _characterRagdollInstance = null;
        hipTransform = null;
        Object.SetActive(true);
        var bike = bikeController;
        if (bike.Exists())
        {
            bike.canAccelerate = true;
            // the body is stopped below: so are the readings taken from it, or the dashboard and the
            // camera would show the crash speed (and a contact could throw the rider again) until
            // the next physics step
            bike.localBikeVelocity = Vector3.Zero;
            bike.currentSpeed = 0f;
            var engine = bike.bikeAudio.engineSound;
            if (engine.Exists()) engine.pitch = bike.bikeAudio.minPitch;
            var lean = bike.bikeReferences.LeanTransform;
            if (lean.Exists()) lean.LocalRotation = Quaternion.Identity;
        }
        if (bikeRigidbody.Exists())
        {
            bikeRigidbody.Velocity = Vector3.Zero;
            bikeRigidbody.AngularVelocity = Vector3.Zero;
        }
        isRagdollActivated = false;
        onBikeReEnabled?.Invoke();
    }

    /// <summary>After a crash: the rider model stays hidden, the body loses its drag, and the bike comes back.</summary>
    public void ResetBike()
    {
        if (!isRagdollActivated) return;
        if (driver.Exists()) driver.SetActive(false);
        if (bikeRigidbody.Exists()) bikeRigidbody.Drag = 0f;
        ReEnableBike();
    }

    /// <summary><see cref="ResetBike"/> in 5 seconds.</summary>
    public void DelayedRagdollOff()
    {
        // After a crash this object is hidden, and a hidden object's delayed calls are dropped; the
        // rider's ragdoll, which is out while the crash lasts, keeps the time instead.
        if (Object.ActiveInHierarchy) { CallLater(nameof(ResetBike), 5f); return; }
        var keeper = _characterRagdollInstance ?? bikeRagdollInstance;
        if (keeper.Exists()) keeper.AddComponent<LaterReset>().Begin(this, 5f);
        else Log.Warning($"RagdollActivator on '{Name}': hidden with nothing out to keep the time; the delayed reset is dropped");
    }

    /// <summary>Runs the activator's reset after a delay, from an object that is out while the bike is not.</summary>
    private sealed class LaterReset : Component
    {
        private RagdollActivator? _activator;

        public void Begin(RagdollActivator activator, float seconds)
        {
            _activator = activator;
            StartRoutine(Countdown(seconds), nameof(LaterReset));
        }

        private IEnumerator Countdown(float seconds)
        {
            yield return Wait.Seconds(seconds);
            // the copy that keeps the time is hidden, not destroyed, by the reset: this timer goes with it
            World.Destroy(this);
            if (_activator.Exists()) _activator.ResetBike();
        }
    }

    // ================= the camera's built-in listeners =================

    public void setCameraTargetToRagdoll()
    {
        var ragdoll = _characterRagdollInstance;
        hipTransform = ragdoll?.GetComponentInChildren<Animator>()?.GetBoneTransform(HumanBone.Hips)
            ?? ragdoll?.GetComponentInChildren<RagdollReference>()?.hips?.Transform;
        if (hipTransform != null && cameraController.Exists()) cameraController.SetCameraTarget(hipTransform, hipTransform);
    }

    public void resetCameratoBike()
    {
        if (cameraController.Exists()) cameraController.ResetCameraTarget();
    }
}
