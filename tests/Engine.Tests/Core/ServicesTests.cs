/*
 * Exercises the services a world can be given in place of real hardware and time, together with
 * the system's device info and the log. Settings changed after the world exists must be visible
 * through it, the virtual clock moves by sleeping, by being read or by an explicit advance, and
 * equal seeds give equal numbers. The log tests cover counting across threads, a sink that throws,
 * the limit on recent lines and the file output. Each test builds its own objects and shares
 * nothing with the others.
 */
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Services;

namespace CityRush.Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void Test_services_are_handed_to_a_world_and_stay_settable()
    {
        var services = new DeterministicServices(seed: 7);
        var world = services.CreateWorld();
        Assert.Same(services.Network, world.Services.Network);

        services.Network.Reachability = NetworkReachability.NotReachable;
        services.Device.SystemMemoryMB = 3072;
        services.Clock.Now = new DateTime(2024, 2, 29, 23, 59, 0);
        // Two minutes past 23:59 on a leap day crosses both a day and a month, to 00:01 on 1
        // March.
        services.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(NetworkReachability.NotReachable, world.Services.Network.Reachability);
        Assert.Equal(3072, world.Services.Device.SystemMemoryMB);
        Assert.Equal(new DateTime(2024, 3, 1, 0, 1, 0), world.Services.Clock.Now);
        Assert.Equal("", world.Services.Clock.Culture.Name);
    }

    [Fact]
    public void The_virtual_real_clock_moves_on_sleep_and_a_spin_on_it_ends()
    {
        var clock = new VirtualRealClock();
        IRealClock real = clock;
        real.Sleep(16);
        real.Sleep(0);
        real.Sleep(-5);
        // Sleeps of zero or less neither move the clock nor count, so only the 16 ms show.
        Assert.Equal(0.016, clock.Elapsed, 9);
        Assert.Equal(1, clock.SleepCount);
        Assert.Equal(16, clock.TotalSleptMilliseconds);

        double deadline = clock.Elapsed + 0.002;
        // Ends only because reading Seconds moves the clock: 0.002 s in 1000 to 2100 reads is
        // about one to two microseconds per read.
        while (real.Seconds < deadline) { }     // a frame limiter's busy wait
        Assert.InRange(clock.ReadCount, 1000, 2100);

        clock.AdvancePerRead = 0;
        clock.Advance(1.5);
        Assert.Equal(real.Seconds, real.Seconds);
        Assert.True(clock.Elapsed > 1.5);
    }

    [Fact]
    public void Seeded_random_numbers_repeat_and_stay_in_their_ranges()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 200; i++)
        {
            int n = a.Range(-5, 4);
            // Both generators must get the same calls in the same order, or their sequences drift
            // apart.
            Assert.Equal(n, b.Range(-5, 4));
            // The upper bound of the integer range is exclusive, so 4 never comes up.
            Assert.InRange(n, -5, 3);
            float f = a.Range(2f, 3f);
            Assert.Equal(f, b.Range(2f, 3f));
            Assert.InRange(f, 2f, 3f);
            Assert.InRange(a.Value, 0f, 1f);
            // Thrown away, but it keeps b level with a, which has just drawn a value too.
            _ = b.Value;
        }
        Assert.Equal(5, a.Range(5, 5));           // an empty range gives its start
        Assert.Equal(5, a.Range(5, 2));
    }

    [Fact]
    public void The_machine_memory_is_read_and_can_be_overridden()
    {
        // The real amount depends on the machine running the test, so only its sign can be
        // checked.
        Assert.True(new SystemDeviceInfo().SystemMemoryMB > 0);
        Assert.Equal(2048, new SystemDeviceInfo(2048).SystemMemoryMB);
    }

    [Fact]
    public void The_headless_display_remembers_its_settings_and_refuses_unknown_quality_levels()
    {
        var display = new HeadlessDisplay();
        display.SetQualityLevel(0, applyExpensiveChanges: true);
        display.SetQualityLevel(99, applyExpensiveChanges: true);
        display.SetQualityLevel(-1, applyExpensiveChanges: true);
        // 99 and -1 were ignored without an exception, and the level set first stays.
        Assert.Equal(0, display.QualityLevel);
        display.TargetFrameRate = 30;
        display.VSyncCount = 0;
        display.NeverSleep = true;
        Assert.Equal(30, display.TargetFrameRate);
        Assert.True(display.NeverSleep);
    }

    [Fact]
    public void The_log_takes_lines_from_many_threads_and_a_failing_sink_never_breaks_it()
    {
        // Room for all 4000 lines written below, so none is dropped before Contains looks for it.
        var log = new Log(keepRecent: 10_000);
        log.AddSink(new ThrowingSink());
        Parallel.For(0, 8, t => { for (int i = 0; i < 500; i++) log.Warning($"t{t} {i}"); });
        Assert.Equal(4000, log.Count(LogLevel.Warning));
        Assert.True(log.Contains("t3 499", LogLevel.Warning));

        var small = new Log(keepRecent: 3);
        for (int i = 0; i < 5; i++) small.Info("line " + i);
        // Five lines with room for three: the two oldest are gone, and the rest come oldest first.
        Assert.Equal(["line 2", "line 3", "line 4"], small.Recent().Select(e => e.Message));
    }

    [Fact]
    public void The_log_file_gets_every_line_with_its_level()
    {
        // The GUID gives each run its own folder, which does not exist until the sink creates it.
        string path = Path.Combine(Path.GetTempPath(), "cityrush-log-" + Guid.NewGuid().ToString("N"), "cityrush.log");
        var log = new Log();
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Info("started");
            log.Error("broke");
        }
        var lines = File.ReadAllLines(path);
        // Only the end is compared, so what the sink writes ahead of it is left open.
        Assert.EndsWith(" started", lines[0]);
        Assert.EndsWith(" [error] broke", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
