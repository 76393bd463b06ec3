using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: slows and stops with the game's time scale.</summary>
    Normal,
    /// <summary>Real frame time: keeps playing while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the character it sits on (the object's transform is
/// the character's root; the bones are below it). Each frame, after every component's after-frame
/// work, the <see cref="AnimationSystem"/> updates it: state machines and their behaviours, clip
/// events, the layered pose, root motion and target matching, then the IK pass; the character's
/// rig constraints are solved right after, in the same frame.
///
/// Parameters, play and cross-fade requests made during the frame take effect in that update.
/// Bad requests (a parameter or state that does not exist, a value that is not a number) are
/// logged once and ignored.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>What this animator plays; may be changed at any time (the animator binds again).</summary>
    public AnimatorController? controller;
    /// <summary>The character's humanoid bones; found by their usual names below the character when not set.</summary>
    public HumanoidBoneMap? boneMap;
    /// <summary>Move the character by its clips' root motion (when no root-motion receiver takes it).</summary>
    public bool applyRootMotion;
    /// <summary>Playback speed of the whole animator (0 freezes it; negative values are refused).</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Call clip events' operations.</summary>
    public bool fireEvents = true;

    private Runtime? _runtime;
    private int _lastEvaluatedFrame = -1;
    private HashSet<string>? _warned;

    /// <summary>Deterministic hash of a parameter, state, tag or path name (the same in every run).</summary>
    public static int StringToHash(string name) => NameHash.Of(name);

    /// <summary>True when the character has humanoid bones mapped.</summary>
    public bool isHuman { get { EnsureBound(); return (boneMap?.Count ?? 0) > 0; } }

    /// <summary>The transform of a humanoid bone, or null when the character lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        // searched once; a character built later can be found again with Rebind
        boneMap ??= HumanoidBoneMap.FromHierarchy(Transform);
        return boneMap.Get(bone);
    }

    /// <summary>True when this animator's update ran in the current frame.</summary>
    public bool WasEvaluatedThisFrame => Object.World != null && _lastEvaluatedFrame == World.Time.FrameCount;

    protected override void OnWake()
    {
        // a copy of a live character must not share the original's state
        _runtime = null;
        _warned = null;
        _missingNames = null;
        _missingHashes = null;
        _mismatches = null;
        _lastEvaluatedFrame = -1;
    }

    protected override void OnEnable() => AnimationSystem.Of(World).Register(this);
    protected override void OnDisable() => Object.World?.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>Binds again from scratch: states restart and parameters return to their defaults.</summary>
    public void Rebind()
    {
        _runtime = null;
        _hingesKnown = false;
        if (boneMap != null && boneMap.Count == 0) boneMap = null;
        EnsureBound();
    }

    /// <summary>Runs one update of the given duration (scaled by <see cref="speed"/>). The engine calls
    /// this once a frame; tests and tools may call it directly.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        var rt = EnsureBound();
        if (Object.World != null) _lastEvaluatedFrame = World.Time.FrameCount;
        if (rt == null || rt.Layers.Length == 0) return;
        float s = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        float dt = deltaTime * s;

        rt.PendingEvents.Clear();
        for (int i = 0; i < rt.Layers.Length; i++) UpdateLayer(rt, rt.Layers[i], dt);
        if (fireEvents) DispatchEvents(rt);

        EvaluatePose(rt);
        RootMotionStep(rt, deltaTime);
        IKPass(rt);
    }

    /// <summary>The frame time this animator plays by.</summary>
    internal float FrameDelta => updateMode == AnimatorUpdateMode.UnscaledTime ? World.Time.UnscaledFrameTime : World.Time.FrameTime;

    // ---------------- binding ----------------

    private Runtime? EnsureBound()
    {
        var rt = _runtime;
        // a copy of a character carries the original's runtime until it wakes: never use another's
        if (rt != null && rt.Owner == this && ReferenceEquals(rt.Controller, controller) && (controller == null || rt.ControllerVersion == controller.Version))
            return rt;
        _runtime = rt = Runtime.Bind(this);
        return rt;
    }

    internal bool DrivesBone(Transform bone)
    {
        var rt = EnsureBound();
        return rt != null && rt.Layers.Length > 0 && rt.BoneIndex.ContainsKey(bone);
    }

    // ---------------- logging ----------------

    internal void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warned.Add(key)) return;
        Object.World?.Log.Warning($"Animator on '{Object.Name}': {message}");
    }

    internal void ReportError(string what, Exception e) =>
        Object.World?.Log.Error($"Animator on '{Object.Name}': {what} threw {e.GetType().Name}: {e.Message}");

}
