using System.Globalization;
using System.Text;

namespace Bladewalk.Engine;

/// <summary>
/// Where the engine log goes besides the trace: the console (info to standard output, warnings and
/// errors to standard error) and the log file of the data folder.
/// </summary>
public static class LogOutputs
{
    private static readonly object s_Lock = new();
    private static bool s_Console;
    private static LogFile? s_File;

    /// <summary>Debug lines reach the console too (--verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Writes every log line to the console from now on (debug lines only when <see cref="Verbose"/>), colour tags left out.</summary>
    public static void InstallConsole()
    {
        lock (s_Lock)
        {
            if (s_Console) return;
            s_Console = true;
        }
        Log.Sink += static (level, msg) =>
        {
            if (level == LogLevel.Debug && !Verbose) return;
            msg = Log.Plain(msg);
            var line = level == LogLevel.Info ? msg : $"[{Log.LevelName(level)}] {msg}";
            if (level is LogLevel.Info or LogLevel.Debug) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        };
    }

    /// <summary>
    /// Appends every log line to "log.txt" in <paramref name="folder"/> from now on. A file that
    /// cannot be opened is reported on the console and the game goes on without it.
    /// </summary>
    public static LogFile? InstallFile(string folder)
    {
        lock (s_Lock)
        {
            if (s_File is not null) return s_File;
            try { s_File = LogFile.Open(Path.Combine(folder, "log.txt")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] The log file could not be opened in {folder}: {e.Message}");
                return null;
            }
        }
        Log.Sink += s_File.Write;
        return s_File;
    }

    /// <summary>Flushes and closes the log file (at exit).</summary>
    public static void Close()
    {
        LogFile? file;
        lock (s_Lock) { file = s_File; s_File = null; }
        if (file is null) return;
        Log.Sink -= file.Write;
        file.Dispose();
    }
}

/// <summary>
/// The log file: one line per message, "yyyy-MM-dd HH:mm:ss.fff [level] message", appended; the lines
/// of a message that spans several are indented so each entry stays readable. A file grown past
/// <see cref="RollOverBytes"/> is kept as "log.old.txt" (replacing the one before), when a run opens
/// it and while a run writes it. A write that fails (a full disk) closes the file with one error on
/// the console and in the trace; the game goes on without it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long RollOverBytes = 4 * 1024 * 1024;

    private readonly object m_Lock = new();
    private readonly long m_RollOverBytes;
    private StreamWriter? m_Writer;
    private string? m_Failure;

    private LogFile(StreamWriter writer, string path, long rollOverBytes)
    {
        m_Writer = writer;
        FilePath = path;
        m_RollOverBytes = rollOverBytes;
    }

    public string FilePath { get; }

    /// <summary>Why the file stopped being written, or null while it is.</summary>
    public string? Failure { get { lock (m_Lock) return m_Failure; } }

    public static LogFile Open(string path, long rollOverBytes = RollOverBytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Opening a named pipe for appending waits for a reader forever; whatever is there that is
        // not a file is kept aside and a new log begins.
        if (DataFiles.EntryProblem(path) is { } problem) DataFiles.KeepAside(path, problem, "a new log is started");
        var info = new FileInfo(path);
        if (info.Exists && info.Length > rollOverBytes) RollOver(path);
        return new LogFile(OpenWriter(path), path, rollOverBytes);
    }

    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };

    private static void RollOver(string path) =>
        File.Move(path, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + ".old" + Path.GetExtension(path)), overwrite: true);

    public void Write(LogLevel level, string msg)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var text = Log.Plain(msg).Replace("\r\n", "\n").Replace("\n", "\n    ");
        string? failed = null;
        lock (m_Lock)
        {
            if (m_Writer is null) return;
            try
            {
                m_Writer.WriteLine($"{stamp} [{Log.LevelName(level)}] {text}");
                if (m_Writer.BaseStream.Position > m_RollOverBytes)
                {
                    m_Writer.Dispose();
                    m_Writer = null;
                    RollOver(FilePath);
                    m_Writer = OpenWriter(FilePath);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = m_Failure = e.Message;
                CloseQuietly();
            }
        }
        // Said once, outside the lock: the console and the trace still work (this sink is closed now).
        if (failed is not null) Log.Error($"The log file {FilePath} could not be written ({failed}); from now on the log goes to the console only");
    }

    private void CloseQuietly()
    {
        // What could not be written stays in the writer's buffer and fails again on closing.
        try { m_Writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        m_Writer = null;
    }

    public void Dispose()
    {
        lock (m_Lock) CloseQuietly();
    }
}
