using System.Runtime.InteropServices;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// GL's flush, reached through the GL library itself (the window library offers none). Software GL
/// gathers a frame's triangles on the thread that draws and hands them to its rasteriser threads
/// only at a flush, so a flush part-way through the frame lets them fill pixels while the rest is
/// still being sent, and one at the end of the frame lets them work while the next frame is ticked.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged[Cdecl]<void> Flush = Find();

    /// <summary>False when GL's flush could not be reached (nothing is handed over early then).</summary>
    public static bool Available => Flush != null;

    private static delegate* unmanaged[Cdecl]<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var flush))
                return (delegate* unmanaged[Cdecl]<void>)flush;
        return null;
    }

    /// <summary>Hands what GL was given so far to be drawn, without waiting for it.</summary>
    public static void Now()
    {
        if (Flush != null) Flush();
    }
}
