/*
 * Measures frames one at a time and reports what sets the slow ones apart. SlowFrames.Frame reads
 * running counters, runs the caller's frame and stores the differences in a record allocated
 * beforehand. If a probe is wanted, it is attached to the world only while the frame runs; its
 * Enter and Exit calls build exclusive times, which EndFrame copies to that frame's row. Print
 * then splits the records around a limit taken from the median and compares the two groups. Build
 * the recorder after the warm-up, call Frame for each frame, and Print last.
 */
using System.Diagnostics;
using System.Text;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game;
using CityRush.Platform.Traffic;

namespace CityRush.Bench;

/// <summary>
/// Records what happened in every frame of a run — garbage collections by generation and their
/// pause, bytes allocated on every thread, physics steps, mesh uploads, merged cells rebuilt,
/// merged hierarchies built, cells switched between their full and far versions, traffic spawns,
/// despawns and near/far switches, object trees cloned, methods compiled, weather and camera
/// switches, draws and triangles — and, with a
/// <see cref="SlowFrameProbe"/>, the time each component type and system spent in it. At the end
/// it sets the frames slower than 1.5× the median beside the rest: which of those happenings come
/// with the slow frames, what they spend more on, and the worst of them one by one.
/// </summary>
public sealed class SlowFrames
{
    /// <summary>
    /// The test against the limit is strict: with a median of 8 ms the limit is 12 ms, and a frame
    /// of exactly 12 ms counts as ordinary.
    /// </summary>
    public const double SlowFactor = 1.5;

    /// <summary>
    /// One frame's figures. Slots start zeroed and Frame fills in what applies, so a field left at
    /// zero can mean that its source was absent, such as no traffic, no drawing or no splits.
    /// </summary>
    private struct Record
    {
        public float Ms, TickMs, DrawMs, UiMs, SwapMs, GcPauseMs, JitMs;
        public int Jitted, Draws, Triangles;
        public long Bytes;
        public int Gen0, Gen1, Gen2, Steps, Uploads, UploadedVertices, StaticRebuilds, MergedBuilds, FarSwitches;
        public int Spawns, Despawns, NearSwitches, Clones;
        public bool Weather, CameraSwitch;
        public DateTime Start, End;
        public string? LargestUpload;
        public float PhysicsStageMs;
        public int PhysicsStage;
    }

    private readonly World _world;
    private readonly RenderSystem _render;
    private readonly TrafficManager? _traffic;
    private readonly Engine.Physics.PhysicsWorld? _physics;
    private readonly SlowFrameProbe? _probe;
    private readonly Record[] _records;
    private readonly float[][] _spent; // per frame, µs per probe key
    private readonly Stopwatch _sw = new();
    private int _count;
    private WeatherType _weather;
    private Camera? _camera;

    public SlowFrames(World world, int capacity, bool probe)
    {
        _world = world;
        _render = RenderSystem.Of(world);
        _traffic = TrafficManager.Of(world);
        _physics = world.GetSystem<Engine.Physics.PhysicsWorld>();
        _records = new Record[capacity];
        if (probe)
        {
            _probe = new SlowFrameProbe();
            // Every row is made here, at full key width, so that recording allocates none during
            // the run. With 2400 frames that is 2400 * 512 floats, nearly 5 MB.
            _spent = new float[capacity][];
            for (int i = 0; i < capacity; i++) _spent[i] = new float[SlowFrameProbe.MaxKeys];
        }
        else _spent = [];
        // The starting weather and camera are what the first recorded frame is compared with.
        // Taken after the warm-up, they keep earlier switches out of the record.
        _weather = WeatherManagement.Instance?.weatherType ?? WeatherType.Day;
        _camera = _render.MainCamera;
    }

    public int Count => _count;

    /// <summary>When set, the worst frames that compiled code name the methods.</summary>
    public JitWatch? Jit { get; set; }

