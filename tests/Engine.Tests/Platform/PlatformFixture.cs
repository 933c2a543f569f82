using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>A test that also records the trace events written while it runs.</summary>
public abstract class RecordingWorldTest : GameTest
{
    protected readonly RecordingTrace TraceEvents = new();

    protected RecordingWorldTest() => Trace.Writer = TraceEvents;
}
