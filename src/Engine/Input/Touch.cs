using System.Numerics;

namespace CityRush.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are screen pixels from the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Where the finger was last frame (position minus delta).</summary>
    public Vector2 PreviousPosition => Position - DeltaPosition;
}
