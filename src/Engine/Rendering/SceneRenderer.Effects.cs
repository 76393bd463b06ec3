using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>A camera's image effects, run in order over its picture; one that throws is logged once,
/// and that frame's picture goes on without it.</summary>
internal sealed partial class SceneRenderer
{
    private readonly List<IPostEffect> _effects = new();
    private readonly HashSet<IPostEffect> _failedEffects = new(ReferenceEqualityComparer.Instance);

    private void CollectEffects(Camera cam)
    {
        _effects.Clear();
        var comps = cam.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPostEffect fx && comps[i].IsActiveAndEnabled && fx.WantsImage) _effects.Add(fx);
    }

    private void RunEffects(RenderSystem system, IRenderBackend backend, RenderImage image, PixelRect rect)
    {
        var source = image;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            RenderImage destination;
            if (last) { _screen.SetScreenRect(rect); destination = _screen; }
            else destination = backend.GetTemporary(rect.Width, rect.Height);
            if (_effects[i].DrawsOverPicture)
            {
                // over the picture where it is; only the last one needs it on the screen first
                if (last) backend.Blit(source, destination);
                else { backend.ReleaseTemporary(destination); destination = source; }
                Apply(system, backend, _effects[i], destination, destination);
            }
            else if (!Apply(system, backend, _effects[i], source, destination)) backend.Blit(source, destination);
            if (!ReferenceEquals(source, destination)) backend.ReleaseTemporary(source);
            source = destination;
        }
        _effects.Clear();
    }

    /// <summary>Runs one effect; one that throws is logged once and counted, and false is returned.</summary>
    private bool Apply(RenderSystem system, IRenderBackend backend, IPostEffect effect, RenderImage source, RenderImage destination)
    {
        try { effect.ApplyEffect(source, destination, backend); return true; }
        catch (Exception e)
        {
            system.World.UnhandledErrorCount++;
            if (_failedEffects.Add(effect)) system.World.Log.Error($"Post effect {effect.GetType().Name} threw: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
