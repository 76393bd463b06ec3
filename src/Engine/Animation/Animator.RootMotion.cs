using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

// Root motion of the first layer's states, target matching on top of it, and who moves the character.
public sealed partial class Animator
{
    private struct MatchState
    {
        public bool Active;
        public Vector3 Goal;
        public Quaternion GoalRotation;
        public MatchBodyPart Part;
        public MatchWeights Weights;
        public float Start, End;
        public int StateHash;
    }

    private MatchState _match;
    private Vector3 _deltaPosition;
    private Quaternion _deltaRotation = Quaternion.Identity;
    private float _lastDeltaTime;
    private readonly List<IRootMotionReceiver> _rootReceivers = new();

    /// <summary>How far the character moves in this update (world axes): root motion, when it
    /// counts (<see cref="applyRootMotion"/> or a receiver), plus target matching.</summary>
    public Vector3 deltaPosition => _deltaPosition;
    public Quaternion deltaRotation => _deltaRotation;
    /// <summary>Where the character's root is to be after this update.</summary>
    public Vector3 rootPosition => Transform.Position + _deltaPosition;
    public Quaternion rootRotation => Quaternion.Normalize(_deltaRotation * Transform.Rotation);
    public Vector3 velocity => _lastDeltaTime > 0f ? _deltaPosition / _lastDeltaTime : Vector3.Zero;
    public bool isMatchingTarget => _match.Active;

    /// <summary>
    /// Brings a part of the character onto a goal while the first layer's current state plays from
    /// <paramref name="startNormalizedTime"/> to <paramref name="targetNormalizedTime"/>: each update
    /// closes the share of the remaining gap that the state's progress through the window covers,
    /// so the part lands on the goal at the window's end. Calling again during the same window
    /// updates the goal (a seat that moves). Ignored while the layer is in a transition.
    /// </summary>
    public void MatchTarget(Vector3 matchPosition, Quaternion matchRotation, MatchBodyPart part, MatchWeights weights,
        float startNormalizedTime, float targetNormalizedTime = 1f)
    {
        var rt = EnsureBound();
        if (!Finite.Is(matchPosition) || !Finite.Is(matchRotation) || matchRotation.LengthSquared() < 1e-12f ||
            !float.IsFinite(startNormalizedTime) || !float.IsFinite(targetNormalizedTime) || !Finite.Is(weights.Position) || !float.IsFinite(weights.Rotation))
        {
            WarnOnce("match-nan", "target matching was given a value that is not a number; ignored");
            return;
        }
        if (rt == null || rt.Layers.Length == 0) return;
        var L = rt.Layers[0];
        if (L.InTransition)
        {
            WarnOnce("match-transition", "target matching during a transition has no effect");
            return;
        }
        float end = MathF.Max(targetNormalizedTime, startNormalizedTime);
        // before the layer has started, or with a play request waiting, the match is for the state
        // that will be playing at the next update (0 = taken then)
        bool pending = L.Current == null || L.Request != LayerRequest.None;
        int hash = pending ? 0 : L.Current!.Definition.FullPathHash;
        bool sameWindow = _match.Active && (_match.StateHash == hash || hash == 0) && _match.Start == startNormalizedTime && _match.End == end;
        if (sameWindow) hash = _match.StateHash;
        else if (!pending && L.CurrentTime > end) return; // the window is already over
        _match.Active = true;
        _match.Goal = matchPosition;
        _match.GoalRotation = Quaternion.Normalize(matchRotation);
        _match.Part = part;
        _match.Weights = new MatchWeights(Vector3.Clamp(weights.Position, Vector3.Zero, Vector3.One), Math.Clamp(weights.Rotation, 0f, 1f));
        _match.Start = startNormalizedTime;
        _match.End = end;
        _match.StateHash = hash;
    }

