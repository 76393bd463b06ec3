/*
 * Builds the skeleton's pose from the playing states and writes it out. EvaluatePose starts at the
 * rest pose and works through the layers in order, SampleState splits a state's weight over one or
 * two clips, and SampleClip adds each track's value to the shared PoseBuffer. Samples must fall
 * between BeginLayer and EndLayer, which takes the layer's weight and mask.
 */
namespace CityRush.Engine.Animation;

// The layered pose: rest pose, then each layer's weighted states over it, then onto the bones.
public sealed partial class Animator
{
    private void EvaluatePose(Runtime rt)
    {
        var pose = rt.Pose;
        if (pose.Count == 0) return;
        pose.ResetToRest();
        var layers = rt.Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            var L = layers[i];
            float weight = i == 0 ? 1f : L.Weight;
            if (weight <= 0f || L.Current == null) continue;
            pose.BeginLayer();
            float fade = L.FadeWeight;
            // The two states share a weight of 1: at a fade of 0.25 the current one gets 0.75 and
            // the next 0.25.
            SampleState(rt, L.Current, L.CurrentTime, 1f - fade);
            if (L.Next != null) SampleState(rt, L.Next, L.NextTime, fade);
            pose.EndLayer(weight, L.Mask);
        }
        pose.Write();
    }

    private static void SampleState(Runtime rt, StateRuntime s, float normalizedTime, float weight)
    {
        if (weight <= 0f) return;
        if (s.Clip != null) { SampleClip(rt.Pose, s.Clip, s.ClipBinding!, normalizedTime, weight); return; }
        if (s.Blend == null || s.Blend.Children.Count == 0) return;
        s.Blend.Weights(BlendValue(rt, s), out int a, out int b, out float w);
        var children = s.Blend.Children;
        if (a == b || w <= 0f) { SampleClip(rt.Pose, children[a].clip, s.BlendBindings![a], normalizedTime, weight); return; }
        if (w >= 1f) { SampleClip(rt.Pose, children[b].clip, s.BlendBindings![b], normalizedTime, weight); return; }
        // Both clips are sampled at the same normalised time, so clips of different length stay in
        // step. With weight 0.75 and w 0.4 they get 0.45 and 0.3, which keeps the state's total.
        SampleClip(rt.Pose, children[a].clip, s.BlendBindings![a], normalizedTime, weight * (1f - w));
        SampleClip(rt.Pose, children[b].clip, s.BlendBindings![b], normalizedTime, weight * w);
    }

    private static void SampleClip(PoseBuffer pose, MotionClip clip, int[] binding, float normalizedTime, float weight)
    {
        float t = clip.TimeAt(normalizedTime);
        var tracks = clip.Tracks;
        int n = Math.Min(tracks.Count, binding.Length);
        for (int i = 0; i < n; i++)
        {
            int b = binding[i];
            // A negative entry means the track has no bone in this pose, so it is skipped.
            if (b < 0) continue;
            var track = tracks[i];
            if (track.HasRotation)
            {
                var q = track.SampleRotation(t, clip.smooth);
                pose.AddRotation(b, track.relativeToRest ? pose.RestRotation[b] * q : q, weight);
            }
            if (track.HasPosition)
            {
                var p = track.SamplePosition(t, clip.smooth);
                pose.AddPosition(b, track.relativeToRest ? pose.RestPosition[b] + p : p, weight);
            }
        }
    }
}
