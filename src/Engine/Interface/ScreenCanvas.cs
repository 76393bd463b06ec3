using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Interface;

/// <summary>
/// The root of an interface drawn over the screen. Its rectangle is the window, one unit per pixel,
/// bottom left at (0, 0); it is fitted again whenever the window changes size, and the elements
/// under it follow through their anchors. Canvases draw in ascending <see cref="sortOrder"/>, then
/// in the order of their root objects; inside a canvas, elements draw in hierarchy order (a child
/// over its parent, a later sibling over an earlier one). A canvas belongs on a root object.
/// </summary>
public sealed class ScreenCanvas : Component
{
    public int sortOrder;

    private ScreenRect? _rect;

    public ScreenRect Rect => _rect ??= GetComponent<ScreenRect>() ?? Object.AddComponent<ScreenRect>();

    /// <summary>The window size the canvas was last fitted to.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>False for a canvas inside another canvas: it is laid out and drawn as part of that one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Object.GetComponent<ScreenCanvas>() != null) return false;
            return true;
        }
    }

    protected override void OnWake() => _ = Rect;

    protected override void OnEnable()
    {
        var ui = InterfaceSystem.Of(World);
        var display = World.Services.Display;
        if (IsRootCanvas) FitTo(display.Width, display.Height);
        ui.Register(this);
    }

    protected override void OnDisable() => InterfaceSystem.Of(World).Unregister(this);

    /// <summary>Fits the canvas to a window of the given size (done for you every frame).</summary>
    public void FitTo(int width, int height)
    {
        var size = new Vector2(Math.Max(0, width), Math.Max(0, height));
        if (size == ScreenSize && Rect.Size == size) return;
        ScreenSize = size;
        var rect = Rect;
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = size * 0.5f;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}
