using System.Numerics;

namespace CityRush.Platform.CameraRig;

/// <summary>One wave of a noise profile: how fast (Hz), how far (metres or degrees), and where it starts.</summary>
public readonly record struct NoiseWave(float Frequency, float Amplitude, float Phase);

/// <summary>
/// The shape of a camera shake: for each position axis (metres) and each rotation axis (degrees,
/// pitch X, yaw Y, roll Z), a few sine waves added together. Shared by the cameras that use it;
/// the noise channel scales its amplitude and its speed.
/// </summary>
public sealed class NoiseProfile
{
    public NoiseWave[][] position = { Array.Empty<NoiseWave>(), Array.Empty<NoiseWave>(), Array.Empty<NoiseWave>() };
    public NoiseWave[][] rotation = { Array.Empty<NoiseWave>(), Array.Empty<NoiseWave>(), Array.Empty<NoiseWave>() };

    /// <summary>A slow hand-held sway.</summary>
    public static NoiseProfile Handheld() => new()
    {
        position = new[]
        {
            new[] { new NoiseWave(0.4f, 0.01f, 0.3f), new NoiseWave(1.1f, 0.004f, 2.1f) },
            new[] { new NoiseWave(0.5f, 0.01f, 1.7f), new NoiseWave(1.3f, 0.004f, 0.4f) },
            Array.Empty<NoiseWave>(),
        },
        rotation = new[]
        {
            new[] { new NoiseWave(0.3f, 0.5f, 0.9f), new NoiseWave(0.9f, 0.2f, 2.8f) },
            new[] { new NoiseWave(0.25f, 0.6f, 2.2f), new NoiseWave(0.8f, 0.2f, 0.1f) },
            new[] { new NoiseWave(0.2f, 0.3f, 1.3f) },
        },
    };

    /// <summary>A quick, rough shake (speed, engine rumble).</summary>
    public static NoiseProfile Rumble() => new()
    {
        position = new[]
        {
            new[] { new NoiseWave(7f, 0.01f, 0.3f), new NoiseWave(13f, 0.005f, 1.9f) },
            new[] { new NoiseWave(9f, 0.012f, 1.2f), new NoiseWave(17f, 0.005f, 0.6f) },
            new[] { new NoiseWave(5f, 0.006f, 2.4f) },
        },
        rotation = new[]
        {
            new[] { new NoiseWave(8f, 0.35f, 0.7f), new NoiseWave(15f, 0.15f, 2.9f) },
            new[] { new NoiseWave(6f, 0.3f, 1.6f), new NoiseWave(11f, 0.12f, 0.2f) },
            new[] { new NoiseWave(10f, 0.25f, 2.2f) },
        },
    };

    /// <summary>Largest position offset (metres) and rotation (degrees) at gain 1, per axis.</summary>
    public (Vector3 position, Vector3 rotation) Peak() => (Sum(position), Sum(rotation));

    internal void Sample(float time, out Vector3 positionOffset, out Vector3 rotationDegrees)
    {
        positionOffset = new Vector3(Axis(position, 0, time), Axis(position, 1, time), Axis(position, 2, time));
        rotationDegrees = new Vector3(Axis(rotation, 0, time), Axis(rotation, 1, time), Axis(rotation, 2, time));
    }

    private static float Axis(NoiseWave[][] axes, int i, float time)
    {
        if (axes == null || i >= axes.Length || axes[i] == null) return 0f;
        float v = 0f;
        foreach (var w in axes[i])
        {
            float s = w.Amplitude * MathF.Sin(2f * MathF.PI * w.Frequency * time + w.Phase);
            if (float.IsFinite(s)) v += s;
        }
        return v;
    }

    private static Vector3 Sum(NoiseWave[][] axes)
    {
        float A(int i)
        {
            if (axes == null || i >= axes.Length || axes[i] == null) return 0f;
            float s = 0f;
            foreach (var w in axes[i]) s += MathF.Abs(w.Amplitude);
            return s;
        }
        return new Vector3(A(0), A(1), A(2));
    }
}
