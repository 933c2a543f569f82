using Bladewalk.Desktop.Host;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// A test of the shipped scenes with the desktop host installed as the application sets it up (the
/// play scene starts the game, which talks to the host), and the trace the run writes kept in
/// <see cref="Recorded"/>.
/// </summary>
public abstract class PlaySceneTest : GameTest
{
    protected readonly RecordingTrace Recorded = new();

    protected PlaySceneTest()
    {
        DesktopHost.Install(DataDir);
        Trace.Writer = Recorded;
    }

    public override void Dispose()
    {
        DesktopHost.Settle();
        base.Dispose();
    }
}
