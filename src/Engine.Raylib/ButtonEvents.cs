using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// Every left-button press and release the window receives, in order, with the pointer position at
/// that moment. Raylib keeps only the last button state per poll, so a click whose press and release
/// both arrive between two frames would read as nothing; this listens to the window layer's own button
/// callback (GLFW inside the raylib library) and passes each event on to raylib unchanged.
/// <para>
/// The library does not export GLFW, so its functions are found in the library file's symbol table
/// (the Linux build ships unstripped). Where that fails (another platform, a stripped build) the
/// window falls back to raylib's per-poll state and says so once in the log.
/// </para>
/// </summary>
internal static unsafe class ButtonEvents
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_Previous;
    private static readonly List<(Vector2 Window, bool Down)> s_Events = new();
    private static IntPtr s_Window;

    /// <summary>True while the callback is installed on the open window.</summary>
    public static bool Listening => s_Window != IntPtr.Zero;

    /// <summary>Installs the listener on the window just opened; false (with the reason) when it cannot.</summary>
    public static bool Install(out string reason)
    {
        reason = "";
        s_Events.Clear();
        try
        {
            if (!OperatingSystem.IsLinux()) { reason = "only the Linux window library is searched for its window layer"; return false; }
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)GlfwNative.Function("glfwGetCurrentContext", out reason);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)GlfwNative.Function("glfwSetMouseButtonCallback", out reason);
            if (getContext is null || setCallback is null) return false;
            var window = getContext();
            if (window == IntPtr.Zero) { reason = "the window has no current context"; return false; }
            s_Previous = setCallback(window, &OnButton);
            s_Window = window;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the window (it is about to close).</summary>
    public static void Uninstall()
    {
        s_Window = IntPtr.Zero;
        s_Previous = null;
        s_Events.Clear();
    }

    /// <summary>Hands over the events received since the last call, oldest first, positions in window pixels.</summary>
    public static void Drain(List<(Vector2 Window, bool Down)> into)
    {
        into.AddRange(s_Events);
        s_Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Called on the main thread inside raylib's event poll; nothing may escape into native code.
        try
        {
            if (button == 0 && action is 0 or 1 && s_Events.Count < 256) s_Events.Add((RL.GetMousePosition(), action == 1));
        }
        catch (Exception) { }
        if (s_Previous is not null) s_Previous(window, button, action, mods);
    }
}

/// <summary>
/// Functions of the window layer (GLFW) linked into the raylib library but not exported by it, found
/// in the library file's symbol table. Linux only; null with the reason anywhere they cannot be found.
/// </summary>
internal static unsafe class GlfwNative
{
    private static readonly string[] Wanted =
        ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwSetWindowIcon"];

    /// <summary>The address of a function of the window layer linked into the raylib library, or null with the reason.</summary>
    public static void* Function(string name, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "only the Linux window library is searched for its window layer"; return null; }
        try { return Find(name, out reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static void* Find(string name, out string reason)
    {
        reason = "";
        var library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, "InitWindow");
        Dl_info info;
        if (dladdr(anchor, &info) == 0 || info.dli_fname == IntPtr.Zero) { reason = "the raylib library's file was not found"; return null; }
        var file = Marshal.PtrToStringUTF8(info.dli_fname)!;
        s_Symbols ??= ElfSymbols.ReadFunctions(file, ["InitWindow", .. Wanted]);
        if (!s_Symbols.TryGetValue("InitWindow", out var anchorValue) || !s_Symbols.TryGetValue(name, out var value))
        {
            reason = $"{Path.GetFileName(file)} does not list {name}";
            return null;
        }
        return (void*)(anchor - (nint)anchorValue + (nint)value);
    }

    private static Dictionary<string, ulong>? s_Symbols;

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}

/// <summary>Reads function symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named function symbols found in the file's symbol table.</summary>
    public static Dictionary<string, ulong> ReadFunctions(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var reader = new BinaryReader(file);
        if (reader.ReadUInt32() != 0x464C457F || reader.ReadByte() != 2 || reader.ReadByte() != 1)
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        ulong sectionsAt = reader.ReadUInt64();
        file.Position = 0x3A;
        int entrySize = reader.ReadUInt16(), count = reader.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link)[count];
        for (int i = 0; i < count; i++)
        {
            file.Position = (long)sectionsAt + (long)i * entrySize;
            reader.ReadUInt32();
            uint type = reader.ReadUInt32();
            reader.ReadUInt64();
            reader.ReadUInt64();
            ulong offset = reader.ReadUInt64(), size = reader.ReadUInt64();
            uint link = reader.ReadUInt32();
            sections[i] = (type, offset, size, link);
        }
        const uint SymbolTable = 2;
        foreach (var table in sections.Where(s => s.Type == SymbolTable))
        {
            var strings = sections[table.Link];
            file.Position = (long)strings.Offset;
            var text = reader.ReadBytes((int)strings.Size);
            file.Position = (long)table.Offset;
            var symbols = reader.ReadBytes((int)table.Size);
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                byte info = symbols[at + 4];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
                const int Function = 2;
                if ((info & 0xF) != Function || value == 0 || nameAt >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, nameAt);
                var name = Encoding.ASCII.GetString(text, nameAt, (end < 0 ? text.Length : end) - nameAt);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