    /// <summary>Runs and records one frame; <paramref name="splits"/> gives the frame's drawing,
    /// interface and swap times when it is drawn in a window.</summary>
    public void Frame(Action frame, WindowFrames? splits = null)
    {
        // Once the records are full the frame still runs, so the world keeps advancing, but
        // nothing is stored.
        if (_count == _records.Length) { frame(); return; }
        // A reference into the array, so the assignments below write to the stored record and not
        // to a copy. The slot becomes part of the results only when _count moves on at the end.
        ref var r = ref _records[_count];
        // These are totals since the process started, so only differences across the frame mean
        // anything. A collection of a higher generation counts in the lower ones too: one gen2
        // collection adds 1 to all three.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        // Restricted to this thread, so methods the runtime compiles in the background aren't
        // charged to the frame.
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        double fixedTime = _world.Time.FixedTime;
        int rebuilds = _render.StaticBatches.RebuildCount;
        long clones = _world.ClonesMade;
        int spawned = _traffic?.SpawnedTotal ?? 0, despawned = _traffic?.DespawnedTotal ?? 0, near = _traffic?.NearSwitches ?? 0;
        int renderedFrames = _render.FrameCount;
        // The result is dropped on purpose: times gathered before this frame must not end up in
        // the splits taken after it.
        splits?.TakeSplits();
        if (_probe != null) { _probe.BeginFrame(); _world.FrameProbe = _probe; }
        // Read after the other set-up, so that its allocations aren't counted, and before the
        // watch starts, because a precise total is costly to get. It covers all threads, so other
        // threads' allocations during the frame are included.
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        if (Jit != null) r.Start = DateTime.UtcNow;
        _sw.Restart();
        frame();
        _sw.Stop();
        if (Jit != null) r.End = DateTime.UtcNow;
        // Taken ahead of the remaining readings, so that whatever they allocate stays out of the
        // frame's figure.
        r.Bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        r.Ms = (float)_sw.Elapsed.TotalMilliseconds;
        // The probe is detached first, so work done between recorded frames isn't timed. The row
        // is chosen by _count, which must therefore not have moved yet.
        if (_probe != null) { _world.FrameProbe = null; _probe.EndFrame(_spent[_count]); }
        r.Gen0 = GC.CollectionCount(0) - g0; r.Gen1 = GC.CollectionCount(1) - g1; r.Gen2 = GC.CollectionCount(2) - g2;
        r.GcPauseMs = (float)(GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        r.Jitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted);
        r.JitMs = (float)(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds;
        float step = _world.Time.FixedStep;
        // Steps are derived from how far fixed time advanced. Rounding absorbs floating-point
        // error: an advance of 0.0399999 with a step of 0.02 gives 2, where truncation would give
        // 1.
        r.Steps = step > 0f ? (int)Math.Round((_world.Time.FixedTime - fixedTime) / step) : 0;
        r.Clones = (int)(_world.ClonesMade - clones);
        if (_traffic != null)
        {
            r.Spawns = _traffic.SpawnedTotal - spawned; r.Despawns = _traffic.DespawnedTotal - despawned; r.NearSwitches = _traffic.NearSwitches - near;
        }
        if (r.Steps > 0 && _physics != null)
        {
            var stages = _physics.LastStepStages;
            // Keeps the longest stage and its index. -1 remains if no stage took measurable time,
            // and on a tie the earlier stage wins.
            r.PhysicsStage = -1;
            for (int k = 0; k < stages.Length; k++)
                if (stages[k] > r.PhysicsStageMs) { r.PhysicsStageMs = (float)stages[k]; r.PhysicsStage = k; }
        }
        // The statistics are copied only if this call rendered something. Without the check, a
        // headless frame would repeat figures that belong to an earlier one.
        if (_render.FrameCount != renderedFrames)
        {
            var s = _render.Stats;
            r.Draws = s.DrawCalls; r.Triangles = s.Triangles;
            r.Uploads = s.Uploads; r.UploadedVertices = s.UploadedVertices; r.LargestUpload = s.LargestUpload?.Name; r.MergedBuilds = s.MergedBuilds; r.FarSwitches = s.FarSwitches;
        }
        r.StaticRebuilds = _render.StaticBatches.RebuildCount - rebuilds;
        var weather = WeatherManagement.Instance?.weatherType ?? WeatherType.Day;
        r.Weather = weather != _weather; _weather = weather;
        var camera = _render.MainCamera;
        r.CameraSwitch = !ReferenceEquals(camera, _camera); _camera = camera;
        if (splits != null)
        {
            var (world, ui, swap) = splits.TakeSplits();
            r.DrawMs = (float)world; r.UiMs = (float)ui; r.SwapMs = (float)swap;
            // The tick is what remains of the whole: 16 ms less 9 drawing, 2 interface and 4 swap
            // leaves 1 ms. The parts are timed separately from the whole, so the result is kept
            // from falling below zero.
            r.TickMs = (float)Math.Max(0, r.Ms - world - ui - swap);
        }
        else r.TickMs = r.Ms;
        _count++;
    }

    /// <summary>The happenings a frame can hold, named as the report prints them.</summary>
    private static readonly (string Name, Func<Record, double> Of)[] Happenings =
    [
        ("gen0 collection", r => r.Gen0), ("gen1 collection", r => r.Gen1), ("gen2 collection", r => r.Gen2),
        ("over 16 KB allocated", r => r.Bytes > 16 * 1024 ? 1 : 0),
        ("methods compiled on the frame's thread", r => r.Jitted),
        ("two or more physics steps", r => r.Steps >= 2 ? 1 : 0), ("no physics step", r => r.Steps == 0 ? 1 : 0),
        ("mesh uploads", r => r.Uploads), ("over 10k vertices uploaded", r => r.UploadedVertices > 10000 ? 1 : 0),
        ("merged cells rebuilt", r => r.StaticRebuilds), ("merged hierarchies built", r => r.MergedBuilds),
        ("cells switched near/far", r => r.FarSwitches),
        ("traffic spawns", r => r.Spawns), ("traffic despawns", r => r.Despawns), ("traffic near/far switches", r => r.NearSwitches),
        ("object trees cloned", r => r.Clones), ("weather switch", r => r.Weather ? 1 : 0), ("camera switch", r => r.CameraSwitch ? 1 : 0),
    ];

    /// <summary>
    /// Each read copies and sorts all the recorded times, so keep the value in a local when it is
    /// needed repeatedly.
    /// </summary>
    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);
    public double Mean { get { double s = 0; for (int i = 0; i < _count; i++) s += _records[i].Ms; return _count == 0 ? double.NaN : s / _count; } }

