using System.Diagnostics;
using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Bench;

/// <summary>
/// One headless gameplay frame with the sword swinging through a level (<c>-- gameplay [level]</c>):
/// the play scene is loaded, the first press starts the walk, and the pointer then sweeps a figure
/// eight for the rest of the run. After warm-up (three plays of the level and six seconds at least) each frame's allocation and cost are measured;
/// frames that cut something (and those where a cut half becomes cuttable) are left out. The run is
/// made twice: with the level's enemies and with them taken out, so the player's own frame shows
/// alone. The baseline is the physics step of the same bodies alone, as many steps as the measured
/// frames ran, timed right after them in the same world.
/// </summary>
internal static class GameplayBench
{
    private const float Frame = 1f / 60f;
    private const int WarmUpPlays = 3;
    private const double WarmUpSeconds = 6;
    private const int Measured = 1200;
    private const int RestartWarmUp = 90;
    // A play of the level takes well under a minute; one that has not ended after this many frames is
    // stuck (seen rarely: the run then never ended) and is played again, a few times at most.
    private const int StuckFrames = 60 * 90;
    private const int MostStuckPlays = 5;

    /// <summary>Counts fixed steps, so the baseline runs as many physics steps as the frames did.</summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedUpdate() => Steps++;
    }

    /// <summary>Counts trace events (cuts apart); writing allocates nothing.</summary>
    private sealed class EventCounter : Engine.Trace.IWriter
    {
        public int Slices, Events;
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            Events++;
            if (ev == "slice") Slices++;
        }
    }

    public static void Run(string[] args)
    {
        int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 1;
        Console.WriteLine($"Gameplay frame, level {level}, {Measured} frames measured after at least {WarmUpPlays} plays and {WarmUpSeconds} s of warm-up");
        Measure(level, withEnemies: true);
        Measure(level, withEnemies: false);
    }

    /// <summary>
    /// <c>all</c>'s figure: a headless gameplay frame with level 3's enemies against Jitter's own
    /// step timed inside the same frames (the same moving world), and the bytes of its plain frames.
    /// </summary>
    public static IEnumerable<AllRatios.Figure> Figures()
    {
        var r = Measure(3, withEnemies: true);
        return [new AllRatios.Figure("Gameplay frame / Jitter's own step in the same frames (headless, level 3)", r.FrameMean / Math.Max(1e-3, r.JitterPerFrame),
            r.FrameMean * 1000, r.PlainBytes / Math.Max(1, r.Frames), 2, 0,
            System.FormattableString.Invariant($"frame {r.FrameMean:0} µs, Jitter {r.JitterPerFrame:0} µs a frame; plain frames' bytes {r.PlainBytes} over {r.Frames}"))];
    }

    private static (double FrameMean, double JitterPerFrame, long PlainBytes, int Frames) Measure(int level, bool withEnemies)
    {
        var data = Directory.CreateTempSubdirectory("bladewalk-bench-").FullName;
        Runtime.Reset();
        Platform.DataFolder = data;
        GameRandom.Reseed(1);
        GameHooks.Register();
        Messages.Install();
        DesktopHost.Install(data);
        var counter = new EventCounter();
        Engine.Trace.Writer = counter;
        PlayerData.Instance.Level = level;
        SceneManager.LoadSceneImmediate(1);
        for (int i = 0; i < 120 && PlayerController.Instance is null; i++) Runtime.Step(Frame);
        var player = PlayerController.Instance ?? throw new InvalidOperationException("no level was loaded");
        Runtime.Step(Frame);
        if (!withEnemies)
            foreach (var enemy in LevelController.Instance!.m_AllEnemy) enemy.GameObject.SetActive(false);
        var steps = new GameObject("Step counter").AddComponent<StepCounter>();

        // The first press, away from the screens, starts the walk; the pointer stays down and swings.
        // A screen that just opened or closed holds presses back for a few frames: the press waits them out.
        var centre = new Vector2(270f, 420f);
        void PressWhenTaken()
        {
            Input.Feed.Pointer(centre, false);
            for (int i = 0; i < 60 && Input.PressesHeld; i++) Runtime.Step(Frame);
            Input.Feed.Pointer(centre, true);
        }
        PressWhenTaken();
        Runtime.Step(Frame);
        int frame = 0;
        Vector2 Swing() => centre + new Vector2(MathF.Sin(frame * 0.21f) * 180f, MathF.Sin(frame * 0.42f) * 110f);
        static void CloseScreens()
        {
            foreach (var root in Runtime.Roots)
                foreach (var panel in root.GetComponentsInChildren<BasePanel>())
                    if (panel.m_IsShowing && panel is not UIHomePanel) panel.ClosePanel();
        }

        // Plays the level again after it ended: the win or fail screen goes away, as its button would
        // take it away, the level restarts and the walk begins again; the new level's objects warm up
        // (lists growing to their working size) before measuring goes on.
        PlayerController Replay()
        {
            CloseScreens();
            // A win has raised the level: the same one is played again.
            PlayerData.Instance.Level = level;
            GameController.Instance!.ReStartThisLevel();
            Input.Feed.Pointer(centre, false);
            for (int i = 0; i < 3; i++) Runtime.Step(Frame);
            // The super-power offer of an ability level is declined.
            CloseScreens();
            var next = PlayerController.Instance!;
            if (!withEnemies)
                foreach (var enemy in LevelController.Instance!.m_AllEnemy) enemy.GameObject.SetActive(false);
            PressWhenTaken();
            for (int i = 0; i < RestartWarmUp && !next.m_IsDie && !next.m_IsArriveEndLine; i++, frame++) { Input.Feed.Pointer(Swing(), true); Runtime.Step(Frame); }
            return next;
        }

        // Warm-up: whole plays of the level, so the engine's working lists have met a play's busiest
        // moments, and for some seconds at least: the runtime compiles hot code again, optimised, only
        // after it has run a while (a player's game runs so after its first seconds), and a short
        // warm-up timed the game's code before that while the physics library's was already fast.
        int playStarted = Time.FrameCount, stuck = 0;
        // Whether the play has gone on too long: it is then played again (and the run fails after a few such plays).
        bool Stuck()
        {
            if (Time.FrameCount - playStarted < StuckFrames) return false;
            if (++stuck > MostStuckPlays) throw new InvalidOperationException($"the level did not end in {MostStuckPlays} plays of {StuckFrames} frames");
            Console.WriteLine($"    a play had not ended after {StuckFrames} frames (walking {player.m_IsMoving}, leg {player.m_pathIndex}): played again");
            return true;
        }
        PlayerController Again()
        {
            var next = Replay();
            playStarted = Time.FrameCount;
            return next;
        }

        var warming = Stopwatch.StartNew();
        for (int plays = 0; plays < WarmUpPlays || warming.Elapsed.TotalSeconds < WarmUpSeconds; frame++)
        {
            if (player.m_IsDie || player.m_IsArriveEndLine || Stuck())
            {
                plays++;
                player = Again();
                continue;
            }
            // A screen that opened while the pointer was held (a reward's panel after the slider fills)
            // swallowed the press that would start the walk: it is closed and the press made again.
            if (!player.m_IsMoving) { CloseScreens(); PressWhenTaken(); }
            Input.Feed.Pointer(Swing(), true);
            Runtime.Step(Frame);
        }

        // Jitter's own step inside the same frames: the time between its pre- and post-step events,
        // so the baseline is the same moving world (walking hero, enemies, halves) in the same frames.
        Jitter2.World? watched = null;
        long jitterStarted = 0, jitterTicks = 0, jitterMeasured = 0;
        Jitter2.World.WorldStep preStep = _ => jitterStarted = Stopwatch.GetTimestamp();
        Jitter2.World.WorldStep postStep = _ => jitterTicks += Stopwatch.GetTimestamp() - jitterStarted;
        void Watch()
        {
            var world = PhysicsWorld.Instance.JitterWorld;
            if (ReferenceEquals(world, watched)) return;
            if (watched is not null) { watched.PreStep -= preStep; watched.PostStep -= postStep; }
            world.PreStep += preStep;
            world.PostStep += postStep;
            watched = world;
        }

        var times = new List<double>(Measured);
        long bytes = 0, maxBytes = 0, eventBytes = 0;
        int allocating = 0, excluded = 0, eventFrames = 0, stepsMeasured = 0, restarts = 0;
        var clock = new Stopwatch();
        while (times.Count + eventFrames < Measured)
        {
            if (player.m_IsDie || player.m_IsArriveEndLine || Stuck())
            {
                // The level ended: play it again (those frames are not measured) and keep swinging.
                restarts++;
                player = Again();
                continue;
            }
            if (!player.m_IsMoving)
            {
                // The walk has not begun (a screen took the press): the press is made again and a
                // frame, not measured, lets the game see it. Without that frame nothing moved on and
                // the run never ended.
                CloseScreens();
                PressWhenTaken();
                Input.Feed.Pointer(Swing(), true);
                Runtime.Step(Frame);
                frame++;
                continue;
            }
            Input.Feed.Pointer(Swing(), true);
            int slices = counter.Slices, events = counter.Events, timers = Timers.PendingCount, stepsBefore = steps.Steps, leg = player.m_pathIndex;
            int objects = EngineObject.MadeCount, tweens = Tweens.MadeCount, timersMade = Timers.MadeCount;
            Watch();
            long jitterBefore = jitterTicks;
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Runtime.Step(Frame);
            clock.Stop();
            frame++;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A cut, or a half of one becoming cuttable (its timer fires), is not a plain frame; nor is the end of the level.
            if (counter.Slices != slices || Timers.PendingCount < timers || player.m_IsArriveEndLine || player.m_IsDie)
            {
                excluded++;
                continue;
            }
            // A frame where something happens (a new leg of the walk and its tween, a sound, a switch
            // of slow motion, a coin picked up, a screen opening, an effect or projectile made: what
            // the trace reports, new objects, tweens or timers) is counted on its own; a plain frame
            // is one where nothing does.
            if (player.m_pathIndex != leg || counter.Events != events || EngineObject.MadeCount != objects
                || Tweens.MadeCount != tweens || Timers.MadeCount != timersMade)
            {
                eventFrames++;
                eventBytes += allocated;
                continue;
            }
            times.Add(clock.Elapsed.TotalMicroseconds);
            jitterMeasured += jitterTicks - jitterBefore;
            stepsMeasured += steps.Steps - stepsBefore;
            bytes += allocated;
            maxBytes = Math.Max(maxBytes, allocated);
            if (allocated > 0) allocating++;
        }
        int frames = times.Count;
        if (frames == 0) throw new InvalidOperationException("no frame was measured");

        // The physics of the same bodies alone, as many steps as those frames ran.
        var physics = PhysicsWorld.Instance;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < 50; i++) physics.FixedStep(dt);
        clock.Restart();
        for (int i = 0; i < stepsMeasured; i++) physics.FixedStep(dt);
        clock.Stop();
        double physicsPerFrame = clock.Elapsed.TotalMicroseconds / frames;
        double jitterPerFrame = jitterMeasured * 1e6 / Stopwatch.Frequency / frames;
        if (watched is not null) { watched.PreStep -= preStep; watched.PostStep -= postStep; }

        times.Sort();
        double mean = times.Average(), median = times[frames / 2];
        Console.WriteLine(withEnemies ? "  with the level's enemies:" : "  enemies taken out (the player's own frame):");
        Console.WriteLine($"    frames measured {frames} over {restarts + 1} plays of the level; cut and level-end frames left out: {excluded}; legs walked in the last play {player.m_pathIndex}, walking {player.m_IsMoving}");
        Console.WriteLine($"    plain frames allocated {bytes} bytes, in {allocating} of them (largest {maxBytes} bytes)");
        Console.WriteLine($"    frames where something happens (a leg starts, a sound, slow motion on or off, a pickup, a shot, an effect): {eventFrames}, {eventBytes} bytes in all");
        Console.WriteLine($"    frame: mean {mean:F1} µs, median {median:F1} µs; physics alone: {physicsPerFrame:F1} µs a frame ({stepsMeasured} steps)");
        Console.WriteLine($"    frame / physics step: {mean / Math.Max(1e-3, physicsPerFrame):F2}× (the same bodies stepped again after the frames)");
        Console.WriteLine($"    Jitter's own step inside the same frames: {jitterPerFrame:F1} µs a frame; frame / Jitter step: {mean / Math.Max(1e-3, jitterPerFrame):F2}× (goal 2)");
        Runtime.Reset();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (mean, jitterPerFrame, bytes, frames);
    }
}
