using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>A world test that also records the log lines and trace events written while it runs.</summary>
public abstract class RecordingWorldTest : WorldTest
{
    protected readonly List<(LogLevel Level, string Msg)> LogLines = new();
    protected readonly RecordingTrace TraceEvents = new();
    private readonly Action<LogLevel, string> m_Sink;

    protected RecordingWorldTest()
    {
        m_Sink = (level, msg) => { lock (LogLines) LogLines.Add((level, msg)); };
        Log.Sink += m_Sink;
        Trace.Writer = TraceEvents;
    }

    protected IEnumerable<string> Lines(LogLevel level) { lock (LogLines) return LogLines.Where(l => l.Level == level).Select(l => l.Msg).ToArray(); }

    public override void Dispose()
    {
        Log.Sink -= m_Sink;
        Trace.Writer = null;
        base.Dispose();
    }
}
