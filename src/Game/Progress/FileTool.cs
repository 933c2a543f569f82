using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>File operations of the game's stores; every file name is relative to <see cref="RootPath"/>.</summary>
public static class FileTool
{
    public const string DataPathKey = "DataPath";
    private static readonly UTF8Encoding s_Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The persistent data folder followed by "/". The first folder seen is remembered in the
    /// preferences under "DataPath", and used when the platform cannot name one.
    /// </summary>
    public static string RootPath
    {
        get
        {
            string folder = CurrentDataFolder();
            if (string.IsNullOrEmpty(folder))
            {
                Log.Warning("Application.persistentDataPath Is Null.");
                return Prefs.GetString(DataPathKey, "") + "/";
            }
            if (!Prefs.HasKey(DataPathKey)) Prefs.SetString(DataPathKey, folder);
            return folder.EndsWith('/') ? folder : folder + "/";
        }
    }

    private static string CurrentDataFolder()
    {
        try { return Platform.DataFolder; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The data folder cannot be used: {e.Message}");
            return "";
        }
    }

    /// <summary>Whether anything is at the file's path (a folder, pipe or broken link counts: reading it will say what is wrong).</summary>
    public static bool IsFileExists(string fileName) => DataFiles.EntryKind(RootPath + fileName) != FileKind.Missing;

    /// <summary>The whole UTF-8 text of a file, or null (logged) when it cannot be read.</summary>
    public static string? ReadAllFile(string fileName) => TryReadAllFile(fileName, out _);

    /// <summary>
    /// The whole UTF-8 text of a regular file, or null with the reason (also logged as an error).
    /// Named pipes, devices, folders and files far larger than any save are refused unopened.
    /// </summary>
    public static string? TryReadAllFile(string fileName, out string? problem)
    {
        problem = null;
        try { return DataFiles.ReadEntryText(RootPath + fileName); }
        catch (Exception e)
        {
            problem = e.Message;
            Log.Error($"{fileName} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces a file with <paramref name="info"/> and one line feed, UTF-8 without byte-order mark.
    /// The text goes to a temporary file in the same folder first and is renamed over the old file,
    /// so the file always holds the old content or the new one, never a mix, and the new content is
    /// the file's before this returns: a crash or a kill of the game after it loses nothing. Flushing
    /// it to the device (the file, then its folder) follows on a worker thread (see
    /// <see cref="DiskFlush"/>), so a save costs a frame a write and a rename, not the device's wait.
    /// Returns the full path written.
    /// </summary>
    public static string createORwriteFile(string fileName, string info)
    {
        string path = RootPath + fileName;
        byte[] bytes = new byte[s_Utf8NoBom.GetByteCount(info) + 1];
        int n = s_Utf8NoBom.GetBytes(info, bytes);
        bytes[n] = (byte)'\n';
        ReplaceFile(path, bytes);
        return path;
    }

    /// <summary>
    /// The bytes written to a temporary file beside the path and renamed over it; the file written
    /// (still open) goes to <see cref="DiskFlush"/>, which flushes that very file and the folder.
    /// </summary>
    private static void ReplaceFile(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The name a save cut short leaves behind, which opening the store removes (see IJsonData).
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        FileStream? file = null;
        try
        {
            // Shared for deleting only: so it can be renamed while it stays open for the flush.
            file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.Delete);
            file.Write(bytes);
            file.Flush();
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            file?.Dispose();
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        DiskFlush.Queue(path, file, dir);
    }
}

/// <summary>
/// Flushes saved files to the device on a worker thread, so no frame waits for the disk: the file
/// written first, then its folder (the rename). A newer save of the same file queued before the
/// worker came to the older one takes its place (the older content is gone from the folder already).
/// The process waits for what is pending before it ends, and a reset of the runtime does too.
/// </summary>
public static class DiskFlush
{
    /// <summary>How long the end of the process waits for pending flushes.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    private static readonly object s_Lock = new();
    private static readonly List<(string Path, FileStream File, string Folder)> s_Pending = new();
    private static Task? s_Worker;
    private static bool s_Draining;

    static DiskFlush()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Wait(ExitWait);
        Runtime.OnReset(static () =>
        {
            Wait(ExitWait);
            lock (s_Lock) s_Worker = null;
        });
    }

    /// <summary>
    /// <paramref name="file"/>, just renamed to <paramref name="path"/> in <paramref name="folder"/>,
    /// is to be flushed to the device with the folder, and closed. It belongs to the flush from here on.
    /// </summary>
    internal static void Queue(string path, FileStream file, string folder)
    {
        FileStream? replaced = null;
        lock (s_Lock)
        {
            int at = s_Pending.FindIndex(p => p.Path == path);
            if (at >= 0)
            {
                replaced = s_Pending[at].File;
                s_Pending[at] = (path, file, folder);
            }
            else s_Pending.Add((path, file, folder));
            if (!s_Draining)
            {
                s_Draining = true;
                s_Worker = Task.Run(Drain);
            }
        }
        replaced?.Dispose();
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every file queued so far is flushed; false when time ran out.</summary>
    public static bool Wait(TimeSpan timeout)
    {
        Task? worker;
        lock (s_Lock) worker = s_Worker;
        try { return worker is null || worker.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    private static void Drain()
    {
        while (true)
        {
            (string Path, FileStream File, string Folder)[] pending;
            lock (s_Lock)
            {
                if (s_Pending.Count == 0)
                {
                    s_Draining = false;
                    return;
                }
                pending = s_Pending.ToArray();
                s_Pending.Clear();
            }
            foreach (var (path, file, folder) in pending)
            {
                try
                {
                    using (file) file.Flush(flushToDisk: true);
                    Platform.FlushFolder(folder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"{Path.GetFileName(path)} could not be flushed to disk: {e.Message}");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e, $"flushing {Path.GetFileName(path)} to disk");
                }
            }
        }
    }
}
