using Bladewalk.Engine;

namespace Bladewalk.Testing;

/// <summary>
/// Keeps every trace event as its name and fields. Set it as <see cref="Trace.Writer"/> in a test
/// that looks at trace events; the reset of the next test takes it away again.
/// </summary>
public sealed class RecordingTrace : Trace.IWriter
{
    private readonly List<(string Ev, Dictionary<string, object?> Fields)> m_Events = new();

    public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) d[k] = v;
        lock (m_Events) m_Events.Add((ev, d));
    }

    /// <summary>The fields of every event of that name, in order.</summary>
    public IReadOnlyList<Dictionary<string, object?>> Of(string ev)
    {
        lock (m_Events) return m_Events.Where(e => e.Ev == ev).Select(e => e.Fields).ToArray();
    }
}