    /// <summary>Stops matching; with <paramref name="completeMatch"/> the part is put on the goal now.</summary>
    public void InterruptMatchTarget(bool completeMatch = true)
    {
        if (!_match.Active) return;
        if (completeMatch)
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            Match(ref pos, ref rot, 1f);
            Transform.SetPositionAndRotation(pos, rot);
        }
        _match.Active = false;
    }

    private void RootMotionStep(Runtime rt, float deltaTime)
    {
        _lastDeltaTime = deltaTime;
        var L = rt.Layers[0];
        var localMove = Vector3.Zero;
        var localTurn = Quaternion.Identity;
        if (L.Current != null)
        {
            StateRootDelta(rt, L.Current, L.CurrentPreviousTime, L.CurrentTime, out localMove, out localTurn);
            if (L.Next != null)
            {
                StateRootDelta(rt, L.Next, L.NextPreviousTime, L.NextTime, out var move2, out var turn2);
                float fade = L.FadeWeight;
                localMove = Vector3.Lerp(localMove, move2, fade);
                localTurn = Quaternion.Slerp(localTurn, turn2, fade);
            }
        }

        _rootReceivers.Clear();
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++) // by index: a foreach over the list's interface would allocate
            if (components[i] is IRootMotionReceiver r && components[i].IsActiveAndEnabled) _rootReceivers.Add(r);
        bool clipMotionCounts = applyRootMotion || _rootReceivers.Count > 0;

        var start = Transform.Position;
        var startRotation = Transform.Rotation;
        var pos = start;
        var rot = startRotation;
        if (clipMotionCounts)
        {
            var scale = Transform.LossyScale;
            pos += Vector3.Transform(localMove * scale, startRotation);
            rot = Quaternion.Normalize(startRotation * localTurn);
        }

        bool matched = false;
        if (_match.Active)
        {
            if (_match.StateHash == 0 && L.Current != null) _match.StateHash = L.Current.Definition.FullPathHash;
            if (L.Current == null || L.Current.Definition.FullPathHash != _match.StateHash) _match.Active = false;
            else if (L.CurrentTime >= _match.Start)
            {
                float from = MathF.Max(L.CurrentPreviousTime, _match.Start);
                float span = _match.End - from;
                float f = L.CurrentTime >= _match.End || span <= 1e-6f ? 1f : Math.Clamp((L.CurrentTime - from) / span, 0f, 1f);
                Match(ref pos, ref rot, f);
                matched = true;
                if (L.CurrentTime >= _match.End) _match.Active = false;
            }
        }

        _deltaPosition = pos - start;
        _deltaRotation = Quaternion.Normalize(rot * Quaternion.Inverse(startRotation));
        if (_rootReceivers.Count > 0)
        {
            foreach (var r in _rootReceivers)
            {
                try { r.OnRootMotion(this); }
                catch (Exception e) { ReportError($"{r.GetType().Name} taking root motion", e); }
            }
        }
        else if (applyRootMotion || matched)
        {
            Transform.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>Moves a proposed root pose toward the match goal by fraction <paramref name="f"/> of the remaining gap.</summary>
    private void Match(ref Vector3 rootPos, ref Quaternion rootRot, float f)
    {
        var part = PartTransform(_match.Part);
        Vector3 partPos = rootPos;
        var goalRoot = _match.GoalRotation;
        if (part != null)
        {
            // the part keeps its place relative to the root while the root is moved
            var current = Transform;
            var relative = Vector3.Transform(part.Position - current.Position, Quaternion.Inverse(current.Rotation));
            partPos = rootPos + Vector3.Transform(relative, rootRot);
            var relativeRotation = Quaternion.Inverse(current.Rotation) * part.Rotation;
            goalRoot = Quaternion.Normalize(_match.GoalRotation * Quaternion.Inverse(relativeRotation));
        }
        var gap = (_match.Goal - partPos) * _match.Weights.Position;
        rootPos += gap * f;
        rootRot = Quaternion.Normalize(Quaternion.Slerp(rootRot, goalRoot, f * _match.Weights.Rotation));
    }

    private Transform? PartTransform(MatchBodyPart part) => part switch
    {
        MatchBodyPart.Body => GetBoneTransform(HumanBone.Hips),
        MatchBodyPart.LeftFoot => GetBoneTransform(HumanBone.LeftFoot),
        MatchBodyPart.RightFoot => GetBoneTransform(HumanBone.RightFoot),
        MatchBodyPart.LeftHand => GetBoneTransform(HumanBone.LeftHand),
        MatchBodyPart.RightHand => GetBoneTransform(HumanBone.RightHand),
        _ => null,
    };

    private static void StateRootDelta(Runtime rt, StateRuntime s, float from, float to, out Vector3 move, out Quaternion turn)
    {
        move = Vector3.Zero;
        turn = Quaternion.Identity;
        if (s.Clip != null) { s.Clip.RootDelta(from, to, out move, out turn); return; }
        if (s.Blend == null || s.Blend.Children.Count == 0) return;
        s.Blend.Weights(BlendValue(rt, s), out int a, out int b, out float w);
        s.Blend.Children[a].clip.RootDelta(from, to, out var m1, out var t1);
        if (a == b) { move = m1; turn = t1; return; }
        s.Blend.Children[b].clip.RootDelta(from, to, out var m2, out var t2);
        move = Vector3.Lerp(m1, m2, w);
        turn = Quaternion.Slerp(t1, t2, w);
    }
}
