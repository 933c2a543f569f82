using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>
/// The application: sets up the platform services, opens the backend, loads the first scene and
/// runs frames until the player or the script quits, --max-frames is reached or the window closes.
/// One frame: backend events → focus → script input → <see cref="Runtime.Step"/> → script → render → trace flush.
/// </summary>
#pragma warning disable CA1001 // The run's last step closes the trace and every other handle, however the run ends.
public sealed class App : IScriptHost
#pragma warning restore CA1001
{
    private readonly DesktopOptions m_Options;
    private readonly Func<DesktopOptions, IBackend> m_BackendFactory;
    private IBackend? m_Backend;
    private TraceWriter? m_Trace;
    private ScriptRunner? m_Script;
    private Recorder? m_Recorder;
    private ReplayPlayer? m_Replay;
    private TraceDigest? m_ReplayDigest;
    private string? m_TempDataFolder;
    private DesktopHabits? m_Habits;
    private bool m_Focus = true;
    private bool m_BackendFocus = true;
    private volatile bool m_QuitRequested;
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> m_Signals = new();
    private int m_ExitWritten;
    private DataFolderLock? m_FolderLock;
    private ContentException? m_SceneFailure;
    // A window checks the content after the boot screen's first frame (see LoadFirstScene).
    private bool m_ContentUnchecked;

    // The run that errors on other threads are reported to (one at a time per process).
    private static volatile App? s_Running;
    private static int s_HandlersInstalled;

    private FrameStats? m_Stats;

    public App(DesktopOptions options, Func<DesktopOptions, IBackend>? backendFactory = null)
    {
        m_Options = options;
        m_BackendFactory = backendFactory ?? Backends.Create;
    }

    public bool IsHeadless => m_Backend?.IsHeadless ?? m_Options.Headless;

    /// <summary>Runs the game; the exit code follows the command-line contract (0, 1, 2, 3).</summary>
    public int Run()
    {
        Runtime.ClaimMainThread();
        int code;
        try
        {
            code = Start();
            if (code == ExitCodes.Ok) code = Loop();
        }
        catch (ContentException e)
        {
            Log.Error($"Content error: {e.Message}");
            code = ExitCodes.BadInput;
        }
        catch (Exception e)
        {
            code = Crash(e);
        }
        return Shutdown(code);
    }

    /// <summary>Start-up, phase by phase; any phase may end the run with its exit code.</summary>
    private int Start()
    {
        Platform.ClearQuitRequest();
        LogOutputs.Verbose = m_Options.Verbose;
        LogOutputs.InstallConsole();
        int code = ClaimDataFolder(out var dataFolder);
        if (code == ExitCodes.Ok) code = OpenTrace(dataFolder);
        if (code != ExitCodes.Ok) return code;
        CatchStrayErrors();
        code = PrepareRun(dataFolder);
        // The boot screen's font, template and settings are read on a worker while the window opens.
        var ahead = code == ExitCodes.Ok && !m_Options.Headless ? BootAhead.Start() : null;
        if (code == ExitCodes.Ok) code = OpenWindow();
        // What failed ahead is done again on the main thread; the failure itself is a fault to see.
        try { ahead?.Wait(); }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "reading ahead for the boot screen"); }
        if (code != ExitCodes.Ok) return code;
        StartDrivers();
        InstallHost(dataFolder);
        LoadFirstScene();
        return ExitCodes.Ok;
    }

    /// <summary>The data folder of the run (a replay's own), locked against a second copy, with the log file in it.</summary>
    private int ClaimDataFolder(out string dataFolder)
    {
        dataFolder = "";
        try
        {
            if (m_Options.Replay is { } replay)
            {
                // A replay starts from the recording's own save and settings, never over the player's.
                var folder = m_Options.DataDir ?? (m_TempDataFolder = Path.Combine(Path.GetTempPath(), $"bladewalk-replay-{Guid.NewGuid():N}"));
                if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
                {
                    Console.Error.WriteLine($"--replay needs an empty data folder; {folder} is not empty");
                    return ExitCodes.BadInput;
                }
                replay.WriteDataFiles(folder);
                Platform.DataFolder = folder;
            }
            else if (m_Options.DataDir is { } dir) Platform.DataFolder = dir;
            dataFolder = Platform.DataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The data folder {m_Options.DataDir ?? Platform.DefaultDataFolder()} cannot be used: {e.Message}");
            return ExitCodes.BadInput;
        }
        // Before anything in the folder is touched: a second copy of the game on the same folder
        // would remove the first one's half-written saves and overwrite its files.
        try { m_FolderLock = DataFolderLock.Claim(dataFolder); }
        catch (DataFolderInUseException e) { return Refuse($"Bladewalk cannot start: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may read but not write (read-only media): play goes on, unguarded.
            Log.Warning($"The data folder {dataFolder} cannot be locked ({e.Message}); another copy of the game could use it at the same time");
        }
        LogOutputs.InstallFile(dataFolder);

        return ExitCodes.Ok;
    }

    /// <summary>The trace the run writes (to --trace, or in memory for scripts, recordings, replays and --stats).</summary>
    private int OpenTrace(string dataFolder)
    {
        if (m_Options.TracePath is { } tracePath)
        {
            if ((OverwrittenByOutput(tracePath, dataFolder) ?? OutputFiles.Problem(tracePath, recording: false)) is { } victim)
                return Refuse($"The trace file {tracePath} would write over {victim}; give the trace a file of its own");
            try { m_Trace = TraceWriter.ToFile(tracePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse(e is TraceInUseException
                    ? $"Bladewalk cannot start: {e.Message}; give this run a trace file of its own"
                    : $"The trace file {tracePath} could not be created: {e.Message}");
            }
        }
        else if (m_Options.Script.Count > 0 || m_Options.RecordPath is not null || m_Options.Replay is not null || m_Options.Stats) m_Trace = new TraceWriter(null);
        if (m_Trace is not null) Trace.Writer = m_Trace;
        if (m_Options.Stats) (m_Stats = new FrameStats()).Listen(m_Trace!);

        return ExitCodes.Ok;
    }

    /// <summary>Errors on other threads and the terminal's signals reach this run.</summary>
    private void CatchStrayErrors()
    {
        s_Running = this;
        if (Interlocked.Exchange(ref s_HandlersInstalled, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += static (_, e) => s_Running?.OnUnhandled(e.ExceptionObject as Exception);
            TaskScheduler.UnobservedTaskException += static (_, e) =>
            {
                if (s_Running is null) return;
                Log.Exception(e.Exception, "background task");
                e.SetObserved();
            };
        }

        ListenForSignals();
    }

    /// <summary>The seed, the simulated host's answers, and the recorder or the replay of the run.</summary>
    private int PrepareRun(string dataFolder)
    {
        if (m_Options.Seed is { } seed) GameRandom.Reseed(seed);
        HostOptions.Ads = m_Options.EffectiveAds;
        HostOptions.StartupMessages = m_Options.HostMessages;
        Messages.Install();
        if (m_Options.RecordPath is { } recordPath)
        {
            var victim = OverwrittenByOutput(recordPath, dataFolder)
                ?? OutputFiles.Problem(recordPath, recording: true)
                ?? (m_Options.TracePath is { } trace && ResolvedPath(trace) == ResolvedPath(recordPath) ? $"the trace {trace}" : null);
            if (victim is not null) return Refuse($"The recording {recordPath} would write over {victim}; give it a file of its own");
            try { m_Recorder = Recorder.Start(recordPath, m_Options, dataFolder, m_Trace!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The recording {recordPath} could not be created: {e.Message}");
                return ExitCodes.BadInput;
            }
        }
        if (m_Options.Replay is { } toPlay)
        {
            m_Replay = new ReplayPlayer(toPlay, this);
            m_ReplayDigest = new TraceDigest();
            m_ReplayDigest.Listen(m_Trace!);
            if ((string?)toPlay.Header["build"] is { } build && build != Recording.Build)
                Say($"The recording was made by build {build}; this is {Recording.Build}: it may play out differently");
        }
        Say($"Bladewalk starting ({(m_Options.Headless ? "headless" : $"window {m_Options.WindowWidth}x{m_Options.WindowHeight}")}, data in {dataFolder}, seed {GameRandom.Seed}, ads {HostOptions.Ads.ToString().ToLowerInvariant()})");

        return ExitCodes.Ok;
    }

    /// <summary>The window (or the headless backend).</summary>
    private int OpenWindow()
    {
        Backends.DisplayLost = OnDisplayLost;
        try
        {
            using var _ = Trace.As("launcher");
            m_Backend = m_BackendFactory(m_Options);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The window could not be opened: {e.Message}");
            return ExitCodes.GameFailed;
        }

        return ExitCodes.Ok;
    }

    /// <summary>What drives the run besides the player: the script runner, and what a run without an end says.</summary>
    private void StartDrivers()
    {
        if (m_Options.Script.Count > 0) m_Script = new ScriptRunner(m_Options.Script, this, m_Trace!) { Noted = m_Recorder is null ? null : m_Recorder.Note };
        if (m_Options.Headless && m_Options.MaxFrames is null && m_Options.Script.Count == 0 && m_Replay is null)
            Say("Headless with neither --max-frames nor --script: the game runs until stopped (Ctrl+C)");
        if (m_Replay is not null) Say($"Replaying {m_Options.ReplayPath} ({m_Options.Replay!.End} frames, seed {m_Options.Replay.Seed})");

    }

    /// <summary>The desktop's habits and settings, the script hooks and the stand-in for the phone host.</summary>
    private void InstallHost(string dataFolder)
    {
        m_Habits = new DesktopHabits(m_Backend!, dataFolder);
        Host.SettingsPage.SetFullscreen = m_Habits.SetFullscreen;
        Host.SettingsPage.IsFullscreen = () => (m_Backend as Bladewalk.Engine.Raylib.RaylibBackend)?.IsFullscreen ?? false;
        if (m_Backend is Bladewalk.Engine.Raylib.RaylibBackend window) Host.MarginStrips.Install(window);
        ScriptHooks.Ui ??= new UiProbe();
        // The game's script hooks first, then the host it runs in.
        Bladewalk.Game.GameHooks.Register();
        // Memory after a full collection, for soak runs that check it stays flat.
        // Beside the totals, what the window holds (GPU caches, font atlas, the C heap's own figures)
        // and how the resident memory splits, so two dumps show what grew.
        ScriptHooks.RegisterDump("memory", () =>
        {
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var gc = GC.GetGCMemoryInfo();
            var dump = new Dictionary<string, object?>
            {
                ["heap_bytes"] = heap,
                ["working_set_bytes"] = self.WorkingSet64,
                ["gc_committed_bytes"] = gc.TotalCommittedBytes,
                ["gc_fragmented_bytes"] = gc.FragmentedBytes,
                ["gc_gen0_before_bytes"] = gc.GenerationInfo[0].SizeBeforeBytes,
                ["jit_methods"] = System.Runtime.JitInfo.GetCompiledMethodCount(),
            };
            foreach (var (key, value) in ResidentSplit()) dump[key] = value;
            if (m_Backend is Bladewalk.Engine.Raylib.RaylibBackend window)
                foreach (var (key, value) in window.MemoryCounts()) dump[key] = value;
            return dump;
        });
        Host.DesktopHost.Install(dataFolder);
        // A player's own run in a window follows the system's language on its first start; runs that
        // must repeat (headless, scripted, recorded, replayed) keep the tuning asset's.
        Host.SettingsPage.ApplyStoredLanguage(followSystem: !m_Options.Headless && m_Options.Script.Count == 0 && m_Replay is null && m_Recorder is null);
    }

    /// <summary>The resident memory by kind (anonymous, file-backed, shared) from /proc, in bytes; empty where there is no /proc.</summary>
    private static IEnumerable<(string Key, long Bytes)> ResidentSplit()
    {
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/status"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var line in lines)
        {
            string? key = line.StartsWith("RssAnon:", StringComparison.Ordinal) ? "rss_anon_bytes"
                : line.StartsWith("RssFile:", StringComparison.Ordinal) ? "rss_file_bytes"
                : line.StartsWith("RssShmem:", StringComparison.Ordinal) ? "rss_shmem_bytes" : null;
            if (key is null) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) yield return (key, kb * 1024);
        }
    }

    /// <summary>The content checked, then the boot scene, the stored settings and the command line's host messages.</summary>
    private void LoadFirstScene()
    {
        // A scene that fails to load later (the play scene from the boot screen) ends the run as a
        // broken boot scene does, rather than leaving the player on the boot screen for ever.
        SceneManager.LoadFailed -= OnSceneFailed;
        SceneManager.LoadFailed += OnSceneFailed;
        // Damaged content ends the run with exit 2 naming the file. Headless, before anything runs; in
        // a window, behind the boot screen's first frame: the check reads the tuning asset with every
        // level it names, most of a second the player would otherwise look at a black window.
        if (m_Backend!.IsHeadless) Bladewalk.Game.ContentCheck.Run();
        else m_ContentUnchecked = true;
        SceneManager.LoadSceneImmediate(0);
        DesktopHabits.ApplyStoredSettings();
        // The command line's host messages reach the first scene's objects in the next frame's early step.
        foreach (var m in m_Options.HostMessages) Messages.Send(m.Object, m.Method, m.Arg);
    }

    private void OnSceneFailed(int index, ContentException e) => m_SceneFailure ??= e;

    /// <summary>
    /// The display went away under the window (the X server ended, the session closed). The window
    /// library cannot carry on, so the run ends here as a quit would, saving, with exit code 1.
    /// </summary>
    private void OnDisplayLost()
    {
        Log.Error("The connection to the display was lost; the game saves and quits");
        try { Runtime.BroadcastQuit(); }
        catch (Exception e) { Crash(e); }
        WriteExit(ExitCodes.GameFailed);
        Environment.Exit(ExitCodes.GameFailed);
    }

    private static int Refuse(string message)
    {
        Log.Error(message);
        return ExitCodes.BadInput;
    }

    /// <summary>The files of this run in the data folder (and the script), which a trace must never replace.</summary>
    internal static readonly string[] DataFileNames =
    {
        "PlayerData", "prefs.json", "keystore.json", "device-id", "log.txt", "log.old.txt", "analytics.jsonl",
        Host.DesktopHost.SettingsFile, DataFolderLock.FileName,
    };

    /// <summary>The data file, script or recording an output path (trace, recording) leads to, through links too; null when it leads elsewhere.</summary>
    private string? OverwrittenByOutput(string outputPath, string dataFolder)
    {
        var trace = ResolvedPath(outputPath);
        var folder = ResolvedPath(dataFolder);
        if (string.Equals(Path.GetDirectoryName(trace), folder, StringComparison.Ordinal))
        {
            var name = Path.GetFileName(trace);
            if (DataFileNames.Contains(name) || name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal) || name.Contains(".unreadable-", StringComparison.Ordinal))
                return $"the data file {name} in {dataFolder}";
        }
        if (m_Options.ScriptPath is { } script && ResolvedPath(script) == trace) return $"the script {script}";
        if (m_Options.ReplayPath is { } replay && ResolvedPath(replay) == trace) return $"the recording {replay}";
        return null;
    }

    // The full path with the links of the file and of its folder followed.
    private static string ResolvedPath(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) full = target.FullName;
            var dir = Path.GetDirectoryName(full);
            if (dir is not null && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } dirTarget)
                full = Path.Combine(dirTarget.FullName, Path.GetFileName(full));
        }
        catch (IOException) { }
        return Path.TrimEndingDirectorySeparator(full);
    }

    private int Loop()
    {
        var backend = m_Backend!;
        int frames = 0;
        m_Running = true;
        while (true)
        {
            backend.PollEvents();
            if (backend.CloseRequested)
            {
                Say("Window closed");
                return ExitCodes.Ok;
            }
            if (backend.HasFocus != m_BackendFocus)
            {
                m_BackendFocus = backend.HasFocus;
                // A script or a replay drives focus itself ("focus" steps, recorded changes): the
                // window handing focus to another one on the same display must not pause its run.
                if (m_Script is null && m_Replay is null) SetFocus(m_BackendFocus);
                else Say($"The window {(m_BackendFocus ? "gained" : "lost")} focus; the {(m_Replay is null ? "script" : "replay")} drives focus");
            }

            m_Stats?.BeginFrame();
            m_Script?.BeforeFrame();
            m_Replay?.BeforeFrame();
            float dt = backend.FrameSeconds();
            if (m_Options.FixedStep) dt = HeadlessBackend.FrameStep;
            if (m_Replay is not null) dt = m_Replay.FrameSeconds();
            Runtime.Step(dt);
            m_Script?.AfterFrame(dt);
            m_Habits?.AfterFrame();
            m_Recorder?.AfterFrame(dt);
            m_Replay?.AfterFrame();
            m_Stats?.MarkStepped();
            // What drawing says (fonts built, pictures uploaded) is the window's, not the game's.
            using (Trace.As("window")) backend.Render();
            if (m_ContentUnchecked)
            {
                m_ContentUnchecked = false;
                Bladewalk.Game.ContentCheck.Run();
            }
            m_Stats?.EndFrame();
            m_Trace?.Flush();
            frames++;
            Interlocked.Increment(ref m_FramesEnded);

            if (m_SceneFailure is { } broken) throw broken;
            if (m_Script is { Failed: true }) return ExitCodes.StepFailed;
            if (m_QuitRequested || Platform.QuitRequested) return ExitCodes.Ok;
            if (m_Options.MaxFrames is { } max && frames >= max)
            {
                if (m_Script is { Finished: false } s) Say($"Stopped after {frames} frames with the script at step {s.StepIndex}");
                return ExitCodes.Ok;
            }
            if (m_Script is { Finished: true } && backend.IsHeadless)
            {
                Say("Script finished");
                return ExitCodes.Ok;
            }
            if (m_Replay is { Finished: true }) return ExitCodes.Ok;
        }
    }

    /// <summary>
    /// Ctrl+C in the terminal or a polite kill ends the run as closing the window would, so the game
    /// saves; a second one while that is under way ends the process at once.
    /// </summary>
    private void ListenForSignals()
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try
            {
                m_Signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (m_QuitRequested) return;
                    context.Cancel = true;
                    Say($"Quit requested by {context.Signal}");
                    m_QuitRequested = true;
                    EndIfStuck(context.Signal.ToString());
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Seconds a quit asked for by a signal may take before the process ends without waiting for the game.</summary>
    public const double SignalGraceSeconds = 1.5;

    /// <summary>Seconds start-up (the content checked, the window opened) may take after such a signal before it counts as stuck.</summary>
    public const double StartupGraceSeconds = 20;

    private int m_FramesEnded;
    private volatile bool m_ShuttingDown, m_Running;

    // The frame loop quits at the end of the frame; a frame stuck in something that does not end
    // (a read that blocks, a loop that spins) would hold the process for ever, so a clock ends it.
    // Only a frame that is really stuck: one that ended since the signal (a slow machine) has seen the
    // quit, and a run already shutting down is saving, which must not be cut off. Start-up has no
    // frames to count: a slow machine may spend seconds checking the content before the first, so it
    // gets a longer grace (the first frame then sees the quit).
    private void EndIfStuck(string signal)
    {
        int frameAtSignal = Volatile.Read(ref m_FramesEnded);
        var watchdog = new Thread(() =>
        {
            double waited = 0;
            while (true)
            {
                Thread.Sleep(TimeSpan.FromSeconds(SignalGraceSeconds));
                waited += SignalGraceSeconds;
                if (m_ShuttingDown || Volatile.Read(ref m_FramesEnded) != frameAtSignal) return;
                if (m_Running || waited >= StartupGraceSeconds) break;
            }
            Console.Error.WriteLine($"[error] The game did not end within {waited} s of {signal}; it ends now");
            Environment.Exit(ExitCodes.GameFailed);
        })
        { IsBackground = true, Name = "quit watchdog" };
        watchdog.Start();
    }

    // ---------------------------------------------------------------- the script's host

    public bool TakeScreenshot(string path) => m_Backend?.TakeScreenshot(path) ?? false;

    public void SetFocus(bool hasFocus)
    {
        if (hasFocus == m_Focus) return;
        m_Focus = hasFocus;
        m_Recorder?.Note(new System.Text.Json.Nodes.JsonObject { ["focus"] = hasFocus });
        Log.Info(hasFocus ? "Focus gained" : "Focus lost");
        m_Habits?.OnFocus(hasFocus);
        Runtime.BroadcastFocus(hasFocus);
    }

    public void RequestQuit()
    {
        m_Recorder?.Note(new System.Text.Json.Nodes.JsonObject { ["quit"] = true });
        m_QuitRequested = true;
    }

    /// <summary>A line of the launcher's own (paths, the window, what drives the run): a replay does not compare it.</summary>
    private static void Say(string message)
    {
        using var _ = Trace.As("launcher");
        Log.Info(message);
    }

    // ---------------------------------------------------------------- the end

    private int Shutdown(int code)
    {
        m_ShuttingDown = true;
        if (m_Stats is not null) Console.WriteLine(m_Stats.Report());
        if (code != ExitCodes.BadInput || m_Backend is not null)
        {
            // Quitting saves: behaviours hear of it whatever ended the run.
            try { Runtime.BroadcastQuit(); }
            catch (Exception e) { code = Crash(e); }
        }
        SceneManager.LoadFailed -= OnSceneFailed;
        foreach (var registration in m_Signals) registration.Dispose();
        m_Signals.Clear();
        if (!m_Options.WindowGiven) m_Habits?.RememberWindow();
        using (Trace.As("launcher"))
        {
            try { m_Backend?.Dispose(); }
            catch (Exception e) { Log.Exception(e, "closing the window"); }
        }
        m_Recorder?.Dispose();
        if (m_Replay is not null && code == ExitCodes.Ok) code = CheckReplay();
        // A trace asked for and not written whole is a failed run, whatever the game did.
        m_Trace?.Flush();
        if (m_Trace?.Failure is not null && code == ExitCodes.Ok) code = ExitCodes.GameFailed;
        WriteExit(code);
        if (m_Trace?.Failure is not null && code == ExitCodes.Ok) code = ExitCodes.GameFailed;
        if (m_TempDataFolder is not null)
        {
            try { Directory.Delete(m_TempDataFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return code;
    }

    /// <summary>Whether the replay's trace went the recording's way, frame for frame.</summary>
    private int CheckReplay()
    {
        var recorded = m_Options.Replay!.Digest;
        if (recorded.Count == 0)
        {
            Say("The recording holds no trace digest (it was cut short): nothing to compare");
            return ExitCodes.Ok;
        }
        if (TraceDigest.FirstDifference(recorded, m_ReplayDigest!.Frames) is { } frame)
        {
            using (Trace.As("launcher")) Log.Error($"The replay went another way than the recording: the trace differs from frame {frame} on");
            return ExitCodes.StepFailed;
        }
        Say($"The replay matches the recording ({m_Replay!.Frame} frames)");
        return ExitCodes.Ok;
    }

    private int Crash(Exception e)
    {
        Trace.Emit("crash", ("error", e.ToString()));
        Log.Exception(e, "Unhandled error");
        return ExitCodes.GameFailed;
    }

    private void OnUnhandled(Exception? e)
    {
        // An error on another thread (a host thread) ends the program; leave a readable record first.
        if (e is not null) Crash(e);
        WriteExit(ExitCodes.GameFailed);
        Environment.Exit(ExitCodes.GameFailed);
    }

    private void WriteExit(int code)
    {
        if (Interlocked.Exchange(ref m_ExitWritten, 1) != 0) return;
        Say($"Exit {code}");
        Trace.Emit("exit", ("code", code));
        m_Trace?.Flush();
        Trace.Writer = null;
        m_Trace?.Dispose();
        LogOutputs.Close();
        m_FolderLock?.Dispose();
        m_FolderLock = null;
        if (s_Running == this) s_Running = null;
    }
}
