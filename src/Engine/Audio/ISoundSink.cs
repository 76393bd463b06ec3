namespace CityRush.Engine.Audio;

/// <summary>Receives every block the mixer renders (a WAV capture, a test's buffer).</summary>
public interface ISoundSink
{
    /// <summary>Interleaved stereo frames in [-1, 1] at the mixer's sample rate. The span is only
    /// valid during the call.</summary>
    void Write(ReadOnlySpan<float> stereoFrames);
}
