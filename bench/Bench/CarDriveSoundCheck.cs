using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Content;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Bench;

/// <summary>
/// A listening check of the drive: the gameplay scene's sound is captured to a WAV while the
/// autopilot launches the car up the boulevard to its top speed (as --audio-capture does), then the
/// file is read back and the engine's pitch measured every half second beside the car's speed and
/// the pitch the game asked for. The file is left behind for other tools.
/// </summary>
public static class CarDriveSoundCheck
{
    public static void Run()
    {
        string path = Path.Combine(Path.GetTempPath(), "cityrush-car-drive.wav");
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(AutopilotSwitch.Drive));
        var mixer = SoundMixer.Of(world);
        var capture = WavCaptureSink.TryCreate(path, mixer.SampleRate, world.Log) ?? throw new IOException("cannot write " + path);
        mixer.AddSink(capture);
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var pilot = world.FindComponent<CarAutopilot>()!;
        var car = pilot.car!;

        const int frames = 60 * 15; // the rest and the launch to top speed
        var speed = new float[frames];
        var pitch = new float[frames];
        var gear = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            speed[i] = car.speed;
            pitch[i] = car.engineSound!.pitch;
            gear[i] = car.currentGear;
        }
        mixer.RemoveSink(capture);
        capture.Dispose();

        var wav = WavFile.Read(path);
        var left = wav.Channel(0);
        Console.WriteLine($"wrote {path}: {wav.Frames / (double)wav.SampleRate:F2} s, {wav.SampleRate} Hz, {wav.Channels} channels");
        Console.WriteLine("window       gear   speed km/h   pitch   expected Hz   measured Hz");
        int window = wav.SampleRate / 2;
        var pairs = new List<(double speed, double hz)>();
        for (int w = 0; w * window + window <= left.Length && w * 30 + 30 <= frames; w++)
        {
            float s = 0f, p = 0f;
            for (int i = w * 30; i < w * 30 + 30; i++) { s += speed[i] / 30f; p += pitch[i] / 30f; }
            double expected = SynthesizedClips.EngineHumFrequency * p;
            double measured = SignalMeasure.DominantFrequency(left.AsSpan(w * window, window), wav.SampleRate, 40, 300, 0.5);
            pairs.Add((s, measured));
            Console.WriteLine($"{w * 0.5,4:F1}-{w * 0.5 + 0.5,4:F1} s   {gear[w * 30 + 15] + 1,3}   {s,9:F1}   {p,5:F2}   {expected,9:F1}     {measured,9:F1}");
        }
        // how closely the measured pitch follows the speed over the launch
        var moving = pairs.Where(x => x.speed > 1).ToList();
        double ms = moving.Average(x => x.speed), mh = moving.Average(x => x.hz);
        double cov = moving.Sum(x => (x.speed - ms) * (x.hz - mh));
        double r = cov / Math.Sqrt(moving.Sum(x => (x.speed - ms) * (x.speed - ms)) * moving.Sum(x => (x.hz - mh) * (x.hz - mh)));
        Console.WriteLine($"correlation of measured pitch with speed while moving: {r:F2}; " +
                          $"first moving window {moving.First().hz:F1} Hz at {moving.First().speed:F0} km/h, last {moving.Last().hz:F1} Hz at {moving.Last().speed:F0} km/h");
    }
}
