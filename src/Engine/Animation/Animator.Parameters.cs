/*
 * Reads and writes the animator's parameters by name or by hash, and tests transition conditions
 * against them. Each get or set goes through Find, which obtains the runtime from EnsureBound,
 * looks the parameter up and has CheckKind compare its kind, giving an index or -1. That index
 * addresses Floats, Ints or Bools at the parameter's position in Parameters; on -1 a setter does
 * nothing and a getter returns 0 or false. The hash sets remember what was already reported, so a
 * bad call repeated every frame builds its warning text once.
 */
namespace CityRush.Engine.Animation;

public sealed partial class Animator
{
    private HashSet<string>? _missingNames;
    private HashSet<int>? _missingHashes;
    /// <summary>
    /// Keys hold the parameter index above a low byte with the wanted kind, or 0xFF for a
    /// non-finite value: index 3 with 0xFF gives 3 * 256 + 255 = 1023. One set can serve both
    /// warnings as long as no ParameterKind value reaches 255.
    /// </summary>
    private HashSet<long>? _mismatches;

    public int parameterCount => EnsureBound()?.Parameters.Length ?? 0;

    public AnimatorParameter? GetParameter(int index)
    {
        var rt = EnsureBound();
        return rt != null && index >= 0 && index < rt.Parameters.Length ? rt.Parameters[index] : null;
    }

    /// <summary>
    /// Asks without warning, unlike Find. A null name is looked up as the empty string because a
    /// dictionary throws on a null key.
    /// </summary>
    public bool HasParameter(string name) => EnsureBound()?.ParameterByName.ContainsKey(name ?? "") ?? false;
    public bool HasParameter(int hash) => EnsureBound()?.ParameterByHash.ContainsKey(hash) ?? false;

    public void SetFloat(string name, float value) => SetFloatAt(Find(name, ParameterKind.Float), value, name);
    public void SetFloat(int hash, float value) => SetFloatAt(Find(hash, ParameterKind.Float), value, null);

    /// <summary>Moves the float toward <paramref name="value"/> smoothly: about two thirds of the
    /// way in <paramref name="dampTime"/> seconds (0 sets it at once).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloatDamped(Find(name, ParameterKind.Float), value, dampTime, deltaTime, name);

    public void SetFloat(int hash, float value, float dampTime, float deltaTime) =>
        SetFloatDamped(Find(hash, ParameterKind.Float), value, dampTime, deltaTime, null);

    /// <summary>
    /// The runtime is dereferenced only after Find returned an index, which it does only when
    /// EnsureBound gave a runtime.
    /// </summary>
    public float GetFloat(string name) { int i = Find(name, ParameterKind.Float); return i < 0 ? 0f : _runtime!.Floats[i]; }
    public float GetFloat(int hash) { int i = Find(hash, ParameterKind.Float); return i < 0 ? 0f : _runtime!.Floats[i]; }

    public void SetInteger(string name, int value) { int i = Find(name, ParameterKind.Int); if (i >= 0) _runtime!.Ints[i] = value; }
    public void SetInteger(int hash, int value) { int i = Find(hash, ParameterKind.Int); if (i >= 0) _runtime!.Ints[i] = value; }
    public int GetInteger(string name) { int i = Find(name, ParameterKind.Int); return i < 0 ? 0 : _runtime!.Ints[i]; }
    public int GetInteger(int hash) { int i = Find(hash, ParameterKind.Int); return i < 0 ? 0 : _runtime!.Ints[i]; }

    public void SetBool(string name, bool value) { int i = Find(name, ParameterKind.Bool); if (i >= 0) _runtime!.Bools[i] = value; }
    public void SetBool(int hash, bool value) { int i = Find(hash, ParameterKind.Bool); if (i >= 0) _runtime!.Bools[i] = value; }
    /// <summary>
    /// Works on a trigger too: CheckKind accepts one where a Bool is wanted, and both kinds keep
    /// their value in Bools. The reverse does not hold, so SetTrigger on a Bool parameter is
    /// refused.
    /// </summary>
    public bool GetBool(string name) { int i = Find(name, ParameterKind.Bool); return i >= 0 && _runtime!.Bools[i]; }
    public bool GetBool(int hash) { int i = Find(hash, ParameterKind.Bool); return i >= 0 && _runtime!.Bools[i]; }

    /// <summary>Sets a trigger; it stays set until a transition fires on it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Find(name, ParameterKind.Trigger); if (i >= 0) _runtime!.Bools[i] = true; }
    public void SetTrigger(int hash) { int i = Find(hash, ParameterKind.Trigger); if (i >= 0) _runtime!.Bools[i] = true; }
    public void ResetTrigger(string name) { int i = Find(name, ParameterKind.Trigger); if (i >= 0) _runtime!.Bools[i] = false; }
    public void ResetTrigger(int hash) { int i = Find(hash, ParameterKind.Trigger); if (i >= 0) _runtime!.Bools[i] = false; }

