namespace CityRush.Desktop.Rendering;

/// <summary>
/// The clear of a frame that drew no camera, left to what is drawn over the whole screen next: the
/// menu's interface covers every pixel with opaque shapes, and under software GL clearing a screen
/// that is then painted over whole costs as much as a fifth of the menu's frame.
/// </summary>
public interface IPendingScreenClear
{
    /// <summary>Whether the screen still waits for its clear this frame.</summary>
    bool Pending { get; }

    /// <summary>Clears the screen now unless <paramref name="covered"/> says what follows paints
    /// every pixel opaquely; either way the clear is no longer pending.</summary>
    void Finish(bool covered);
}
