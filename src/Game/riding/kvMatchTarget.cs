using CityRush.Engine.Core;

namespace com.korvane.games;

/// <summary>The share of a clip (normalised) during which a body part is brought onto its target.</summary>
public sealed class kvMatchTargetTime
{
    public float start;
    public float end = 0.9f;

    public kvMatchTargetTime() { }
    public kvMatchTargetTime(float start, float end) { this.start = start; this.end = end; }
    public kvMatchTargetTime(kvMatchTargetTime other) { start = other.start; end = other.end; }
}

/// <summary>A clip by name, the transform it brings the character to, and when.</summary>
public sealed class kvMatchTarget
{
    public string animation = "";
    public Transform? matchTarget;
    public kvMatchTargetTime matchTime = new();
}
