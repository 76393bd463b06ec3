namespace CityRush.Engine.Animation;

// What code asks of the animator's states and layers.
public sealed partial class Animator
{
    public int layerCount => EnsureBound()?.Layers.Length ?? 0;

    public string GetLayerName(int layer) => Layer(layer)?.Definition.name ?? "";

    /// <summary>Index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        var rt = EnsureBound();
        if (rt == null) return -1;
        for (int i = 0; i < rt.Layers.Length; i++) if (rt.Layers[i].Definition.name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    /// <summary>Sets a layer's weight (clamped to 0..1; the first layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var L = Layer(layer);
        if (L == null) return;
        if (!float.IsFinite(weight)) { WarnOnce("layer-nan:" + layer, $"layer {layer} was given weight {weight}; ignored"); return; }
        L.Weight = Math.Clamp(weight, 0f, 1f);
    }

    public StateInfo GetCurrentState(int layer)
    {
        var L = Layer(layer);
        return L?.Current == null ? default : InfoOf(_runtime!, L.Current, L.CurrentTime);
    }

    /// <summary>The state being faded to; default when the layer is not in a transition.</summary>
    public StateInfo GetNextState(int layer)
    {
        var L = Layer(layer);
        return L?.Next == null ? default : InfoOf(_runtime!, L.Next, L.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.InTransition ?? false;

    public TransitionInfo GetTransition(int layer)
    {
        var L = Layer(layer);
        return L?.Next == null ? default : new TransitionInfo(L.FadeWeight, L.FadeDuration, L.FadeFixed);
    }

    /// <summary>True when the state (full-path or short-name hash) exists on the layer.</summary>
    public bool HasState(int layer, int stateHash)
    {
        var L = Layer(layer);
        return L != null && (L.FullNames.ContainsKey(stateHash) || L.ShortNames.ContainsKey(stateHash));
    }

    /// <summary>True when any layer's current state carries the tag.</summary>
    public bool IsAnyLayerTagged(string tag)
    {
        var rt = EnsureBound();
        if (rt == null || string.IsNullOrEmpty(tag)) return false;
        foreach (var L in rt.Layers) if (L.Current != null && L.Current.Definition.tag == tag) return true;
        return false;
    }

    /// <summary>Jumps to a state now (at the next update): the states playing are exited and it is
    /// entered at <paramref name="normalizedTime"/>; with the default, a state already playing
    /// keeps its time and another one starts at 0. Layer -1: the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(Animator.StringToHash(stateName), stateName, layer, LayerRequest.Play, normalizedTime, false, 0f, false);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateHash, null, layer, LayerRequest.Play, normalizedTime, false, 0f, false);

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f) =>
        Request(Animator.StringToHash(stateName), stateName, layer, LayerRequest.Play, fixedTime, true, 0f, false);

    /// <summary>Cross-fades to a state over a fraction of the current state's length, starting the
    /// new state at a normalised offset. A fade to the state already playing does nothing; a fade
    /// started during another ends that one at once.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(Animator.StringToHash(stateName), stateName, layer, LayerRequest.CrossFade, normalizedTimeOffset, false, normalizedDuration, false);

    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(stateHash, null, layer, LayerRequest.CrossFade, normalizedTimeOffset, false, normalizedDuration, false);

    /// <summary>Cross-fades over <paramref name="seconds"/>, starting the new state <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(Animator.StringToHash(stateName), stateName, layer, LayerRequest.CrossFade, fixedTimeOffset, true, seconds, true);

    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(stateHash, null, layer, LayerRequest.CrossFade, fixedTimeOffset, true, seconds, true);

    /// <summary>This animator's copy of the first behaviour of the type, on any state or machine.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        var rt = EnsureBound();
        if (rt == null) return null;
        foreach (var b in rt.Behaviours) if (b is T t) return t;
        return null;
    }

    /// <summary>This animator's copies of every behaviour of the type.</summary>
    public T[] GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        GetBehaviours(list);
        return list.ToArray();
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        var rt = EnsureBound();
        if (rt == null) return;
        foreach (var b in rt.Behaviours) if (b is T t) results.Add(t);
    }

    private LayerRuntime? Layer(int layer)
    {
        var rt = EnsureBound();
        if (rt == null || layer < 0 || layer >= rt.Layers.Length) return null;
        return rt.Layers[layer];
    }

    private void Request(int hash, string? name, int layer, LayerRequest kind, float time, bool timeInSeconds, float duration, bool fixedDuration)
    {
        var rt = EnsureBound();
        if (rt == null || rt.Layers.Length == 0)
        {
            WarnOnce("nocontroller", "has no controller; play and cross-fade requests are ignored");
            return;
        }
        LayerRuntime? target = null;
        StateRuntime? state = null;
        if (layer >= 0 && layer < rt.Layers.Length)
        {
            target = rt.Layers[layer];
            state = Lookup(target, hash);
        }
        else if (layer == -1)
        {
            foreach (var L in rt.Layers)
            {
                state = Lookup(L, hash);
                if (state != null) { target = L; break; }
            }
        }
        if (target == null || state == null)
        {
            string label = name != null ? $"'{name}'" : NameHash.Describe(hash);
            WarnOnce("state:" + hash + ":" + layer, $"state {label} does not exist on layer {layer}; {kind} ignored");
            return;
        }
        if (float.IsNaN(time) || float.IsPositiveInfinity(time) || (timeInSeconds && !float.IsFinite(time))) time = kind == LayerRequest.Play ? float.NegativeInfinity : 0f;
        target.Request = kind;
        target.RequestState = state;
        target.RequestTime = time;
        target.RequestTimeInSeconds = timeInSeconds;
        target.RequestDuration = duration;
        target.RequestFixed = fixedDuration;
    }

    private static StateRuntime? Lookup(LayerRuntime L, int hash) =>
        L.FullNames.TryGetValue(hash, out var s) ? s : L.ShortNames.TryGetValue(hash, out s) ? s : null;
}
