/*
 * Opens the benchmark window, prepares one picture both as an off-screen render target and as a
 * separate texture, then times a table of small draw actions against it. Each action runs alone
 * between BeginDrawing and EndDrawing, so its figure includes the swap, and "swap only" is the
 * baseline to subtract from the others. Raylib queues its draws in a batch, so actions that change
 * GL state or call GL directly flush the batch around that change. Samples gather per action over
 * all rounds and are printed once at the end.
 */
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// What a bare frame costs in the benchmark window, below any scene: the swap alone, a clear, a
/// screen-wide opaque fill, a screen-wide copy of a texture (blended and not) and a framebuffer blit,
/// each with the swap, in alternating rounds. The floor a cheap screen like the menu stands on.
/// </summary>
public static partial class WindowFloorBench
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearColourBuffer(int mask);
    // the binding declares this one without its arguments
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public static unsafe void Run()
    {
        const int width = 1280, height = 720;
        if (!BenchWindow.Open("window-floor", width, height)) return;
        try
        {
            var target = Raylib.LoadRenderTexture(width, height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(20, 30, 60, 255));
            Raylib.DrawCircle(600, 300, 200, Color.Orange);
            Raylib.EndTextureMode();
            // Reads the picture back to memory and uploads it again, so the copy actions sample a
            // texture of their own while the blit reads the render target itself.
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            var source = new Rectangle(0, 0, width, -height);
            var sides = new (string Name, Action Draw)[]
            {
                ("swap only", () => { }),
                ("a small rectangle", () => Raylib.DrawRectangle(10, 10, 8, 8, Color.Red)),
                ("clear", () => Raylib.ClearBackground(Color.Black)),
                ("clear colour only", () =>
                {
                    Rlgl.ClearColor(0, 0, 0, 255);
                    Rlgl.DrawRenderBatchActive();
                    // Clears the colour buffer alone; ClearBackground clears depth as well, so the
                    // gap between the two actions is the cost of the depth clear.
                    ClearColourBuffer(0x4000);
                }),
                ("clear, opaque fill", () =>
                {
                    Raylib.ClearBackground(Color.Black);
                    // Blending applies when the batch is submitted, not when a shape is queued, so
                    // the queue is emptied before the switch.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Raylib.DrawRectangle(0, 0, width, height, Color.DarkBlue);
                    // Submits the rectangle while blending is still off; left queued, it would go
                    // out blended at EndDrawing.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }),
                ("clear, texture copy blended", () =>
                {
                    Raylib.ClearBackground(Color.Black);
                    Raylib.DrawTextureRec(texture, source with { Height = height }, default, Color.White);
                }),
                ("clear, texture copy unblended", () =>
                {
                    Raylib.ClearBackground(Color.Black);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Raylib.DrawTextureRec(texture, source with { Height = height }, default, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }),
                ("no clear, texture copy unblended", () =>
                {
                    // The copy covers the whole window, so nothing of an earlier frame shows
                    // through without a clear.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Raylib.DrawTextureRec(texture, source with { Height = height }, default, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }),
                ("no clear, blit", () =>
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.BindFramebuffer(0x8CA8, target.Id); // read
                    Rlgl.BindFramebuffer(0x8CA9, 0); // draw: the window
                    Blit(0, 0, width, height, 0, 0, width, height, 0x4000);
                    // Binds the window for reading and drawing again, or the read side would stay
                    // on the render target in later frames.
                    Rlgl.BindFramebuffer(0x8D40, 0);
                }),
            };
            var samples = sides.Select(s => new FrameSamples("  " + s.Name)).ToArray();
            for (int round = 0; round < 6; round++)
                for (int k = 0; k < sides.Length; k++)
                {
                    // Odd rounds run backwards: with nine actions, the blit comes last in round 0
                    // and first in round 1, so slow drift in load evens out.
                    int s = round % 2 == 0 ? k : sides.Length - 1 - k;
                    void Frame()
                    {
                        Raylib.BeginDrawing();
                        sides[s].Draw();
                        Raylib.EndDrawing();
                    }
                    // Twenty untimed frames let the previous action's work drain before 150 are
                    // measured.
                    for (int i = 0; i < 20; i++) Frame();
                    samples[s].Run(Frame, 150);
                }
            Console.WriteLine($"bare frames in a {width}x{height} window, {Rlgl.GetVersion()}:");
            foreach (var s in samples)
            {
                Console.WriteLine(s);
                Console.WriteLine($"    processor time on all threads: {s.CpuMsPerFrame:F2} ms per frame");
            }
            // GL objects are released while the window's context still exists.
            Raylib.UnloadTexture(texture);
            Raylib.UnloadRenderTexture(target);
        }
        finally { Raylib.CloseWindow(); }
    }
}
