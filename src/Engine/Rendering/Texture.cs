namespace CityRush.Engine.Rendering;

/// <summary>An image the drawing side can sample: a plain colour made in code, or a render image.</summary>
public class Texture
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public string Name { get; set; }

    /// <summary>For plain textures: one colour filling the image.</summary>
    public Color FillColor { get; }

    /// <summary>The drawing backend's handle; null until it made one.</summary>
    public object? GpuHandle { get; set; }

    protected Texture(string name, int width, int height, Color fill)
    {
        Name = name; Width = width; Height = height; FillColor = fill;
    }

    public static Texture Solid(Color color, string name = "Solid") => new(name, 1, 1, color);

    /// <summary>A plain white texture.</summary>
    public static readonly Texture White = new("White", 1, 1, Color.white);
    public static readonly Texture Black = new("Black", 1, 1, Color.black);
}

/// <summary>
/// An image a camera draws into, or the screen region it ends on. Made and pooled by the drawing
/// backend (<see cref="IImageEffects.GetTemporary"/>); post effects read one and write another.
/// </summary>
public sealed class RenderImage : Texture
{
    public bool HasDepth { get; }
    /// <summary>True for the window's back buffer (the last effect of a camera writes there).</summary>
    public bool IsScreen { get; }
    /// <summary>For the screen: the pixel rect of the camera (from the lower left).</summary>
    public PixelRect ScreenRect { get; internal set; }

    public RenderImage(int width, int height, bool hasDepth, bool isScreen = false, string name = "RenderImage")
        : base(name, width, height, Color.black)
    {
        HasDepth = hasDepth;
        IsScreen = isScreen;
    }

    public void SetScreenRect(PixelRect rect)
    {
        ScreenRect = rect;
        Width = rect.Width; Height = rect.Height;
    }
}

/// <summary>A rectangle of whole pixels, measured from the lower left of the screen.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
