namespace Bladewalk.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: every line goes to each sink (console, log file, trace).</summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> s_Sinks = new();
    private static readonly object s_Lock = new();

    public static event Action<LogLevel, string> Sink
    {
        add { lock (s_Lock) s_Sinks.Add(value); }
        remove { lock (s_Lock) s_Sinks.Remove(value); }
    }

    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string msg)
    {
        Action<LogLevel, string>[] sinks;
        lock (s_Lock) sinks = s_Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(level, msg); }
            catch { /* a broken sink must not take the game down */ }
        }
        if (Trace.Enabled) Trace.Emit("log", ("level", LevelName(level)), ("msg", msg));
    }

    public static string LevelName(LogLevel l) => l switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };

    internal static void ClearSinks() { lock (s_Lock) s_Sinks.Clear(); }
}

/// <summary>
/// The event trace tools read: one record per event with its fields. The application sets the
/// writer; with none set, nothing is built.
/// </summary>
public static class Trace
{
    public interface IWriter
    {
        void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields);
    }

    private static IWriter? s_Writer;

    public static bool Enabled => s_Writer is not null;

    public static IWriter? Writer { get => s_Writer; set => s_Writer = value; }

    public static void Emit(string ev, params ReadOnlySpan<(string Key, object? Value)> fields) =>
        s_Writer?.Write(ev, fields);
}