    /// <summary>
    /// Last step of plain and damped float writes alike. A NaN or infinite value is dropped and the
    /// parameter keeps its old one, so a stored NaN can't spoil later damping, which starts from
    /// the stored value.
    /// </summary>
    private void SetFloatAt(int index, float value, string? name)
    {
        if (index < 0) return;
        if (!float.IsFinite(value))
        {
            _mismatches ??= new HashSet<long>();
            if (_mismatches.Add(((long)index << 8) | 0xFF))
            {
                var label = name ?? _runtime!.Parameters[index].name;
                WarnOnce("nan:" + label, $"parameter '{label}' was given {value}; ignored");
            }
            return;
        }
        _runtime!.Floats[index] = value;
    }

    private void SetFloatDamped(int index, float value, float dampTime, float deltaTime, string? name)
    {
        if (index < 0) return;
        // Without a usable damping time or step the value is set at once; this also keeps the
        // division below away from zero. A deltaTime of 0 passes and leaves the parameter where it
        // is, as the fraction is then 0.
        if (!float.IsFinite(dampTime) || !float.IsFinite(deltaTime) || dampTime <= 0f || deltaTime < 0f)
        {
            SetFloatAt(index, value, name);
            return;
        }
        float current = _runtime!.Floats[index];
        // Exponential decay makes the result independent of frame rate: two half steps cover as
        // much as one whole step. From 0 toward 10 with dampTime and deltaTime both 0.1, the
        // fraction is 1 - 1/e, about 0.632, so the parameter becomes about 6.32.
        float fraction = 1f - MathF.Exp(-deltaTime / dampTime);
        SetFloatAt(index, current + (value - current) * fraction, name);
    }

    private int Find(string? name, ParameterKind kind)
    {
        var rt = EnsureBound();
        name ??= "";
        if (rt == null || !rt.ParameterByName.TryGetValue(name, out int i))
        {
            // checked first so that a caller repeating a bad name every frame allocates nothing
            _missingNames ??= new HashSet<string>(StringComparer.Ordinal);
            if (_missingNames.Add(name)) WarnOnce("param:" + name, $"parameter '{name}' does not exist; ignored");
            return -1;
        }
        return CheckKind(rt, i, kind, name, 0);
    }

    private int Find(int hash, ParameterKind kind)
    {
        var rt = EnsureBound();
        if (rt == null || !rt.ParameterByHash.TryGetValue(hash, out int i))
        {
            _missingHashes ??= new HashSet<int>();
            if (_missingHashes.Add(hash)) WarnOnce("param#" + hash, $"parameter {NameHash.Describe(hash)} does not exist; ignored");
            return -1;
        }
        return CheckKind(rt, i, kind, null, hash);
    }

    // the label is built only for the warning: a parameter set every frame must allocate nothing
    private int CheckKind(Runtime rt, int index, ParameterKind wanted, string? name, int hash)
    {
        // Returns the index unchanged when the kind fits, otherwise -1, so callers need one test
        // for both a missing and a mistyped parameter.
        var actual = rt.Parameters[index].kind;
        bool fits = actual == wanted || (wanted == ParameterKind.Bool && actual == ParameterKind.Trigger);
        if (fits) return index;
        string label = name != null ? $"'{name}'" : NameHash.Describe(hash);
        _mismatches ??= new HashSet<long>();
        if (_mismatches.Add(((long)index << 8) | (long)wanted)) WarnOnce("kind:" + rt.Parameters[index].name + ":" + wanted, $"parameter {label} is a {actual}, not a {wanted}; ignored");
        return -1;
    }

    // ---- reads for the evaluator ----

    private static bool ConditionHolds(Runtime rt, ConditionRuntime c)
    {
        int p = c.Parameter;
        // A condition with no parameter index never holds.
        if (p < 0) return false;
        switch (rt.Parameters[p].kind)
        {
            case ParameterKind.Float:
                float f = rt.Floats[p];
                // For floats each mode other than Greater is tested as less-than, and a value
                // equal to the threshold satisfies neither.
                return c.Mode == ConditionMode.Greater ? f > c.Threshold : f < c.Threshold;
            case ParameterKind.Int:
                int v = rt.Ints[p];
                // Only the equality tests use the rounded threshold; Greater and Less compare with
                // the raw one. With a threshold of 2.6, a value of 3 is both greater and equal.
                int th = (int)MathF.Round(c.Threshold);
                return c.Mode switch
                {
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    ConditionMode.EqualTo => v == th,
                    _ => v != th,
                };
            // Bools and triggers: each mode but IfNot requires the value to be set. Testing a
            // trigger here does not reset it.
            default:
                bool b = rt.Bools[p];
                return c.Mode == ConditionMode.IfNot ? !b : b;
        }
    }
}
