using CityRush.Engine.Audio;
using CityRush.Engine.Audio.Synthesis;
using CityRush.Engine.Core;
using CityRush.Game.Content;

namespace CityRush.Bench;

/// <summary>
/// A listening check without ears: the engine hum revs from pitch 0.5 to 2 over six seconds a step
/// toward the top each frame, as a revving engine does, the mix is captured to a WAV, and the
/// file is read back and its pitch measured every half second against what the game asked for.
/// The file is left behind for other tools (sox, an audio editor).
/// </summary>
public static class AudioHumSweepCheck
{
    public static void Run()
    {
        string path = Path.Combine(Path.GetTempPath(), "cityrush-hum-sweep.wav");
        var world = new World();
        var mixer = SoundMixer.Of(world);
        var capture = WavCaptureSink.TryCreate(path, mixer.SampleRate, world.Log) ?? throw new IOException("cannot write " + path);
        mixer.AddSink(capture);
        var hum = world.CreateObject("Bike").AddComponent<SoundSource>(s =>
        {
            s.clip = GameSounds.Of(world).Get(SoundClipNames.EngineHum);
            s.loop = true;
            s.pitch = 0.5f;
        });

        const int frames = 60 * 7;
        var pitchAtFrame = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // the first second idles, then six seconds of revving at 0.25 per second
            if (i >= 60) hum.pitch = Math.Min(2f, hum.pitch + 0.25f / 60f);
            pitchAtFrame[i] = hum.pitch;
            world.Step(1f / 60f);
        }
        capture.Dispose();

        var wav = WavFile.Read(path);
        var left = wav.Channel(0);
        Console.WriteLine($"wrote {path}: {wav.Frames / (double)wav.SampleRate:F2} s, {wav.SampleRate} Hz, {wav.Channels} channels");
        Console.WriteLine("window        pitch   expected Hz   measured Hz (strongest partial)");
        int window = wav.SampleRate / 2;
        for (int w = 0; w * window + window <= left.Length; w++)
        {
            var span = left.AsSpan(w * window, window);
            float meanPitch = 0f;
            for (int i = w * 30; i < w * 30 + 30; i++) meanPitch += pitchAtFrame[i] / 30f;
            double expected = SynthesizedClips.EngineHumFrequency * meanPitch;
            double strongest = SignalMeasure.DominantFrequency(span, wav.SampleRate, 30, 400, 0.5);
            Console.WriteLine($"{w * 0.5,4:F1}-{w * 0.5 + 0.5,4:F1} s   {meanPitch,5:F3}   {expected,9:F1}     {strongest,9:F1}");
        }
    }
}
