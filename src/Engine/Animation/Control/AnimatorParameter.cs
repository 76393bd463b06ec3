namespace CityRush.Engine.Animation;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>A named value of a controller that code sets and transitions test. A trigger is a bool
/// that a transition clears when it fires on it.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, ParameterKind kind)
    {
        this.name = name ?? "";
        this.kind = kind;
        Hash = Animator.StringToHash(this.name);
    }

    public readonly string name;
    public readonly ParameterKind kind;
    public readonly int Hash;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public override string ToString() => $"{name} ({kind})";
}