    /// <summary>
    /// Picks a recorded time without interpolating. With 10 frames, 0.5 gives index 5, the sixth
    /// smallest, and 0.95 gives index 9, the largest. The cap keeps p = 1 inside the array.
    /// </summary>
    private double Percentile(double p)
    {
        if (_count == 0) return double.NaN;
        var sorted = new float[_count];
        for (int i = 0; i < _count; i++) sorted[i] = _records[i].Ms;
        Array.Sort(sorted);
        return sorted[Math.Min(_count - 1, (int)(_count * p))];
    }

    public void Print(string label, int worst = 12)
    {
        if (_count == 0) { Console.WriteLine($"{label}: no frames"); return; }
        double median = Median, limit = median * SlowFactor;
        var slow = new List<int>();
        for (int i = 0; i < _count; i++) if (_records[i].Ms > limit) slow.Add(i);
        // Counted from the median, not from the limit: with a median of 8 ms, slow frames of 14
        // and 20 ms give 6 + 12 = 18 ms.
        double excess = slow.Sum(i => _records[i].Ms - median);
        Console.WriteLine($"{label}: {_count} frames, mean {Mean:F2} ms, median {median:F2} ms, 95th percentile {P95:F2} ms; " +
                          $"{slow.Count} slow (over {limit:F2} ms, {100.0 * slow.Count / _count:F1} %), {excess:F0} ms over the median in all");
        // Average throws on an empty list, so the comparisons below need at least one slow frame.
        if (slow.Count == 0) return;
        var ordinary = Enumerable.Range(0, _count).Where(i => _records[i].Ms <= limit).ToList();
        string Split(List<int> frames) =>
            $"{frames.Average(i => _records[i].Draws):F0} draws, {frames.Average(i => _records[i].Triangles):F0} triangles; tick {frames.Average(i => _records[i].TickMs):F2}, world drawing {frames.Average(i => _records[i].DrawMs):F2}, interface {frames.Average(i => _records[i].UiMs):F2}, swap {frames.Average(i => _records[i].SwapMs):F2} ms";
        Console.WriteLine($"  slow frames:     {Split(slow)}");
        if (ordinary.Count > 0) Console.WriteLine($"  ordinary frames: {Split(ordinary)}");
        Console.WriteLine("  how often each happening comes with a slow frame and with an ordinary one:");
        // Marks the slow frames that had at least one happening. A frame can hold several, so the
        // percentages printed below may add up to more than 100.
        var explained = new bool[_count];
        foreach (var (name, of) in Happenings)
        {
            // Only whether a value is above zero matters here, so a frame with five uploads counts
            // once, like a frame with one.
            int inSlow = slow.Count(i => of(_records[i]) > 0), inOrdinary = ordinary.Count(i => of(_records[i]) > 0);
            if (inSlow + inOrdinary == 0) continue;
            Console.WriteLine($"    {name,-28} {inSlow,5} of {slow.Count} slow ({100.0 * inSlow / slow.Count,5:F1} %), {inOrdinary,5} of {ordinary.Count} ordinary ({100.0 * inOrdinary / Math.Max(1, ordinary.Count),5:F1} %)");
            // A missing physics step means less work, so it doesn't count as explaining a slow
            // frame. The text must match the entry in Happenings; renaming one alone would bring
            // it into the count.
            if (name != "no physics step")
                foreach (var i in slow) if (of(_records[i]) > 0) explained[i] = true;
        }
        Console.WriteLine($"    none of these                {slow.Count(i => !explained[i]),5} of {slow.Count} slow");
        if (_probe != null) PrintSpenders(slow, ordinary);
        Console.WriteLine($"  the {Math.Min(worst, slow.Count)} worst frames:");
        foreach (var i in slow.OrderByDescending(i => _records[i].Ms).Take(worst)) Console.WriteLine("    " + Describe(i));
    }

