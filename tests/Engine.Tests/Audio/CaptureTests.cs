/*
 * Checks that WavCaptureSink writes WAV data that reads back as the mix that was heard. Two tests
 * attach the sink to a mixer and let World.Run drive the rendering; the others write buffers to it
 * directly. The results are read back with WavFile, from a memory stream or from a file in a
 * temporary folder.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Audio;

public class CaptureTests
{
    [Fact]
    public void The_capture_is_a_valid_wav_holding_exactly_what_was_mixed()
    {
        var f = new AudioFixture();
        var stream = new MemoryStream();
        var capture = new WavCaptureSink(stream, AudioFixture.Rate, leaveOpen: true);
        // A second sink on the same mixer keeps the samples in memory, as the reference for what
        // the file should hold.
        var heard = new CollectingSink();
        f.Mixer.AddSink(capture);
        f.Mixer.AddSink(heard);
        f.Source(AudioFixture.Sine(440, amplitude: 0.9f), loop: true, play: true);

        f.World.Run(1.5f);
        capture.Dispose();

        var wav = WavFile.Read(stream.ToArray());
        Assert.Equal(AudioFixture.Rate, wav.SampleRate);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(heard.Frames, wav.Frames);
        Assert.Equal(capture.FramesWritten, wav.Frames);
        // The step of 97 is odd, so the checks alternate between left and right samples. The
        // tolerance, about 0.00003, leaves room for rounding when samples are stored.
        for (int i = 0; i < wav.Samples.Length; i += 97)
            Assert.Equal(heard.Samples[i], wav.Samples[i], 1.0 / 32000);
    }

    [Fact]
    public void A_captured_loop_rises_in_pitch_as_the_game_raises_it()
    {
        var f = new AudioFixture();
        var stream = new MemoryStream();
        var capture = new WavCaptureSink(stream, AudioFixture.Rate, leaveOpen: true);
        f.Mixer.AddSink(capture);
        const double humFrequency = 110;
        var hum = f.Source(AudioFixture.Sine(humFrequency), loop: true);
        hum.pitch = 0.5f;
        hum.Play();

        // each 0.5 s the engine revs one step higher: 0.5, 0.75, ... 2
        var pitches = new[] { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f };
        foreach (var p in pitches) { hum.pitch = p; f.World.Run(0.5f); }
        capture.Dispose();

        var left = WavFile.Read(stream.ToArray()).Channel(0);
        int half = AudioFixture.Rate / 2;
        for (int k = 0; k < pitches.Length; k++)
        {
            // measure the settled middle of each step, away from the glide at its start
            var window = left.AsSpan(k * half + half / 4, half / 2);
            double expected = humFrequency * pitches[k];
            Assert.InRange(SignalMeasure.DominantFrequency(window, AudioFixture.Rate, 40, 400, 0.5), expected - 2, expected + 2);
        }
    }

    [Fact]
    public void A_capture_file_is_written_to_disk_and_a_bad_path_only_logs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityrush-capture-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        try
        {
            // Neither folder exists yet, so TryCreate has to make them. The using block closes the
            // file before it is read back.
            var path = Path.Combine(dir, "nested", "mix.wav");
            using (var capture = WavCaptureSink.TryCreate(path, 22050, log))
            {
                Assert.NotNull(capture);
                capture!.Write(new float[22050 * 2]);
            }
            var wav = WavFile.Read(path);
            Assert.Equal(22050, wav.Frames);
            Assert.Equal(22050, wav.SampleRate);

            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            // This path treats a plain file as a folder, so it cannot be created. The caller gets
            // null and one logged error instead of an exception.
            Assert.Null(WavCaptureSink.TryCreate(Path.Combine(dir, "file", "mix.wav"), 44100, log));
            Assert.Equal(1, log.Count(LogLevel.Error));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_header_is_kept_current_while_capturing_so_a_crash_leaves_a_playable_file()
    {
        var stream = new MemoryStream();
        var capture = new WavCaptureSink(stream, 1000, leaveOpen: true);

        capture.Write(new float[2500 * 2]);

        // The read comes before Dispose on purpose: the frame count in the header must already be
        // right at this point.
        Assert.Equal(2500, WavFile.Read(stream.ToArray()).Frames);
        capture.Dispose();
    }
}
