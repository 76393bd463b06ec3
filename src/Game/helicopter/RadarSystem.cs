using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using CityRush.Game;

namespace Zeffrin;

/// <summary>The icon the radar shows for one kind of target.</summary>
public sealed class RadarTypeInfo
{
    public RadarTargetType Type;
    public Rgba Icon = Rgba.White;
    public ImageShape Shape = ImageShape.Ellipse;
}

/// <summary>A registered target's icon on the radar.</summary>
public sealed class TargetMap
{
    public ScreenRect? TargetPoint;
}

/// <summary>
/// The radar: a camera looking straight down, turning with the helicopter, drawn into a 200-pixel
/// square at the lower left of the screen, with an icon over each registered object it sees. The
/// camera is lifted <see cref="RadarDistance"/> above each target in turn to place its icon, so a
/// target counts as in range while its distance from there stays under 1.05 × that height.
/// </summary>
public sealed class RadarSystem : Component
{
    public static RadarSystem? Instance;

    /// <summary>Side of the radar's square on the screen, pixels.</summary>
    public const float ViewportPixels = 200f;
    /// <summary>A target is shown while the camera above it is nearer than this many radar distances.</summary>
    public const float RangeFactor = 1.05f;
    /// <summary>Scale of a new icon.</summary>
    public const float IconScale = 1.5f;

    public Transform? PlayerTarget;
    public Transform? PlayerCamera;
    public float RadarDistance = 60f;
    /// <summary>The radar disc; its width scales the icon positions.</summary>
    public ImageWidget? Background;
    public ScreenRect? PlayerView;
    public ScreenRect? RadarTarget, RadarPoint;
    public Transform? Root;
    public List<RadarTypeInfo> RadarTypeInfo = [];
    public Dictionary<SceneObject, TargetMap> TargetList = new();

    private Camera? _camera;
    private readonly List<SceneObject> _gone = new();

    /// <summary>The horizontal reach of the radar around the helicopter, metres.</summary>
    public static float RangeFor(float radarDistance) => radarDistance * MathF.Sqrt(RangeFactor * RangeFactor - 1f);

    /// <summary>The camera's vertical field of view that puts the radar's reach at the edge of its square.</summary>
    public static float FieldOfViewFor() => 2f * MathF.Atan(MathF.Sqrt(RangeFactor * RangeFactor - 1f)) * MathHelpers.Rad2Deg;

    protected override void OnWake()
    {
        Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
        _camera = GetComponent<Camera>();
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void OnFirstFrame()
    {
        if (PlayerCamera == null) PlayerCamera = HelicopterSystemManager.Instance?.GetCamera();
    }

    public void SetPlayer(Transform? player)
    {
        Transform.Parent?.Object.SetActive(true);
        PlayerTarget = player;
    }

    public void DeletePlayer(Transform? player)
    {
        Transform.Parent?.Object.SetActive(false);
        PlayerTarget = null;
    }

    public void AddTarget(RadarItem? item)
    {
        if (item != null) AddTarget(item.Object, item.TargetType);
    }

    /// <summary>Registers an object with an icon of its kind; a missing or already registered object is ignored.</summary>
    public void AddTarget(SceneObject? target, RadarTargetType type)
    {
        if (target == null || target.IsDestroyed || TargetList.ContainsKey(target)) return;
        TargetList.Add(target, CreateEnemyInfo(type));
    }

    public void RemoveTarget(SceneObject? target)
    {
        if (target == null || !TargetList.Remove(target, out var map)) return;
        if (map.TargetPoint is { IsDestroyed: false } icon) icon.Object.SetActive(false);
    }

    /// <summary>The first icon of the kind, or the first entry when none matches (null when there are none).</summary>
    public RadarTypeInfo? GetIconInfo(RadarTargetType type)
    {
        foreach (var info in RadarTypeInfo) if (info.Type == type) return info;
        return RadarTypeInfo.Count > 0 ? RadarTypeInfo[0] : null;
    }

    public TargetMap CreateEnemyInfo(RadarTargetType type)
    {
        var map = new TargetMap();
        if (RadarPoint == null || Root == null) return map;
        var icon = World.Clone(RadarPoint.Object, Root, keepLocalLayout: true);
        icon.SetActive(true);
        icon.Transform.LocalPosition = Vector3.Zero;
        icon.Transform.LocalScale = new Vector3(IconScale);
        if (GetIconInfo(type) is { } info && icon.GetComponent<ImageWidget>() is { } image)
        {
            image.color = info.Icon;
            image.shape = info.Shape;
        }
        map.TargetPoint = icon.GetComponent<ScreenRect>();
        return map;
    }

    protected override void OnPhysicsStep()
    {
        if (PlayerTarget == null) return;
        if (PlayerTarget.Object.IsDestroyed) { PlayerTarget = null; return; }
        float heading = PlayerTarget.EulerAngles.Y;
        Transform.Rotation = MathHelpers.RotationFromEuler(90f, heading, 0f);
        Draw(heading);
    }

    private void Draw(float heading)
    {
        if (PlayerView != null && PlayerCamera is { } view && !view.Object.IsDestroyed)
            PlayerView.Transform.LocalRotation = MathHelpers.AngleAxis(view.EulerAngles.Y - heading, new Vector3(0f, 0f, -1f));
        var display = World.Services.Display;
        if (_camera != null)
            _camera.viewport = new Vector4(0f, 0f, ViewportPixels / MathF.Max(1f, display.Width), ViewportPixels / MathF.Max(1f, display.Height));
        float width = Background?.Rect.Width ?? ViewportPixels;
        var centre = PlayerTarget!.Position;
        foreach (var (target, map) in TargetList)
        {
            if (target.IsDestroyed) { _gone.Add(target); continue; }
            if (map.TargetPoint is not { IsDestroyed: false } icon) continue;
            var at = target.Transform.Position;
            Transform.Position = new Vector3(centre.X, at.Y + RadarDistance, centre.Z);
            bool inRange = _camera != null && Vector3.Distance(Transform.Position, at) < RangeFactor * RadarDistance;
            if (inRange)
            {
                var screen = _camera!.WorldToScreenPoint(at);
                icon.Transform.LocalPosition = new Vector3((screen.X - width) * 0.5f, (screen.Y - width) * 0.5f, 0f);
            }
            if (icon.Object.ActiveSelf != inRange) icon.Object.SetActive(inRange);
        }
        // targets destroyed without being taken off leave with their icons
        foreach (var target in _gone) RemoveTarget(target);
        _gone.Clear();
        // the camera draws from above the helicopter
        Transform.Position = new Vector3(centre.X, centre.Y + RadarDistance, centre.Z);
    }
}
