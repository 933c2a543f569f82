using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>Base of tests that use the world: each test starts from an empty world with errors rethrown.</summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        Runtime.Reset();
        Runtime.RethrowErrors = true;
    }

    /// <summary>Runs frames of 1/60 s, as the headless backend does.</summary>
    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessBackend.FrameStep);
    }

    public virtual void Dispose()
    {
        Runtime.RethrowErrors = false;
        Runtime.Reset();
    }
}
