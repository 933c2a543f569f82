using System.Runtime.InteropServices;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. The software renderer and raylib allocate and
/// free large native blocks on every level change (meshes, their buffers) and on every resize (the
/// window's back buffers); the C allocator keeps what is freed for reuse, spread over its per-thread
/// arenas, so without this the working set only ever grows even though everything is unloaded.
/// Only glibc has <c>malloc_trim</c>; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_Unavailable = !OperatingSystem.IsLinux();

    /// <summary>Trims every arena of the C heap; false when this C library cannot.</summary>
    public static bool Trim()
    {
        if (s_Unavailable) return false;
        try
        {
            // 1 when memory went back, 0 when there was none to give: either way the call worked.
            return malloc_trim(0) >= 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries have no malloc_trim: stop asking.
            s_Unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// The C heap's own figures (glibc's <c>mallinfo2</c>): bytes in use, bytes freed but kept in its
    /// arenas, and bytes in blocks of their own (mmap); null when this C library cannot say.
    /// </summary>
    public static (long InUse, long FreeKept, long Mapped, long Arena)? Info()
    {
        if (s_NoInfo) return null;
        try
        {
            var m = mallinfo2();
            return ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd, (long)m.Arena);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoInfo = true;
            return null;
        }
    }

    private static bool s_NoInfo = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
