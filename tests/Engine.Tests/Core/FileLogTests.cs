using CityRush.Engine.Audio;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Core;

public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-filelog-").FullName;
    private string LogPath => Path.Combine(_dir, "cityrush.log");

    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    private void RunWritingLog(string line)
    {
        var log = new Log();
        using var sink = new FileLogSink(LogPath);
        log.AddSink(sink);
        log.Info(line);
    }

    [Fact]
    public void Each_run_starts_a_new_log_and_keeps_the_one_before_as_dot_1()
    {
        RunWritingLog("first run");
        RunWritingLog("second run");
        Assert.EndsWith("second run", Assert.Single(File.ReadAllLines(LogPath)));
        Assert.EndsWith("first run", Assert.Single(File.ReadAllLines(LogPath + ".1")));

        RunWritingLog("third run");
        Assert.EndsWith("second run", Assert.Single(File.ReadAllLines(LogPath + ".1")));
    }

    [Fact]
    public void A_log_opened_twice_appends_instead_of_cutting_the_other_short()
    {
        using var first = new FileStream(LogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        first.Write("kept\n"u8);
        first.Flush();
        // a log that cannot keep the old one aside (it is open elsewhere) still adds to it
        using (var sink = new FileLogSink(new FileStream(LogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)))
            sink.Write(new LogEntry(LogLevel.Info, "added", DateTime.UtcNow));
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("kept", lines[0]);
        Assert.EndsWith("added", lines[1]);
    }

    [Fact]
    public void On_a_full_disk_the_log_and_the_sound_capture_close_without_throwing()
    {
        var log = new Log();
        var sink = new FileLogSink(new FullDisk());
        log.AddSink(sink);
        log.Info("this line does not fit");
        log.Info("nor this one");
        Assert.True(sink.Broken);
        sink.Dispose();
        Assert.True(log.Contains("nor this one")); // the other sinks and the memory still have every line

        var capture = new WavCaptureSink(new FullDisk(roomForHeader: true), 48000, log);
        capture.Write(new float[2 * 48000]);
        capture.Dispose();
        Assert.Single(log.Recent(), e => e.Level == LogLevel.Error && e.Message.StartsWith("Sound capture"));
    }

    /// <summary>A file on a disk with no room left: what it buffers can never be written, and closing
    /// it tries once more, as a file stream does with what it still holds.</summary>
    private sealed class FullDisk(bool roomForHeader = false) : MemoryStream
    {
        private bool _headerWritten, _refused;

        protected override void Dispose(bool disposing)
        {
            if (_refused) { _refused = false; throw new IOException("No space left on device"); }
            base.Dispose(disposing);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (roomForHeader && !_headerWritten) { _headerWritten = true; base.Write(buffer, offset, count); return; }
            _refused = true;
            throw new IOException("No space left on device");
        }

        public override void Flush() { } // nothing waits in a stream that refused every write
    }
}
