/*
 * Lends out render targets by exact pixel size and makes GL textures for plain-colour engine
 * textures on first use. Get pops a free image of the size or creates one, and Release puts it
 * back for the next Get. The GL objects hang on the engine objects' GpuHandle, which is how
 * TargetOf and TextureOf find them again. Evict compares the Frame field with the stamp set by
 * Get, so Frame has to advance for idle images to be freed.
 */
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRush.Engine.Rendering.Color;

namespace CityRush.Desktop.Rendering;

/// <summary>Render textures for cameras with post effects, pooled by size; and the GPU textures of
/// the engine's plain textures.</summary>
internal sealed class ImagePool : IDisposable
{
    private sealed class Slot
    {
        public RenderTexture2D Target;
        /// <summary>
        /// Stamped when the image is handed out, not when it is released, so idle time counts from
        /// the last Get.
        /// </summary>
        public int LastUsedFrame;
    }

    private readonly Dictionary<(int w, int h), Stack<RenderImage>> _free = new();
    /// <summary>
    /// Holds images that are lent out as well as free ones, so Dispose can unload those never
    /// released.
    /// </summary>
    private readonly List<RenderImage> _all = new();
    private readonly List<Texture> _solids = new();
    public int Frame;

    public RenderImage Get(int width, int height)
    {
        // Clamped before the lookup, so the key matches the size the image is made with: a request
        // for 0 x 9000 uses 1 x 8192.
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (_free.TryGetValue((width, height), out var stack) && stack.Count > 0)
        {
            var image = stack.Pop();
            ((Slot)image.GpuHandle!).LastUsedFrame = Frame;
            return image;
        }
        var made = new RenderImage(width, height, hasDepth: true, name: $"Temporary {width}x{height}");
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        made.GpuHandle = new Slot { Target = target, LastUsedFrame = Frame };
        _all.Add(made);
        return made;
    }

    public void Release(RenderImage image)
    {
        // An image whose target was already unloaded has a null handle and is ignored here too.
        if (image.IsScreen || image.GpuHandle is not Slot) return;
        var key = (image.Width, image.Height);
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<RenderImage>();
        // A second release must not push the image twice, or two later Gets would share one
        // target.
        if (!stack.Contains(image)) stack.Push(image);
    }

    public static RenderTexture2D TargetOf(RenderImage image) => ((Slot)image.GpuHandle!).Target;

    /// <summary>The GL texture for any engine texture (render images, plain colours).</summary>
    public Texture2D TextureOf(Texture texture)
    {
        if (texture is RenderImage { GpuHandle: Slot slot }) return slot.Target.Texture;
        if (ReferenceEquals(texture, Texture.White))
            return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The fill colour and size are read only when the texture is made; later calls return the
        // cached one.
        if (texture.GpuHandle is Texture2D made) return made;
        var c = texture.FillColor;
        var image = Raylib.GenImageColor(Math.Max(1, texture.Width), Math.Max(1, texture.Height), ToRaylib(c));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        texture.GpuHandle = tex;
        _solids.Add(texture);
        return tex;
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f, 0f, 255f), (byte)Math.Clamp(c.g * 255f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f, 0f, 255f), (byte)Math.Clamp(c.a * 255f, 0f, 255f));

    /// <summary>Frees pooled images unused for <paramref name="idleFrames"/> frames (the window was resized).</summary>
    public void Evict(int idleFrames)
    {
        var keep = _kept;
        foreach (var stack in _free.Values)
        {
            if (stack.Count == 0) continue;
            keep.Clear();
            while (stack.Count > 0)
            {
                var image = stack.Pop();
                var slot = (Slot)image.GpuHandle!;
                // With idleFrames 60 at frame 100, an image last handed out at frame 39 is
                // unloaded and one from frame 40 stays. Lent images are not in these stacks, so
                // they are left alone.
                if (Frame - slot.LastUsedFrame > idleFrames) { Raylib.UnloadRenderTexture(slot.Target); image.GpuHandle = null; _all.Remove(image); }
                else keep.Add(image);
            }
            // back in the order they were released: the last released is handed out first
            for (int i = keep.Count - 1; i >= 0; i--) stack.Push(keep[i]);
        }
        keep.Clear();
    }

    // the sweep's working list, kept between sweeps
    private readonly List<RenderImage> _kept = new();

    public void Dispose()
    {
        foreach (var image in _all)
            if (image.GpuHandle is Slot slot) { Raylib.UnloadRenderTexture(slot.Target); image.GpuHandle = null; }
        _all.Clear();
        _free.Clear();
        // White's default texture never enters this list, so it is not unloaded here.
        foreach (var t in _solids)
            if (t.GpuHandle is Texture2D tex) { Raylib.UnloadTexture(tex); t.GpuHandle = null; }
        _solids.Clear();
    }
}
