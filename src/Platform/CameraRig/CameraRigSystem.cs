using CityRush.Engine.Core;

namespace CityRush.Platform.CameraRig;

/// <summary>
/// Updates every virtual camera, then every driver, after all after-frame work and after the
/// animation system, so cameras see where bikes, cars and riders ended up this frame. Added by
/// the first virtual camera or driver that is enabled.
/// </summary>
public sealed class CameraRigSystem : IEngineSystem
{
    private readonly List<VirtualCamera?> _cameras = new();
    private readonly List<CameraRigDriver?> _drivers = new();
    private long _stamp;
    private bool _dirty;

    public int Order => SystemOrder.CameraRig;

    public static CameraRigSystem Of(World world) => world.GetSystem<CameraRigSystem>() ?? world.AddSystem(new CameraRigSystem());

    internal long NextStamp() => ++_stamp;
    internal void Register(VirtualCamera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(VirtualCamera c) { int i = _cameras.IndexOf(c); if (i >= 0) { _cameras[i] = null; _dirty = true; } }
    internal void Register(CameraRigDriver d) { if (!_drivers.Contains(d)) _drivers.Add(d); }
    internal void Unregister(CameraRigDriver d) { int i = _drivers.IndexOf(d); if (i >= 0) { _drivers[i] = null; _dirty = true; } }

    /// <summary>The camera a driver shows: highest priority, then most recently activated.</summary>
    public VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }

    public void AfterFrame(World world)
    {
        float dt = world.Time.FrameTime;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            try { c.UpdateState(dt); }
            catch (Exception e) { world.Log.Error($"Virtual camera '{c.Name}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        var live = Live();
        for (int i = 0; i < _drivers.Count; i++)
        {
            var d = _drivers[i];
            if (d == null || !d.IsActiveAndEnabled) continue;
            try { d.Drive(live); }
            catch (Exception e) { world.Log.Error($"Camera rig driver '{d.Name}' failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void EndFrame(World world)
    {
        if (!_dirty) return;
        _cameras.RemoveAll(static c => c == null);
        _drivers.RemoveAll(static d => d == null);
        _dirty = false;
    }
}
