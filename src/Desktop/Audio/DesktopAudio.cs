using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Desktop.Audio;

/// <summary>
/// Connects the world's mixer to the outside: the audio device when asked for and present, and a
/// WAV capture when the command line names one. Without a device the game runs silent and the
/// mixer keeps to the game clock, so a capture still holds every sound.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly SoundMixer _mixer;
    private readonly Log _log;
    private readonly WavCaptureSink? _capture;
    private readonly RaylibSoundOutput? _device;

    private DesktopAudio(SoundMixer mixer, Log log, WavCaptureSink? capture, RaylibSoundOutput? device)
    {
        _mixer = mixer;
        _log = log;
        _capture = capture;
        _device = device;
    }

    public SoundMixer Mixer => _mixer;
    public bool HasDevice => _device != null;
    public string? CapturePath => _capture?.Path;

    public static DesktopAudio Start(World world, DesktopOptions options, bool openDevice)
    {
        var mixer = SoundMixer.Of(world);
        WavCaptureSink? capture = null;
        if (!string.IsNullOrWhiteSpace(options.AudioCapturePath))
        {
            capture = WavCaptureSink.TryCreate(options.AudioCapturePath, mixer.SampleRate, world.Log);
            if (capture != null)
            {
                mixer.AddSink(capture);
                world.Log.Info($"Capturing the sound mix to {capture.Path}");
            }
        }

        RaylibSoundOutput? device = null;
        if (openDevice)
        {
            device = RaylibSoundOutput.TryOpen(mixer);
            if (device == null) world.Log.Warning("No audio device: the game runs silent");
            else
            {
                world.AddSystem(device);
                world.Log.Info($"Sound output: {mixer.SampleRate} Hz stereo on the audio device");
            }
        }
        return new DesktopAudio(mixer, world.Log, capture, device);
    }

    public void Dispose()
    {
        _device?.Dispose();
        if (_capture == null) return;
        _mixer.RemoveSink(_capture);
        _capture.Dispose();
        _log.Info($"Sound capture saved to {_capture.Path} ({_capture.Seconds:F2} s)");
    }
}
