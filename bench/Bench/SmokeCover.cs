using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Bench;

/// <summary>
/// How much of the screen an emitter's particles cover, counted in whole screens (each quad's
/// rectangle clipped to the screen, overlaps counted every time): the overdraw software GL shades
/// for it, which is what makes the frames with tyre smoke close to the camera slow.
/// </summary>
public static class SmokeCover
{
    public static float Screens(ParticleEmitter? emitter, Camera? camera)
    {
        if (emitter == null || camera == null) return 0f;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        double sum = 0;
        for (int i = 0; i < emitter.ParticleCount; i++)
        {
            var centre = Vector4.Transform(new Vector4(emitter.GetParticlePosition(i), 1f), view);
            float half = emitter.GetParticleSize(i) * 0.5f;
            var low = Vector4.Transform(centre with { X = centre.X - half, Y = centre.Y - half }, projection);
            var high = Vector4.Transform(centre with { X = centre.X + half, Y = centre.Y + half }, projection);
            if (low.W <= camera.nearClip) continue; // behind the near plane: clipped away
            float x0 = Math.Clamp(low.X / low.W, -1f, 1f), x1 = Math.Clamp(high.X / high.W, -1f, 1f);
            float y0 = Math.Clamp(low.Y / low.W, -1f, 1f), y1 = Math.Clamp(high.Y / high.W, -1f, 1f);
            sum += Math.Abs(x1 - x0) * Math.Abs(y1 - y0) / 4.0;
        }
        return (float)sum;
    }
}
