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

    /// <summary>
    /// Sets the C heap up for a window that loads and unloads levels, before the window opens (and
    /// the software renderer starts its drawing threads): blocks of 128 KiB and more (mesh and
    /// texture copies, the renderer's buffers) get pages of their own, which go back to the system
    /// the moment they are freed, instead of the default threshold that rises to the largest block
    /// ever freed and sends every later large block into the arenas, where they stay as holes; and
    /// two arenas instead of one per core and thread, so what the drawing threads free is not spread
    /// over arenas nobody uses again. False when this C library cannot (it then keeps its defaults).
    /// </summary>
    public static bool SetUpForLevels()
    {
        if (s_Unavailable) return false;
        try
        {
            // mallopt answers 1 when it took the setting.
            return mallopt(MmapThreshold, LargeBlockBytes) == 1 && mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_Unavailable = true;
            return false;
        }
    }

    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;
    private const int LargeBlockBytes = 128 * 1024;
    private const int Arenas = 2;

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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
