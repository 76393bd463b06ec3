using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace com.korvane.games;

/// <summary>Keeps its object facing the same way as the main camera (labels, markers over heads).</summary>
public class kvBillboard : Component
{
    private string comment = "";
    private Transform? tr;
    private Camera? mainCamera;

    public string Comment => comment;

    protected override void OnFrame()
    {
        tr ??= Transform;
        if (mainCamera == null || mainCamera.IsDestroyed) mainCamera = Camera.Main(World);
        if (mainCamera == null) return;
        var cam = mainCamera.Transform;
        tr.Rotation = MathHelpers.LookRotation(cam.Forward, cam.Up);
    }
}