    /// <summary>What the slow frames spend more on than the ordinary ones, by probe key.</summary>
    private void PrintSpenders(List<int> slow, List<int> ordinary)
    {
        // Keys are numbered as they are first met. A frame recorded before a key appeared holds
        // zero in that column, so it still counts correctly in the averages.
        int keys = _probe!.KeyCount;
        var gap = new List<(string key, double slowUs, double ordinaryUs)>();
        for (int k = 0; k < keys; k++)
        {
            double s = slow.Average(i => _spent[i][k]), o = ordinary.Count > 0 ? ordinary.Average(i => _spent[i][k]) : 0;
            gap.Add((_probe.KeyName(k), s, o));
        }
        Console.WriteLine("  where the slow frames spend more than the ordinary ones (µs per frame, slow against ordinary):");
        // Ordered by the difference, not by total cost: a key at 900 µs against 300 ranks above
        // one at 5000 against 4900.
        foreach (var (key, s, o) in gap.OrderByDescending(g => g.slowUs - g.ordinaryUs).Take(10))
            Console.WriteLine($"    {s - o,9:F1}  ({s,8:F1} against {o,8:F1})  {key}");
    }

    /// <summary>
    /// Builds the line for one recorded frame. Times, steps and bytes are always given; the rest is
    /// added only when there is something to tell.
    /// </summary>
    private string Describe(int i)
    {
        var r = _records[i];
        var line = new StringBuilder($"frame {i,5}: {r.Ms,6:F2} ms (tick {r.TickMs:F2}, drawing {r.DrawMs:F2}, interface {r.UiMs:F2}, swap {r.SwapMs:F2}); {r.Steps} steps, {r.Bytes} bytes");
        if (r.Triangles > 0) line.Append($", {r.Draws} draws, {r.Triangles} triangles");
        if (r.PhysicsStage >= 0 && r.PhysicsStageMs > 0.5f) line.Append($", physics {Engine.Physics.PhysicsWorld.StepStage(r.PhysicsStage)} {r.PhysicsStageMs:F2} ms");
        // Counts by generation, lowest first. As a higher collection is included in the lower
        // counts, a single gen2 collection prints as 1/1/1.
        if (r.Gen0 + r.Gen1 + r.Gen2 > 0) line.Append($", GC {r.Gen0}/{r.Gen1}/{r.Gen2} (pause {r.GcPauseMs:F2} ms)");
        if (r.Jitted > 0) line.Append($", {r.Jitted} methods compiled ({r.JitMs:F2} ms)");
        if (r.Uploads > 0) line.Append($", {r.Uploads} uploads ({r.UploadedVertices} vertices, the largest '{r.LargestUpload}')");
        if (r.StaticRebuilds > 0) line.Append($", {r.StaticRebuilds} cells rebuilt");
        if (r.MergedBuilds > 0) line.Append($", {r.MergedBuilds} merged builds");
        if (r.FarSwitches > 0) line.Append($", {r.FarSwitches} near/far cells");
        if (r.Spawns + r.Despawns > 0) line.Append($", traffic +{r.Spawns}/-{r.Despawns}");
        if (r.NearSwitches > 0) line.Append($", {r.NearSwitches} traffic near/far");
        if (r.Clones > 0) line.Append($", {r.Clones} clones");
        if (r.Weather) line.Append(", weather switch");
        if (r.CameraSwitch) line.Append(", camera switch");
        if (Jit != null && r.Jitted > 0)
        {
            // Methods are matched by time, using the UTC marks that Frame sets only while Jit is
            // assigned; assign it before recording starts. At most six names are printed, so nine
            // end with "and 3 more".
            var names = Jit.Between(r.Start, r.End);
            if (names.Count > 0) line.Append("; compiled: " + string.Join(", ", names.Take(6)) + (names.Count > 6 ? $" and {names.Count - 6} more" : ""));
        }
        if (_probe != null)
        {
            var top = Enumerable.Range(0, _probe.KeyCount).OrderByDescending(k => _spent[i][k]).Take(3);
            line.Append("; most: " + string.Join(", ", top.Select(k => $"{_probe.KeyName(k)} {_spent[i][k]:F0} µs")));
        }
        return line.ToString();
    }
}

