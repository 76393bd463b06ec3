/*
 * Splits a frame's time and allocated bytes between nested watched calls. Enter opens a stack
 * entry with its starting readings; Exit closes it, charges its key with the span less whatever
 * nested entries used, and hands the full span up to the enclosing entry. Calls must therefore
 * nest strictly and stay on one thread, because Exit pops whatever is on top and the byte counter
 * belongs to the current thread. Run warms a world up, attaches a profile as its probe, counts the
 * frames itself and prints the averages after detaching.
 */
using System.Diagnostics;
using CityRush.Engine.Core;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Bench;

/// <summary>
/// Puts the frame's time and managed bytes on whoever spent them: each component type's hooks and each
/// system's passes, exclusive of what they call into that is itself watched (a physics system's contact
/// callbacks count for the component that gets them). The probe's own timing adds to the frame, so the
/// shares matter here, not the totals.
/// </summary>
public sealed class FrameProfile : IFrameProbe
{
    private readonly record struct Open(string Key, long StartTicks, long StartBytes);

    private sealed class Tally { public long Ticks, Bytes, Calls; }

    /// <summary>
    /// Caches each label by type and point, so the string is built once and not on each call.
    /// </summary>
    private readonly Dictionary<(Type, FramePoint), string> _keys = new();
    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private readonly Stack<Open> _open = new();
    /// <summary>
    /// What the entries already closed directly inside the innermost open one have used, their own
    /// nested work included.
    /// </summary>
    private long _childTicks, _childBytes;
    private readonly Stack<(long ticks, long bytes)> _childSaved = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Raised by whoever steps the world, once per step; the averages divide by it, with 0 treated
    /// as 1.
    /// </summary>
    public int Frames { get; set; }

    private string KeyOf(object who, FramePoint point)
    {
        var type = who.GetType();
        if (!_keys.TryGetValue((type, point), out var key))
        {
            // World is tested first, so its label wins even if it is also a system. Types that
            // share a short name share a tally.
            key = who is World ? $"world: {point}" : who is IEngineSystem ? $"system {type.Name}.{point}" : $"{type.Name}.{point}";
            _keys[(type, point)] = key;
        }
        return key;
    }

    public void Enter(object who, FramePoint point)
    {
        // The enclosing entry's nested totals are set aside so this one starts from zero; Exit
        // restores them.
        _childSaved.Push((_childTicks, _childBytes));
        _childTicks = 0; _childBytes = 0;
        // Arguments run left to right, so the key is made before the readings are taken and a new
        // label is not charged to this call.
        _open.Push(new Open(KeyOf(who, point), Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()));
    }

    public void Exit(object who, FramePoint point)
    {
        // Read before any bookkeeping, which would otherwise count in this call's span.
        long ticks = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        var open = _open.Pop();
        long spentTicks = ticks - open.StartTicks, spentBytes = bytes - open.StartBytes;
        if (!_tallies.TryGetValue(open.Key, out var t)) _tallies[open.Key] = t = new Tally();
        // If a call spans 100 ticks and a nested one took 30, the nested key gets 30 and this one
        // 70.
        t.Ticks += spentTicks - _childTicks;
        t.Bytes += spentBytes - _childBytes;
        t.Calls++;
        if (spentBytes - _childBytes > 0 && _events.Count < 40) _events.Add($"frame {Frames}: {open.Key} {spentBytes - _childBytes} bytes");
        var (savedTicks, savedBytes) = _childSaved.Pop();
        // The parent is told the full 100, not the 70, since all of it was spent below the
        // parent's own code.
        _childTicks = savedTicks + spentTicks;
        _childBytes = savedBytes + spentBytes;
    }

    /// <summary>
    /// The cached labels stay, as they depend only on type and point.
    /// </summary>
    public void Clear() { _tallies.Clear(); _events.Clear(); Frames = 0; }

    /// <summary>Microseconds per frame spent under one key ("system PhysicsWorld.PhysicsStep", "TrafficManager.PhysicsStep" …).</summary>
    public double MicrosecondsPerFrame(string key) =>
        _tallies.TryGetValue(key, out var t) ? t.Ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames) : 0;

    public void Print(int top)
    {
        double frames = Math.Max(1, Frames);
        // With no tallies this is 0, but then the loop below has no rows to divide by it.
        double totalUs = _tallies.Values.Sum(t => t.Ticks) * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"  watched work {totalUs:F1} µs per frame over {Frames} frames; by time (µs per frame, share, calls per frame, bytes per frame):");
        foreach (var (key, t) in _tallies.OrderByDescending(p => p.Value.Ticks).Take(top))
        {
            double us = t.Ticks * 1e6 / Stopwatch.Frequency / frames;
            Console.WriteLine($"    {us,8:F2} {us / totalUs,6:P1} {t.Calls / frames,7:F1} {t.Bytes / frames,8:F1}  {key}");
        }
        var allocating = _tallies.Where(p => p.Value.Bytes > 0).OrderByDescending(p => p.Value.Bytes).ToList();
        Console.WriteLine(allocating.Count == 0 ? "  nothing watched allocated" : "  allocating (bytes per frame):");
        foreach (var (key, t) in allocating.Take(top)) Console.WriteLine($"    {t.Bytes / frames,8:F1}  {key}");
        if (_events.Count > 0) Console.WriteLine("  the first calls that allocated:");
        foreach (var e in _events) Console.WriteLine("    " + e);
    }

    /// <summary>The gameplay scene under one of its autopilots, profiled.</summary>
    public static void Run(string mode)
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        Engine.Input.ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(mode));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        var profile = new FrameProfile();
        // Attached and removed between steps, so no Enter is left without its Exit.
        world.FrameProbe = profile;
        // 60 * 30 = 1800 steps, 30 simulated seconds.
        for (int i = 0; i < 60 * 30; i++) { world.Step(1f / 60f); profile.Frames++; }
        world.FrameProbe = null;
        Console.WriteLine($"gameplay scene, {mode} autopilot, 30 s headless:");
        profile.Print(top: 40);
    }
}
