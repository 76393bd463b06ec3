using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>
/// Runs every enabled animator once a frame after all components' after-frame work, then solves
/// every rig, so poses and constraints reflect what the components did in that same frame. Added
/// to the world by the first animator or rig that is enabled. A failing animator is logged and
/// the others still run.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator?> _animators = new();
    private readonly List<Rigging.RigSolver?> _rigs = new();
    private bool _dirty;

    /// <summary>Before the camera rig (200) and audio, so they see the final pose.</summary>
    public int Order => SystemOrder.Animation;

    public int AnimatorCount { get { int n = 0; foreach (var a in _animators) if (a != null) n++; return n; } }

    public static AnimationSystem Of(World world) => world.GetSystem<AnimationSystem>() ?? world.AddSystem(new AnimationSystem());

    internal void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Unregister(Animator a) { int i = _animators.IndexOf(a); if (i >= 0) { _animators[i] = null; _dirty = true; } }
    internal void Register(Rigging.RigSolver r) { if (!_rigs.Contains(r)) _rigs.Add(r); }
    internal void Unregister(Rigging.RigSolver r) { int i = _rigs.IndexOf(r); if (i >= 0) { _rigs[i] = null; _dirty = true; } }

    public void AfterFrame(World world)
    {
        // by index: an animator's callbacks may enable another one, which then joins at the end
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.FrameDelta); }
            catch (Exception e)
            {
                world.Log.Error($"Animator on '{a.Object.Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }
        for (int i = 0; i < _rigs.Count; i++)
        {
            var r = _rigs[i];
            if (r == null || !r.IsActiveAndEnabled) continue;
            try { r.Solve(); }
            catch (Exception e)
            {
                world.Log.Error($"Rig on '{r.Object.Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void EndFrame(World world)
    {
        if (!_dirty) return;
        _animators.RemoveAll(static a => a == null);
        _rigs.RemoveAll(static r => r == null);
        _dirty = false;
    }
}