/// <summary>
/// Puts each frame's time on the component type or system that spent it (exclusive of what it
/// calls into that is itself watched), one figure per key per frame, into an array the recorder owns.
/// </summary>
public sealed class SlowFrameProbe : IFrameProbe
{
    /// <summary>
    /// Sizes the probe's tables and also the rows the recorder hands to EndFrame, so that every id
    /// fits in both.
    /// </summary>
    public const int MaxKeys = 512;
    private readonly Dictionary<(Type, FramePoint), int> _ids = new(MaxKeys);
    private readonly string[] _names = new string[MaxKeys];
    private readonly long[] _ticks = new long[MaxKeys];
    /// <summary>
    /// The stack of calls entered but not yet left. childTicks holds the caller's own child total,
    /// set aside until the inner call ends.
    /// </summary>
    private readonly (int id, long start, long childTicks)[] _open = new (int, long, long)[256];
    private int _depth, _keys;
    /// <summary>
    /// Time spent so far in watched calls made directly by the call now open.
    /// </summary>
    private long _childTicks;

    public int KeyCount => _keys;
    public string KeyName(int id) => _names[id];

    /// <summary>
    /// Resets the times but keeps ids and names, so that a key has the same column in every frame's
    /// row. Only the slots in use need clearing.
    /// </summary>
    public void BeginFrame() { Array.Clear(_ticks, 0, _keys); _depth = 0; _childTicks = 0; }

    public void EndFrame(float[] microseconds)
    {
        // Stopwatch ticks depend on the platform: at 1,000,000,000 per second a tick is 0.001 µs,
        // so 250,000 ticks become 250 µs.
        double toUs = 1e6 / Stopwatch.Frequency;
        for (int k = 0; k < _keys; k++) microseconds[k] = (float)(_ticks[k] * toUs);
    }

    /// <summary>
    /// Gives each pair of runtime type and frame point one index, so objects of the same type add
    /// up under one key. The name is built only the first time, which keeps string work out of
    /// later frames.
    /// </summary>
    private int IdOf(object who, FramePoint point)
    {
        var type = who.GetType();
        if (_ids.TryGetValue((type, point), out int id)) return id;
        // With the table full, further pairs share the last index, which keeps the array accesses
        // in range.
        if (_keys == MaxKeys) return MaxKeys - 1;
        id = _keys++;
        _names[id] = who is World ? $"world: {point}" : who is IEngineSystem ? $"system {type.Name}.{point}" : $"{type.Name}.{point}";
        _ids[(type, point)] = id;
        return id;
    }

    public void Enter(object who, FramePoint point)
    {
        if (_depth == _open.Length) return;
        // The tuple is evaluated from left to right, so the key lookup is done before the clock is
        // read and isn't charged to the call being opened.
        _open[_depth++] = (IdOf(who, point), Stopwatch.GetTimestamp(), _childTicks);
        _childTicks = 0;
    }

    /// <summary>
    /// Closes the call opened last; the arguments aren't read, so calls must nest. If A runs from 0
    /// to 100 and calls B from 10 to 40, B is given 30 and A 100 - 30 = 70.
    /// </summary>
    public void Exit(object who, FramePoint point)
    {
        if (_depth == 0) return;
        var (id, start, savedChild) = _open[--_depth];
        long spent = Stopwatch.GetTimestamp() - start;
        _ticks[id] += spent - _childTicks;
        // The caller gets the full span, including what was nested in it, since all of that time
        // was spent outside the caller's own code.
        _childTicks = savedChild + spent;
    }
}
