namespace CityRush.Desktop.Host;

/// <summary>
/// The order of the window's frame. Plainly: tick, draw, hand the drawing to software GL's
/// rasteriser threads at once, the world's end of frame while they fill its pixels, show (the swap
/// waits for what is left of them). With <see cref="TickWhileDrawing"/> the next frame's tick runs
/// too before the frame is shown. Every frame still draws the world as its own tick left it, and the
/// ticks run in the same order with the same frame times, so an autopilot's ride and a screenshot at
/// frame N are the same in either order. What it costs is input: that tick runs before the swap
/// reads the window's input, so a key reaches the picture one frame later.
/// </summary>
public sealed class WindowFrameLoop
{
    private bool _ticked;

    /// <summary>Run the next frame's tick between handing this frame to GL and showing it.</summary>
    public bool TickWhileDrawing { get; set; }

    /// <summary>Runs one frame; false when the run is over (after its last frame, or when the
    /// world may not tick again). The order may change between frames: no tick is run twice or left out.</summary>
    public bool RunFrame(IFrameSteps steps)
    {
        if (!_ticked)
        {
            if (!steps.MayTick()) return false;
            steps.Tick();
        }
        _ticked = false;
        bool last = steps.Draw();
        // the world's end of frame reads no input: it runs while GL fills the pixels in either order
        steps.HandOver();
        steps.EndFrame();
        if (!TickWhileDrawing)
        {
            steps.Present();
            return !last;
        }
        bool more = !last && steps.MayTick();
        if (more)
        {
            steps.Tick();
            _ticked = true;
        }
        steps.Present();
        return more;
    }
}
