using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.CameraRig;

/// <summary>
/// Sits on the real camera and hands it to the live virtual camera each frame (after animation,
/// so the view follows the final poses): position, rotation and the <see cref="Camera"/>'s field
/// of view. When a different virtual camera becomes live the view cuts or blends to it
/// (<see cref="defaultBlend"/>, or the incoming camera's own <see cref="VirtualCamera.blendIn"/>);
/// a switch during a blend starts from the view as it stood.
/// </summary>
public sealed class CameraRigDriver : Component
{
    public CameraBlend defaultBlend = CameraBlend.EaseInOut(0.5f);
    /// <summary>Blend by real time, so blends finish while the game is paused.</summary>
    public bool useUnscaledTime;
    /// <summary>Raised with the new live camera when the driver switches.</summary>
    public readonly GameEvent<VirtualCamera> cameraActivated = new();

    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;
    private CameraPose _frozenFrom;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;
    private CameraPose _output;
    private bool _hasOutput;
    private bool _warnedNoCamera;

    public VirtualCamera? ActiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>Weight of the incoming camera in the blend (1 when not blending).</summary>
    public float BlendWeight => _blending ? _blend.Weight(_blendElapsed) : 1f;
    /// <summary>The pose given to the camera this frame.</summary>
    public CameraPose Output => _output;

    protected override void OnWake()
    {
        _live = null;
        _blending = false;
        _hasOutput = false;
    }

    protected override void OnEnable() => CameraRigSystem.Of(World).Register(this);
    protected override void OnDisable() => Object.World?.GetSystem<CameraRigSystem>()?.Unregister(this);

    /// <summary>Ends a blend at once on the live camera.</summary>
    public void FinishBlend() => _blending = false;

    internal void Drive(VirtualCamera? best)
    {
        float dt = useUnscaledTime ? Time.UnscaledFrameTime : Time.FrameTime;
        if (best != _live) Switch(best);
        if (_live == null) return;

        var pose = _live.State;
        if (_blending)
        {
            _blendElapsed += dt;
            var from = _blendFrom != null && !_blendFrom.IsDestroyed ? _blendFrom.State : _frozenFrom;
            float w = _blend.Weight(_blendElapsed);
            pose = CameraPose.Lerp(from, pose, w);
            if (w >= 1f) { _blending = false; _blendFrom = null; }
        }
        _output = pose;
        _hasOutput = true;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = pose.FieldOfView;
        else if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning($"Camera rig driver on '{Name}' has no camera beside it; only its transform is moved");
        }
    }

    private void Switch(VirtualCamera? next)
    {
        var previous = _live;
        if (previous != null) previous.IsLive = false;
        _live = next;
        if (next == null) { _blending = false; return; }
        next.IsLive = true;
        var blend = next.blendIn ?? defaultBlend;
        if (previous == null || !_hasOutput || blend.IsCut)
        {
            _blending = false;
        }
        else
        {
            // from the live camera when the view was its alone; else from the view as it stood
            _blendFrom = _blending ? null : previous;
            _frozenFrom = _output;
            _blend = blend;
            _blendElapsed = 0f;
            _blending = true;
        }
        cameraActivated.Invoke(next);
    }
}
