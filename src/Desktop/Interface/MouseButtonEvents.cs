using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace CityRush.Desktop.Interface;

/// <summary>
/// Counts mouse-button presses as the window system delivers them. The window library keeps only
/// the level of each button, sampled once a frame, so a click whose press and release arrive between
/// two frames (a touchpad tap, a synthetic click) leaves no trace there. Its windowing layer is built
/// into the same native file and not exported, so the layer's set-callback function is found through
/// the file's own symbol table; our callback counts the event and hands it on to the library's.
/// Where that cannot be done safely (another system, a stripped or unexpected build) nothing is
/// hooked and <see cref="Installed"/> says so.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int Buttons = 8;
    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged<IntPtr, int, int, int, void> _next;

    public static bool Installed { get; private set; }

    /// <summary>Presses of the button since the last call (0 when not hooked).</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Buttons) return 0;
        int n = Presses[button];
        Presses[button] = 0;
        return n;
    }

    /// <summary>Hooks the window's mouse-button events; call after the window is open. Returns why not, or null.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "only the Linux build of the window library is known";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) ||
                !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
                return "the window library is not loaded";
            if (!TryLocate(initWindow, out string file, out IntPtr loadBase)) return "the window library's file is not found";

            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            // the symbol table must describe the file as loaded, or its addresses mean nothing
            if (symbols["InitWindow"] is not { } init || loadBase + (nint)init != initWindow) return "the window library's symbols do not match";
            if (symbols["glfwGetCurrentContext"] is not { } current || symbols["glfwSetMouseButtonCallback"] is not { } setCallback)
                return "the window library has no windowing symbols";

            var getCurrent = (delegate* unmanaged<IntPtr>)(loadBase + (nint)current);
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(loadBase + (nint)setCallback);
            IntPtr window = getCurrent();
            if (window == IntPtr.Zero) return "no window is open";
            _next = set(window, &OnMouseButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) Presses[button]++;
        if (_next != null) _next(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public IntPtr FileName, Base, SymbolName, SymbolAddress; }

    /// <summary>The file an address was loaded from, and where that file was loaded.</summary>
    private static bool TryLocate(IntPtr address, out string file, out IntPtr loadBase)
    {
        file = ""; loadBase = IntPtr.Zero;
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero) return false;
            file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            loadBase = info.Base;
            return file.Length > 0;
        }
        return false;
    }

    /// <summary>Reads named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong?> Read(string path, params string[] names)
        {
            var found = names.ToDictionary(n => n, _ => (ulong?)null);
            byte[] f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1)
                throw new BadImageFormatException("not a 64-bit little-endian ELF file");
            ulong sectionsAt = U64(f, 0x28);
            int sectionSize = U16(f, 0x3A), sectionCount = U16(f, 0x3C);
            for (int s = 0; s < sectionCount; s++)
            {
                int h = Checked(sectionsAt + (ulong)(s * sectionSize), 64, f);
                if (U32(f, h + 4) != 2) continue; // the full symbol table, not the exported one
                int symbols = Checked(U64(f, h + 0x18), (int)U64(f, h + 0x20), f);
                int count = (int)(U64(f, h + 0x20) / 24);
                int strings = Checked(sectionsAt + (ulong)((int)U32(f, h + 0x28) * sectionSize), 64, f);
                int stringsAt = Checked(U64(f, strings + 0x18), (int)U64(f, strings + 0x20), f);
                for (int i = 0; i < count; i++)
                {
                    int e = symbols + i * 24;
                    int nameAt = stringsAt + (int)U32(f, e);
                    int end = Array.IndexOf(f, (byte)0, nameAt);
                    if (end < 0) break;
                    string name = Encoding.ASCII.GetString(f, nameAt, end - nameAt);
                    if (found.ContainsKey(name) && found[name] == null && (f[e + 4] & 0xF) == 2) found[name] = U64(f, e + 8); // functions only
                }
            }
            return found;
        }

        private static int Checked(ulong at, int length, byte[] f) =>
            at + (ulong)length <= (ulong)f.Length ? (int)at : throw new BadImageFormatException("a section lies outside the file");

        private static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));
        private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
        private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));
    }
}
