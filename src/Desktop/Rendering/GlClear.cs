using System.Runtime.InteropServices;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// GL's clear, reached through the GL library itself: the window library's clear leaves the stencil
/// out. The window's depth buffer shares each 32-bit word with an 8-bit stencil that nothing here
/// uses, and clearing the depth alone makes software GL keep the stencil bits of every pixel — a read,
/// a mask and a write per pixel on the rasteriser threads — where clearing both is a plain fill.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColourBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;

    private static readonly delegate* unmanaged[Cdecl]<uint, void> Clear = Find();

    private static delegate* unmanaged[Cdecl]<uint, void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var clear))
                return (delegate* unmanaged[Cdecl]<uint, void>)clear;
        return null;
    }

    /// <summary>Clears depth and stencil of the bound framebuffer, and its colour unless
    /// <paramref name="depthOnly"/>; false when GL's clear could not be reached (the caller then
    /// clears the window library's way).</summary>
    public static bool DepthAndStencil(bool depthOnly)
    {
        if (Clear == null) return false;
        Clear(DepthBit | StencilBit | (depthOnly ? 0u : ColourBit));
        return true;
    }
}
