namespace CityRush.Desktop.Host;

/// <summary>The steps of one window frame, as <see cref="WindowFrameLoop"/> runs them.</summary>
public interface IFrameSteps
{
    /// <summary>Whether the world may tick again (false once the window closed, a quit signal came or
    /// the world is quitting); also where the focus pause is noticed, before the tick it affects.</summary>
    bool MayTick();

    /// <summary>Moves the world one frame on.</summary>
    void Tick();

    /// <summary>Sends the frame's drawing (world, interface, a screenshot of it); true when this is
    /// the run's last frame.</summary>
    bool Draw();

    /// <summary>Hands what was sent to GL's rasterisers at once, without waiting for them.</summary>
    void HandOver();

    /// <summary>The world's end of frame (end-of-frame routines, destroys, a pending scene load).</summary>
    void EndFrame();

    /// <summary>Shows the frame (the swap, which waits for the picture), keeps the frame rate's cap
    /// and reads the window's input.</summary>
    void Present();
}
