using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace com.korvane.games;

/// <summary>A camera straight above its target at a height the mouse wheel zooms (a map view).</summary>
public class kvSimpleFollowTopDown : Component
{
    /// <summary>The input axis that zooms.</summary>
    public string cameraZoomInput = "Mouse ScrollWheel";
    public float zoomSpeed = 100f;
    public kvFloatMinMax height = new(10f, 300f, 0f);
    public Transform? target;

    protected override void OnFrame()
    {
        if (target == null || target.Object.IsDestroyed) return;
        var input = InputSystem.Of(World);
        float axis = input.HasAxis(cameraZoomInput) ? input.GetAxis(cameraZoomInput) : input.MouseWheel;
        if (axis != 0f && float.IsFinite(axis))
            height.now = Math.Clamp(height.now - axis * zoomSpeed, height.min, height.max);
        Transform.Position = target.Position + Vector3.UnitY * height.now;
    }
}
