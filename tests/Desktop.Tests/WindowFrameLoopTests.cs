using CityRush.Desktop.Host;
using CityRush.Engine.Core;

namespace CityRush.Desktop.Tests;

/// <summary>The window frame's order, plain and with the next tick run while GL fills the pixels.</summary>
public class WindowFrameLoopTests
{
    /// <summary>Writes each step as a letter: T tick, D draw, H hand-over, E end of frame, P present.</summary>
    private sealed class Recorder(int lastFrame, int refuseTickAt = int.MaxValue) : IFrameSteps
    {
        public readonly System.Text.StringBuilder Steps = new();
        public readonly List<long> DrawnAt = [];
        public World? World;
        private int _mayTickCalls, _drawn;

        public bool MayTick() => ++_mayTickCalls < refuseTickAt;

        public void Tick()
        {
            Steps.Append('T');
            World?.Tick(1f / 60f);
        }

        public bool Draw()
        {
            Steps.Append('D');
            if (World != null) DrawnAt.Add(World.Time.FrameCount);
            return ++_drawn >= lastFrame;
        }

        public void HandOver() => Steps.Append('H');

        public void EndFrame()
        {
            Steps.Append('E');
            World?.EndFrame();
        }

        public void Present() => Steps.Append('P');
    }

    private static string Run(bool tickWhileDrawing, Recorder steps)
    {
        var loop = new WindowFrameLoop { TickWhileDrawing = tickWhileDrawing };
        int guard = 0;
        while (loop.RunFrame(steps) && ++guard < 100) { }
        return steps.Steps.ToString();
    }

    public static TheoryData<bool, int, int, string> Orders => new()
    {
        // tick while drawing, last frame, MayTick refused at call, steps
        { false, 3, int.MaxValue, "TDHEP" + "TDHEP" + "TDHEP" },
        { true, 3, int.MaxValue, "TDHE" + "TPDHE" + "TPDHEP" },       // the last frame ticks nothing after it
        { false, 10, 2, "TDHEP" },                                   // the window closed after the first frame
        { true, 10, 2, "TDHEP" },                                    // the frame already drawn is still shown
        { true, 10, 1, "" },                                         // closed before anything ran
        { true, 1, int.MaxValue, "TDHEP" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Frames_run_their_steps_in_order(bool tickWhileDrawing, int lastFrame, int refuseTickAt, string expected) =>
        Assert.Equal(expected, Run(tickWhileDrawing, new Recorder(lastFrame, refuseTickAt)));

    [Fact]
    public void Switching_the_order_between_frames_neither_repeats_nor_skips_a_tick()
    {
        var steps = new Recorder(lastFrame: 8);
        var loop = new WindowFrameLoop();
        bool[] order = [true, false, false, true, true, false, true, false];
        foreach (bool pipelined in order)
        {
            loop.TickWhileDrawing = pipelined;
            loop.RunFrame(steps);
        }
        string s = steps.Steps.ToString();
        // exactly one tick before every draw, counted from the previous draw
        Assert.All(s.Split('D')[..^1], between => Assert.Equal(1, between.Count(c => c == 'T')));
        Assert.Equal(8, s.Count(c => c == 'D'));
        Assert.Equal(8, s.Count(c => c == 'P'));
    }

    [Fact]
    public void Every_frame_is_drawn_after_its_own_tick_in_either_order()
    {
        // what an autopilot's screenshot at frame N relies on: the same world state drawn at frame N
        long[] Drawn(bool pipelined)
        {
            var steps = new Recorder(lastFrame: 5) { World = new World() };
            Run(pipelined, steps);
            Assert.Equal(5, steps.World.Time.FrameCount); // and no tick past the last frame
            return [.. steps.DrawnAt];
        }
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, Drawn(false));
        Assert.Equal(Drawn(false), Drawn(true));
    }
}
