using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests;

/// <summary>
/// Base of the game's tests: an empty world with errors rethrown, a fresh data folder, no
/// singletons left from an earlier test, and the log lines of the test kept in <see cref="Logged"/>.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(LogLevel Level, string Msg)> Logged = new();
    private readonly Action<LogLevel, string> m_Sink;

    protected GameTest()
    {
        Runtime.Reset();
        Runtime.RethrowErrors = true;
        DataDir = Path.Combine(Path.GetTempPath(), "bladewalk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Platform.DataFolder = DataDir;
        ForgetSingletons();
        m_Sink = (level, msg) => { lock (Logged) Logged.Add((level, msg)); };
        Log.Sink += m_Sink;
    }

    private static void ForgetSingletons()
    {
        PlayerData.ResetInstance();
        LanguageService.ResetInstance();
        GameData.Forget();
        // Loaded assets are shared; a test that changes one (the language of the tuning asset)
        // must not leak it into the next.
        Resources.ClearCache();
        EventManager.Clear();
    }

    /// <summary>Runs frames of 1/60 s, as the headless backend does.</summary>
    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(HeadlessBackend.FrameStep);
    }

    protected string DataFile(string name) => Path.Combine(DataDir, name);

    protected IEnumerable<string> Errors => Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Msg);
    protected IEnumerable<string> Warnings => Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Msg);

    public virtual void Dispose()
    {
        Log.Sink -= m_Sink;
        Runtime.RethrowErrors = false;
        Runtime.Reset();
        ForgetSingletons();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
