using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bladewalk.Engine;

/// <summary>What a path names, as far as reading or writing it as a data file is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A named pipe: opening it waits for a writer (or reader) that may never come.</summary>
    Fifo,
    Device,
    Socket,
    /// <summary>A symbolic link whose target does not exist.</summary>
    DanglingLink,
    /// <summary>A symbolic link, as a data folder entry: never followed there (its target could be any file).</summary>
    Link,
    Other,
}

/// <summary>
/// Safe handling of the files the game keeps in its data folder (and of the files it is given to
/// read): only regular files are opened, never a named pipe, device or folder that would hang or
/// flood the game; a file that cannot be used is moved aside so nothing written later replaces it.
/// </summary>
public static class DataFiles
{
    /// <summary>Largest data file read whole; anything larger is not a file this game wrote.</summary>
    public const long MaxReadBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static int s_NativeStat = OperatingSystem.IsWindows() ? -1 : 0; // 0 untried, 1 works, -1 unavailable

    /// <summary>The kind of entry at <paramref name="path"/>, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (s_NativeStat >= 0 && NativeKind(path) is { } kind) return kind;
        // Without the native call: folders and files as .NET sees them (pipes and devices do not exist on Windows).
        if (Directory.Exists(path)) return FileKind.Folder;
        if (File.Exists(path))
        {
            var info = new FileInfo(path);
            return info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: false } ? FileKind.DanglingLink : FileKind.Regular;
        }
        return FileKind.Missing;
    }

    /// <summary>Why <paramref name="path"/> cannot be used as a data file, or null when it is a regular file or missing.</summary>
    public static string? Problem(string path) => Describe(KindOf(path));

    /// <summary>
    /// The kind of an entry of the game's own data folder, where a symbolic link is never followed:
    /// writing or appending through it would change whatever file it names.
    /// </summary>
    public static FileKind EntryKind(string path) => IsLink(path) ? FileKind.Link : KindOf(path);

    /// <summary>Why an entry of the data folder cannot be used as the game's own file (a link, a pipe, a folder), or null.</summary>
    public static string? EntryProblem(string path) => Describe(EntryKind(path));

    /// <summary>As <see cref="ReadAllText"/> for an entry of the data folder: a link is refused, not followed.</summary>
    public static string ReadEntryText(string path, long maxBytes = MaxReadBytes)
    {
        if (EntryProblem(path) is { } problem) throw new IOException(problem);
        return ReadAllText(path, maxBytes);
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>The kind in words, for messages; null for the two kinds a data file may be (regular or missing).</summary>
    public static string? Describe(FileKind kind) => kind switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Fifo => "it is a named pipe (FIFO), not a file",
        FileKind.Device => "it is a device, not a file",
        FileKind.Socket => "it is a socket, not a file",
        FileKind.DanglingLink => "it is a link to a file that does not exist",
        FileKind.Link => "it is a symbolic link, which the data folder never follows",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// The whole UTF-8 text of a regular file. A path that is not one, or is larger than
    /// <paramref name="maxBytes"/>, throws an <see cref="IOException"/> saying so, before anything is opened.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes = MaxReadBytes)
    {
        if (Problem(path) is { } problem) throw new IOException(problem);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.CanSeek && stream.Length > maxBytes)
            throw new IOException($"it is {stream.Length:N0} bytes, more than the {maxBytes:N0} a data file may hold");
        using var reader = new StreamReader(stream, s_Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Moves the entry at <paramref name="path"/> aside as "name.unreadable-&lt;UTC time&gt;" in the same
    /// folder, so that what the game writes next does not replace it, and warns "name could not be
    /// used (problem); it was kept as … and outcome". Returns the new name, or null when there was
    /// nothing to move or the move failed (logged as an error: the caller must then not write over it).
    /// </summary>
    public static string? KeepAside(string path, string problem, string outcome)
    {
        string name = Path.GetFileName(path);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var kind = EntryKind(path);
        if (kind == FileKind.Missing) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{name}.unreadable-{stamp}";
        for (int i = 2; Path.Exists(Path.Combine(dir, aside)); i++) aside = $"{name}.unreadable-{stamp}-{i}";
        try
        {
            // A link is moved itself (renamed), never what it names.
            if (kind is FileKind.Link or FileKind.DanglingLink && !OperatingSystem.IsWindows())
                RenameEntry(path, Path.Combine(dir, aside));
            else if (kind == FileKind.Folder)
                Directory.Move(path, Path.Combine(dir, aside));
            else
                File.Move(path, Path.Combine(dir, aside));
            Log.Warning($"{name} could not be used ({problem}); it was kept as {aside} and {outcome}");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} could not be used ({problem}) nor moved aside in {dir} ({e.Message})");
            return null;
        }
    }

    private static void RenameEntry(string from, string to)
    {
        if (Rename(from, to) != 0)
            throw new IOException($"rename failed (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Text for messages: at most <paramref name="max"/> characters, the rest counted.</summary>
    public static string Shorten(string text, int max = 200) =>
        text.Length <= max ? text : $"{text[..max]}… ({text.Length - max:N0} more characters)";

    // ---------------------------------------------------------------- the native status call

    private static FileKind? NativeKind(string path)
    {
        try
        {
            // The runtime's own status call: its result starts with two ints, flags and mode, on
            // every platform it runs on, so only those are read from a generous buffer.
            Span<byte> status = stackalloc byte[512];
            int rc = Stat(path, ref MemoryMarshal.GetReference(status));
            if (rc != 0)
            {
                if (LStat(path, ref MemoryMarshal.GetReference(status)) == 0) return FileKind.DanglingLink;
                return FileKind.Missing;
            }
            s_NativeStat = 1;
            int mode = BitConverter.ToInt32(status[4..8]);
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x1000 => FileKind.Fifo,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NativeStat = -1;
            return null;
        }
    }

#pragma warning disable CA2101 // Paths go as UTF-8, which is what the runtime's own native library reads.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
#pragma warning restore CA2101
}

/// <summary>The data folder is in use by another running copy of the game.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"another Bladewalk is running with the data folder {folder}; close it first, or give this one its own folder with --data-dir")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// This process's claim on a data folder: an exclusive lock on "instance.lock" in it, held until
/// disposed. The operating system drops the lock when the process ends however it ends, so a copy
/// that was killed never blocks the next one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? m_File;

    private DataFolderLock(FileStream file) => m_File = file;

    /// <summary>Claims <paramref name="folder"/>; throws <see cref="DataFolderInUseException"/> when another process holds it.</summary>
    public static DataFolderLock Claim(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (DataFiles.EntryProblem(path) is { } problem)
            DataFiles.KeepAside(path, problem, "a new lock file is made");
        FileStream file;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        try
        {
            // The holder's process id, for whoever looks at the folder.
            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.SetLength(0);
            file.Write(id);
            file.Flush();
        }
        catch (IOException) { /* a full disk: the lock holds all the same */ }
        return new DataFolderLock(file);
    }

    // A sharing violation (the other holder's lock) as opposed to a disk or permission problem.
    private static bool IsHeldElsewhere(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        try { m_File?.Dispose(); }
        catch (IOException) { }
        m_File = null;
    }
}

/// <summary>Locks between processes on an open file that do not get in the way of readers.</summary>
public static class FileLocks
{
    /// <summary>
    /// Takes a write lock on the whole file for as long as the handle is open; false when another
    /// process holds one. Readers are not affected (an open-file-description record lock, not the
    /// whole-file lock .NET's own file sharing uses). Where there is no such lock (not Linux, a
    /// pipe), true.
    /// </summary>
    public static bool TryLockForWriting(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var request = new FileLockRequest { Type = 1 /* F_WRLCK */, Whence = 0, Start = 0, Length = 0, Pid = 0 };
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Fcntl((int)handle.DangerousGetHandle(), 37 /* F_OFD_SETLK */, ref request) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            return errno is not (11 /* EAGAIN */ or 13 /* EACCES */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FileLockRequest
    {
        public short Type;
        public short Whence;
        public long Start;
        public long Length;
        public int Pid;
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, ref FileLockRequest request);
}
