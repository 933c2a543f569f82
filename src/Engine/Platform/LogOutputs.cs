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

    /// <summary>Writes every log line to the console from now on.</summary>
    public static void InstallConsole()
    {
        lock (s_Lock)
        {
            if (s_Console) return;
            s_Console = true;
        }
        Log.Sink += static (level, msg) =>
        {
            var line = level == LogLevel.Info ? msg : $"[{Log.LevelName(level)}] {msg}";
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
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
/// <see cref="RollOverBytes"/> is kept as "log.old.txt" when the next run opens it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long RollOverBytes = 4 * 1024 * 1024;

    private readonly object m_Lock = new();
    private StreamWriter? m_Writer;

    private LogFile(StreamWriter writer, string path)
    {
        m_Writer = writer;
        FilePath = path;
    }

    public string FilePath { get; }

    public static LogFile Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RollOverBytes)
            File.Move(path, Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + ".old" + Path.GetExtension(path)), overwrite: true);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new LogFile(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, path);
    }

    public void Write(LogLevel level, string msg)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var text = msg.Replace("\r\n", "\n").Replace("\n", "\n    ");
        lock (m_Lock) m_Writer?.WriteLine($"{stamp} [{Log.LevelName(level)}] {text}");
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }
}
