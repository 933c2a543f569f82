namespace Bladewalk.Engine;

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
