/*
 * Listens to Log.Sink from construction until Dispose, so dispose it to stop collecting.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogCapture() => Log.Sink += OnLine;

    /// <summary>
    /// List&lt;T&gt; does not support concurrent adds, so the lock is needed if lines come from
    /// several threads.
    /// </summary>
    private void OnLine(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose() => Log.Sink -= OnLine;
}
