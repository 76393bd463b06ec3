using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Game.Report;

/// <summary>
/// Watches a run and, at its end, writes a JSON summary taken from the game's own state: the scene,
/// frames, balance, warnings and errors logged, frame time, peak managed memory, and one object per
/// feature section. Watching allocates nothing per frame.
/// </summary>
public sealed class RunReport : IEngineSystem
{
    private readonly LogTally _tally = new();
    private readonly FrameTimeStats _frameTimes = new();
    private readonly List<IRunReportSection> _sections;
    private long _frameStart;
    private long _peakManagedBytes;
    private readonly FrameAllocationStats _allocations = new();

    /// <summary>Last in the frame, so a section sees everything the frame did.</summary>
    public int Order => SystemOrder.RunReport;

    public IReadOnlyList<IRunReportSection> Sections => _sections;
    public FrameTimeStats FrameTimes => _frameTimes;
    public long PeakManagedBytes => _peakManagedBytes;
    public FrameAllocationStats Allocations => _allocations;

    public RunReport(World world, IEnumerable<IRunReportSection>? sections = null)
    {
        world.Log.AddSink(_tally);
        world.Scenes.Loaded += _ => _allocations.Restart();
        _sections = (sections ?? DiscoverSections()).ToList();
        var names = new HashSet<string>();
        foreach (var s in _sections)
            if (!names.Add(s.Name)) world.Log.Warning($"Run report: two sections are named \"{s.Name}\"; the report keeps both");
    }

    /// <summary>Starts watching <paramref name="world"/>.</summary>
    public static RunReport Attach(World world, IEnumerable<IRunReportSection>? sections = null) =>
        world.AddSystem(new RunReport(world, sections));

    /// <summary>
    /// Every section of the game: each class in this assembly that implements
    /// <see cref="IRunReportSection"/> and can be made without arguments, in name order, so adding a
    /// section is adding its one file.
    /// </summary>
    public static IEnumerable<IRunReportSection> DiscoverSections() =>
        typeof(RunReport).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IRunReportSection).IsAssignableFrom(t)
                        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .Select(t => (IRunReportSection)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal);

    public void BeginFrame(World world)
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0) _frameTimes.Add(Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds);
        _frameStart = now;
    }

    public void EndFrame(World world)
    {
        long managed = GC.GetTotalMemory(false);
        if (managed > _peakManagedBytes) _peakManagedBytes = managed;
        _allocations.EndFrame();
        var sections = _sections;
        for (int i = 0; i < sections.Count; i++)
        {
            try { sections[i].Observe(world); }
            catch (Exception e) { ReportSectionFault(world, sections[i], e); }
        }
    }

    private readonly HashSet<IRunReportSection> _faulted = new();

    private void ReportSectionFault(World world, IRunReportSection section, Exception e)
    {
        if (_faulted.Add(section)) world.Log.Error($"Run report section \"{section.Name}\" failed: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>The report as JSON text.</summary>
    public string ToJson(World world)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("scene", world.Scenes.ActiveIndex);
            json.WriteString("sceneName", world.Scenes.ActiveName);
            json.WriteNumber("frames", world.Time.FrameCount);
            json.WriteNumber("gameSeconds", Math.Round(world.Time.Time, 3));
            json.WriteNumber("balance", world.Preferences.GetInt(ProgressKeys.PlayerCurrency, 0));
            json.WriteNumber("warnings", _tally.Warnings);
            json.WriteNumber("errors", _tally.Errors);
            json.WriteNumber("unhandledErrors", world.UnhandledErrorCount);
            json.WriteStartObject("frameTimeMs");
            json.WriteNumber("mean", Math.Round(_frameTimes.MeanMilliseconds, 3));
            json.WriteNumber("p95", Math.Round(_frameTimes.Percentile(0.95), 3));
            json.WriteNumber("max", Math.Round(_frameTimes.MaxMilliseconds, 3));
            json.WriteEndObject();
            json.WriteNumber("peakManagedBytes", Math.Max(_peakManagedBytes, GC.GetTotalMemory(false)));
            json.WriteStartObject("allocatedBytesPerFrame");
            json.WriteNumber("steadyFrames", _allocations.SteadyFrames);
            json.WriteNumber("mean", Math.Round(_allocations.MeanBytesPerFrame, 1));
            json.WriteNumber("medianSecond", _allocations.MedianWindowBytesPerFrame);
            json.WriteNumber("worstSecond", Math.Round(_allocations.WorstWindowBytesPerFrame, 1));
            json.WriteEndObject();
            json.WriteStartObject("sections");
            foreach (var section in _sections)
            {
                json.WritePropertyName(section.Name);
                json.WriteRawValue(SectionJson(world, section), skipInputValidation: true);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One section's object, written apart so that a section that fails halfway costs only
    /// itself: it is then reported as {"error": …}.</summary>
    private byte[] SectionJson(World world, IRunReportSection section)
    {
        using var buffer = new MemoryStream();
        try
        {
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                section.Write(json, world);
                json.WriteEndObject();
            }
            return buffer.ToArray();
        }
        catch (Exception e)
        {
            ReportSectionFault(world, section, e);
            buffer.SetLength(0);
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("error", e.GetType().Name + ": " + e.Message);
                json.WriteEndObject();
            }
            return buffer.ToArray();
        }
    }

    /// <summary>Writes the report to <paramref name="path"/> (through a temporary file, so a reader
    /// never sees half a report); a failure is logged and the run goes on to its normal end.</summary>
    public bool WriteTo(string path, World world)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllText(temp, ToJson(world));
            File.Move(temp, full, overwrite: true);
            world.Log.Info($"Run report written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"Run report could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
