using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// Solves a character's rig layers every frame, after the animators (and so after every component's
/// after-frame work), in the order listed. Bones the constraints write start each frame from their
/// animated pose when an animator on the character drives them, else from the pose they had when
/// the rig woke, so weights below 1 blend rather than creep.
/// Its layers are those listed, or else every <see cref="RigLayer"/> on its object and below it.
/// </summary>
public sealed class RigSolver : Component
{
    public List<RigLayer> layers = new();
    /// <summary>The character's animator; the one on this object when not set.</summary>
    public Animator? animator;

    private Transform[] _bones = Array.Empty<Transform>();
    private Vector3[] _basePositions = Array.Empty<Vector3>();
    private Quaternion[] _baseRotations = Array.Empty<Quaternion>();
    private bool[] _animated = Array.Empty<bool>();
    private bool _prepared;

    protected override void OnWake() => _prepared = false;
    protected override void OnEnable() => AnimationSystem.Of(World).Register(this);
    protected override void OnDisable() => Object.World?.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>Takes the driven bones' current pose as the base the rig solves from.</summary>
    public void CaptureBasePose()
    {
        if (layers.Count == 0) layers.AddRange(GetComponentsInChildren<RigLayer>(includeInactive: true));
        animator ??= GetComponent<Animator>();
        var bones = new List<Transform>();
        foreach (var layer in layers)
        {
            if (layer == null) continue;
            foreach (var c in layer.Constraints()) c?.CollectDrivenBones(bones);
        }
        var unique = bones.Distinct().ToArray();
        _bones = unique;
        _basePositions = unique.Select(b => b.LocalPosition).ToArray();
        _baseRotations = unique.Select(b => b.LocalRotation).ToArray();
        _animated = unique.Select(b => animator != null && animator.DrivesBone(b)).ToArray();
        _prepared = true;
    }

    /// <summary>Solves now. The engine calls this once a frame.</summary>
    public void Solve()
    {
        if (!_prepared) CaptureBasePose();
        bool animatedThisFrame = animator != null && animator.IsActiveAndEnabled && animator.WasEvaluatedThisFrame;
        for (int i = 0; i < _bones.Length; i++)
        {
            if (animatedThisFrame && _animated[i]) continue;
            var b = _bones[i];
            if (!b.Object.IsDestroyed) b.SetLocalPose(_basePositions[i], _baseRotations[i]);
        }
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            if (layer == null || !layer.IsActiveAndEnabled) continue;
            float w = float.IsFinite(layer.weight) ? Math.Clamp(layer.weight, 0f, 1f) : 0f;
            if (w <= 0f) continue;
            var constraints = layer.Constraints();
            for (int i = 0; i < constraints.Count; i++)
            {
                var c = constraints[i];
                if (c == null || !c.IsActiveAndEnabled) continue;
                try { c.SolveWith(w); }
                catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }
}
