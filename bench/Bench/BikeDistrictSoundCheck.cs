using CityRush.Engine.Audio;
using CityRush.Engine.Audio.Synthesis;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Content;

namespace CityRush.Bench;

/// <summary>
/// A listening check of the ride: the district's sound is captured to a WAV while the autopilot
/// rides the first lap (as --audio-capture does), then the file is read back and the engine hum's
/// pitch is measured every half second beside the bike's speed and the pitch the game asked for.
/// The file is left behind for other tools.
/// </summary>
public static class BikeDistrictSoundCheck
{
    public static void Run()
    {
        string path = Path.Combine(Path.GetTempPath(), "cityrush-bike-ride.wav");
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch());
        var mixer = SoundMixer.Of(world);
        var capture = WavCaptureSink.TryCreate(path, mixer.SampleRate, world.Log) ?? throw new IOException("cannot write " + path);
        mixer.AddSink(capture);
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var pilot = world.FindComponent<BikeAutopilot>()!;
        var switcher = world.FindComponent<Velka.BikeSwitcher>()!;

        const int frames = 60 * 27; // the first lap, up to the crash
        var speed = new float[frames];
        var pitch = new float[frames];
        var phase = new BikeAutopilot.Phase[frames];
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            var bike = switcher.GetCurrentBike()!;
            speed[i] = bike.localBikeVelocity.Length();
            pitch[i] = bike.bikeAudio.engineSound!.pitch;
            phase[i] = pilot.CurrentPhase;
        }
        mixer.RemoveSink(capture);
        capture.Dispose();

        var wav = WavFile.Read(path);
        var left = wav.Channel(0);
        Console.WriteLine($"wrote {path}: {wav.Frames / (double)wav.SampleRate:F2} s, {wav.SampleRate} Hz, {wav.Channels} channels");
        Console.WriteLine("window        phase      speed m/s   pitch   expected Hz   measured Hz");
        int window = wav.SampleRate / 2;
        for (int w = 0; w * window + window <= left.Length && w * 30 + 30 <= frames; w++)
        {
            float s = 0f, p = 0f;
            for (int i = w * 30; i < w * 30 + 30; i++) { s += speed[i] / 30f; p += pitch[i] / 30f; }
            double expected = SynthesizedClips.EngineHumFrequency * p;
            double measured = SignalMeasure.DominantFrequency(left.AsSpan(w * window, window), wav.SampleRate, 40, 300, 0.5);
            Console.WriteLine($"{w * 0.5,4:F1}-{w * 0.5 + 0.5,4:F1} s   {phase[w * 30 + 15],-9}  {s,8:F1}   {p,5:F2}   {expected,9:F1}     {measured,9:F1}");
        }
    }
}
