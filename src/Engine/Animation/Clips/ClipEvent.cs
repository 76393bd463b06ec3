namespace CityRush.Engine.Animation;

/// <summary>
/// A point in a clip at which the animator calls an operation by name on the components of its
/// object (a claim animation calling "OnCompleteAnim" when it ends). The operation may take no
/// argument, or one float, int, string or <see cref="ClipEvent"/>.
/// </summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string operation) { this.time = time; this.operation = operation ?? ""; }

    /// <summary>Seconds from the clip's start.</summary>
    public float time;
    public string operation;
    public float floatValue;
    public int intValue;
    public string? stringValue;

    public override string ToString() => $"{operation}@{time:0.###}s";
}
