using System.Runtime.InteropServices;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// The window library's framebuffer-to-framebuffer copy (nearest pixel), reached through its native
/// export: the managed binding declares it without the rectangles it takes.
/// </summary>
internal static unsafe class FramebufferCopy
{
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Copy = Find();

    /// <summary>False when the native library has no such export (the screen cannot be read back).</summary>
    public static bool Available => Copy != null;

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Find()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib) &&
            NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out var copy))
            return (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)copy;
        return null;
    }

    /// <summary>Copies a rectangle of the bound read framebuffer onto one of the bound draw framebuffer, scaled.</summary>
    public static void Colour(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight)
    {
        if (Copy != null) Copy(srcX, srcY, srcWidth, srcHeight, dstX, dstY, dstWidth, dstHeight, 0x4000); // the colour buffer
    }
}
