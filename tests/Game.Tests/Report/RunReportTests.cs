/*
 * Checks how a run report gathers figures while a world runs and turns them into JSON. A report is
 * attached before the frames it should count. Its sections get a look at the world through Observe
 * as frames pass, and are asked for their part through Write when the JSON is made. Small private
 * types make the results predictable: a section that counts its observations, one that throws
 * halfway through writing, and a render backend that counts draws without a window.
 */
using System.Numerics;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;
using CityRush.Game.Report;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Report;

public class RunReportTests : GameTestWorld
{
    private sealed class CountingSection : IRunReportSection
    {
        public string Name => "counting";
        public int Seen;
        public void Observe(World world) => Seen++;
        public void Write(Utf8JsonWriter json, World world) => json.WriteNumber("seen", Seen);
    }

    private sealed class BrokenSection : IRunReportSection
    {
        public string Name => "broken";
        public void Write(Utf8JsonWriter json, World world)
        {
            // Throwing with an object still open leaves half-written JSON, which the report has to
            // keep out of the finished document.
            json.WriteStartObject("half");
            throw new InvalidOperationException("no data");
        }
    }

    /// <summary>A window-like backend that sends every mesh as two device draws and counts them.</summary>
    private sealed class TwoDrawsAMesh : IRenderBackend
    {
        public long DrawsSent { get; private set; }
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public void UploadMesh(Mesh mesh) => mesh.GpuHandle ??= new object();
        public void ReleaseMesh(Mesh mesh) => mesh.GpuHandle = null;
        public void BeginCamera(in CameraSetup camera, RenderImage? target) { }
        /// <summary>
        /// Two draws for each mesh keep the draws sent apart from the items drawn, so a section
        /// that mixed up the two figures would fail.
        /// </summary>
        public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material) => DrawsSent += 2;
        public void EndCamera() { }
        public void ClearScreen(Color color) { }
        public void DrawOverlayText(string text, int x, int y, int size, Color color) { }
        public RenderImage GetTemporary(int w, int h, bool withDepth = false) => new(w, h, withDepth);
        public void ReleaseTemporary(RenderImage image) { }
        /// <summary>
        /// Full-screen copies count as well, one each, so an unexpected one would push the totals
        /// above the meshes' share.
        /// </summary>
        public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0) => DrawsSent++;
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from its memory and would
    /// stop working with it.
    /// </summary>
    private JsonElement Read(RunReport report) => JsonDocument.Parse(report.ToJson(World)).RootElement;

    [Fact]
    public void The_summary_is_taken_from_the_run()
    {
        var counting = new CountingSection();
        var report = RunReport.Attach(World, [counting]);
        Prefs.SetInt(ProgressKeys.PlayerCurrency, 1234);
        World.Log.Warning("one");
        World.Log.Warning("two");
        World.Log.Error("three");
        for (int i = 0; i < 30; i++) Frame();

        var root = Read(report);
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(1234, root.GetProperty("balance").GetInt32());
        Assert.Equal(2, root.GetProperty("warnings").GetInt32());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        Assert.True(root.GetProperty("peakManagedBytes").GetInt64() > 0);
        var frameTime = root.GetProperty("frameTimeMs");
        Assert.True(frameTime.GetProperty("p95").GetDouble() <= frameTime.GetProperty("max").GetDouble());
        Assert.Equal(29, report.FrameTimes.Count); // a duration needs the start of the next frame
        // One observation for each frame: 30 frames, 30 calls.
        Assert.Equal(30, root.GetProperty("sections").GetProperty("counting").GetProperty("seen").GetInt32());
    }

    [Fact]
    public void Bytes_per_frame_are_measured_after_the_warm_up_and_a_scene_load_starts_it_again()
    {
        int scene = World.Scenes.Register("Quiet", _ => { });
        var report = RunReport.Attach(World, []);
        // The steady count moves in blocks of ReadEveryFrames once the warm-up is over, so this
        // many frames give exactly one block.
        int settled = FrameAllocationStats.WarmUpFrames + FrameAllocationStats.ReadEveryFrames;
        for (int i = 0; i < settled; i++) Frame();
        Assert.Equal(FrameAllocationStats.ReadEveryFrames, report.Allocations.SteadyFrames);

        World.Scenes.Load(scene);
        // The load starts the warm-up over, so these frames add nothing and the steady count stays
        // at the one block from before.
        for (int i = 0; i < FrameAllocationStats.WarmUpFrames; i++) Frame();
        Assert.Equal(FrameAllocationStats.ReadEveryFrames, report.Allocations.SteadyFrames);

        var figures = Read(report).GetProperty("allocatedBytesPerFrame");
        Assert.Equal(FrameAllocationStats.ReadEveryFrames, figures.GetProperty("steadyFrames").GetInt32());
        Assert.True(figures.GetProperty("mean").GetDouble() <= figures.GetProperty("worstSecond").GetDouble());
    }

    [Fact]
    public void A_failing_section_costs_only_itself()
    {
        // The broken section goes first, so the counting one also shows that writing carries on
        // properly after a failure.
        var report = RunReport.Attach(World, [new BrokenSection(), new CountingSection()]);
        Frame();
        var sections = Read(report).GetProperty("sections");
        Assert.Contains("no data", sections.GetProperty("broken").GetProperty("error").GetString());
        Assert.Equal(1, sections.GetProperty("counting").GetProperty("seen").GetInt32());
        Assert.True(Log.Contains("Run report section \"broken\" failed: InvalidOperationException: no data", LogLevel.Error));
    }

    [Fact]
    public void The_game_sections_are_found_without_a_list_to_keep()
    {
        var names = RunReport.DiscoverSections().Select(s => s.Name).ToList();
        // Section names become keys in one JSON object, so two sections with the same name would
        // collide there.
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Fact]
    public void An_unwritable_path_is_logged_and_the_run_goes_on()
    {
        var report = RunReport.Attach(World, []);
        // An ordinary file used as a folder makes the path impossible to write, without relying on
        // permissions.
        var blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "");
        Assert.False(report.WriteTo(Path.Combine(blocker, "report.json"), World));
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Error && e.Message.StartsWith("Run report could not be written"));

        // The "out" folder is not created here, so WriteTo has to make it.
        var good = Path.Combine(DataDir, "out", "report.json");
        Assert.True(report.WriteTo(good, World));
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(File.ReadAllText(good)).RootElement.ValueKind);
        // No temporary file may remain beside the report after a successful write.
        Assert.False(File.Exists(good + ".tmp"));
    }

    [Fact]
    public void The_drawing_section_reports_the_draws_of_drawn_frames_and_the_dropped_steps()
    {
        var drawing = new DrawingSection();
        var report = RunReport.Attach(World, [drawing]);
        World.Time.MaximumStepsPerFrame = 1;
        World.Step(0.1f); // a slow frame owes five steps and runs one; nothing is drawn headless
        var section = Read(report).GetProperty("sections").GetProperty("drawing");
        Assert.Equal(4, section.GetProperty("droppedPhysicsSteps").GetInt64());
        Assert.Equal(0, section.GetProperty("framesDrawn").GetInt64());
        Assert.Equal(0, section.GetProperty("drawCallsMax").GetInt32());
    }

    [Fact]
    public void The_drawing_section_reports_the_draws_sent_beside_the_items_and_the_interface_draws()
    {
        var drawing = new DrawingSection();
        var report = RunReport.Attach(World, [drawing]);
        World.CreateObject("Camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        foreach (var x in new[] { -1f, 1f })
            World.CreateObject("Box", new Vector3(x, 0, 0)).AddComponent<MeshDrawer>(d => d.mesh = Primitives.Shared(PrimitiveShape.Box));
        var backend = new TwoDrawsAMesh();
        var render = RenderSystem.Of(World);
        // two frames with both boxes and the interface in 3 draws, then one with a box and 5
        foreach (var (boxes, interfaceDraws) in new[] { (2, 3), (2, 3), (1, 5) })
        {
            // Only the first drawer is switched: on when two boxes are wanted, off when one is.
            World.FindComponents<MeshDrawer>().First().Enabled = boxes == 2;
            World.Tick(1f / 60f);
            render.Render(backend);
            // No interface is drawn in this test, so its count is set by hand, after the rendering
            // and before the frame is closed.
            render.Stats.InterfaceDrawCalls = interfaceDraws;
            World.EndFrame();
        }
        var section = Read(report).GetProperty("sections").GetProperty("drawing");
        Assert.Equal(3, section.GetProperty("framesDrawn").GetInt64());
        // Means are given to one decimal: 10 / 3 = 3.33 becomes 3.3.
        Assert.Equal(3.3, section.GetProperty("drawCallsMean").GetDouble()); // (4 + 4 + 2) / 3
        Assert.Equal(4, section.GetProperty("drawCallsMax").GetInt32());
        // Items are half the draws sent: (2 + 2 + 1) / 3 = 1.67, shown as 1.7.
        Assert.Equal(1.7, section.GetProperty("drawItemsMean").GetDouble());
        // (3 + 3 + 5) / 3 = 3.67, shown as 3.7.
        Assert.Equal(3.7, section.GetProperty("interfaceDrawCallsMean").GetDouble());
        Assert.Equal(5, section.GetProperty("interfaceDrawCallsMax").GetInt32());
    }
}
