using System.Runtime.InteropServices;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// How many rasteriser threads software GL starts. By itself it starts one per processor, so while
/// they fill a frame's pixels every core is taken and the thread that draws (and ticks) the next
/// part of the frame waits its turn on one of them; one fewer leaves it a core of its own. Read by
/// GL once, as the window opens, from the process's native environment (which the runtime's own
/// environment calls do not change on Linux); a count the user set is kept.
/// </summary>
internal static partial class SoftwareGlThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The count to ask for on a machine of <paramref name="processors"/> processors,
    /// or null to leave GL its own choice (a machine of one or two has no core to spare).</summary>
    public static int? LeavingOneCore(int processors) => processors > 2 ? processors - 1 : null;

    /// <summary>Asks for one thread fewer than processors, unless a count was set already; what was
    /// asked for, or null when nothing was.</summary>
    public static int? LeaveTheDrawingThreadACore()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(GetNative(Variable))) return null;
        if (LeavingOneCore(Environment.ProcessorCount) is not { } count) return null;
        return SetNative(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0) == 0 ? count : null;
    }

    private static string? GetNative(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);
}
