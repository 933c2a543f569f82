using BenchmarkDotNet.Attributes;
using Bladewalk.Desktop;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// The cost of one trace event (a log line's record) as scripted runs write it: to a file alone, and
/// with a script's "until" step listening, which reads every record back. No trace at all is the
/// baseline. Writing to the file should allocate nothing per event.
/// </summary>
[MemoryDiagnoser]
public class TraceBench
{
    private TraceWriter m_File = null!;
    private TraceWriter m_Listened = null!;
    private long m_Seen;

    [GlobalSetup]
    public void Setup()
    {
        m_File = new TraceWriter(Stream.Null);
        m_Listened = new TraceWriter(Stream.Null);
        m_Listened.Recorded += (seq, _) => m_Seen = seq;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Trace.Writer = null;
        m_File.Dispose();
        m_Listened.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NoTrace()
    {
        Trace.Writer = null;
        Log.Info("Scene 1 loaded (Scenes/Play)");
    }

    [Benchmark]
    public void ToFile()
    {
        Trace.Writer = m_File;
        Log.Info("Scene 1 loaded (Scenes/Play)");
    }

    [Benchmark]
    public void ToFileWithUntilListening()
    {
        Trace.Writer = m_Listened;
        Log.Info("Scene 1 loaded (Scenes/Play)");
    }
}
