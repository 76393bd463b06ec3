using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using Raylib_cs;

namespace CityRush.Desktop.Audio;

/// <summary>
/// Plays the mixer's sound on the audio device through a Raylib audio stream of 32-bit float
/// stereo. The stream has two buffers of <see cref="BufferFrames"/>; after each frame, every buffer
/// the device has finished is refilled from the mixer on the main thread, so the mixer never runs
/// on the audio thread. With a device the device's pace drives the mix, not the game clock.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : IEngineSystem, IDisposable
{
    /// <summary>About 46 ms per buffer at 44.1 kHz: enough to ride over a frame of 33 ms at 30 frames/s.</summary>
    public const int BufferFrames = 2048;

    private readonly SoundMixer _mixer;
    private readonly float[] _buffer = new float[BufferFrames * SoundMixer.ChannelCount];
    private AudioStream _stream;
    private bool _open;

    private RaylibSoundOutput(SoundMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
        _open = true;
    }

    /// <summary>Just after the mixer's own after-frame work.</summary>
    public int Order => SystemOrder.SoundOutput;

    /// <summary>Opens the default device and a stream on it; null when there is no usable device.</summary>
    public static RaylibSoundOutput? TryOpen(SoundMixer mixer)
    {
        // A missing device makes the audio library print its own warnings; the caller logs one line instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, SoundMixer.ChannelCount);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var output = new RaylibSoundOutput(mixer, stream);
            mixer.DrivenByGameTime = false;
            output.Pump();
            Raylib.PlayAudioStream(stream);
            return output;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    void IEngineSystem.AfterFrame(World world) => Pump();

    /// <summary>Refills whichever stream buffers the device has played (at most both).</summary>
    public void Pump()
    {
        if (!_open) return;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Render(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _mixer.DrivenByGameTime = true;
    }
}
