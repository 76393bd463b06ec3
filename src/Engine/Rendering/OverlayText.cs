using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A line of text drawn over every camera (debug read-outs, the demo's captions). Its position is in
/// pixels from the top left of the window. The game's interface has its own text; this is the plain one.
/// </summary>
public sealed class OverlayText : Component
{
    public string text = "";
    public Vector2 position = new(20, 20);
    /// <summary>Letter height in pixels.</summary>
    public int size = 20;
    public Color color = Color.white;
    /// <summary>A dark copy one pixel down and right, so text reads on any background.</summary>
    public bool shadow = true;

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable() => RenderSystem.Of(World).Unregister(this);
}
