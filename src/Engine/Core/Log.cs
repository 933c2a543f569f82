namespace Bladewalk.Engine;

/// <summary>Debug lines are detail (each ad callback): in the log file and the trace, on the console only with --verbose.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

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

    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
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

    public static string LevelName(LogLevel l) => l switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };

    /// <summary>A message without the rich-text colour and style tags some game lines carry ("&lt;color=#00FF00&gt;...&lt;/color&gt;"), for the console and the log file.</summary>
    public static string Plain(string msg) => msg.Contains('<') ? s_Markup.Replace(msg, "") : msg;

    private static readonly System.Text.RegularExpressions.Regex s_Markup =
        new("</?(?:color|b|i|size)(?:=[^<>]*)?>", System.Text.RegularExpressions.RegexOptions.Compiled | System.Text.RegularExpressions.RegexOptions.IgnoreCase);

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

    [ThreadStatic] private static string? t_By;

    /// <summary>Who writes the records of this thread now when it is not the game itself ("launcher", "bot"), or null.</summary>
    public static string? By => t_By;

    /// <summary>
    /// Marks what this thread writes until the scope ends as the words of <paramref name="who"/>,
    /// something that drives or watches the run rather than the game (the launcher, the player bot):
    /// the trace says so with "by", and a replay, which runs without them, leaves those records out
    /// when it compares itself with its recording.
    /// </summary>
    public static ByScope As(string who)
    {
        var scope = new ByScope(t_By);
        t_By = who;
        return scope;
    }

    public readonly struct ByScope(string? previous) : IDisposable
    {
        public void Dispose() => t_By = previous;
    }
}
