using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Bladewalk.Engine;
using Jitter2;
using Jitter2.Dynamics;
using static Bladewalk.Bench.AllRatios;

namespace Bladewalk.Bench;

/// <summary>The figures of <c>-- all</c> that are not one benchmark method: physics worlds, start-up, render.</summary>
internal static class Extras
{
    public static readonly Func<IEnumerable<Figure>>[] All = [PhysicsWorlds, StartUp.StartUpFigures, StartUp.PlayedRunFigures, StartUp.MemoryPerLevelFigures, GameplayBench.Figures, Render];

    private const float Dt = PhysicsArena.Step;

    /// <summary>
    /// The engine's physics step against Jitter's own over the same bodies, in three worlds: the 50
    /// boxes asleep on the ground (the plain benchmark above), all awake (sleeping off), and dropped
    /// stacks settling from their fall until they rest. The bare world's bodies get the damping the
    /// engine gives its rigid bodies (the same bodies), so the ratio is the engine's work alone.
    /// </summary>
    private static IEnumerable<Figure> PhysicsWorlds()
    {
        // Asleep: the boxes stepped until they rest in both worlds, then alternated batch by batch.
        var resting = PhysicsArena.BareWorld(null);
        PhysicsArena.BuildEngineScene();
        PhysicsArena.AddRestingBoxes();
        var settled = PhysicsWorld.Instance;
        for (int i = 0; i < 300; i++) Runtime.Step(Dt);
        var (_, asleep, asleepRatio) = Timing.Alternating(n => Steps(resting, n), n => Steps(settled, n));
        yield return new Figure("PhysicsStep asleep (engine / Jitter)", asleepRatio, asleep.Ns, asleep.Bytes, 1.5, 0, "median of the pairs' ratios");
        resting.Dispose();

        // All awake: the resting boxes, with sleeping turned off in both worlds; alternated batch by batch.
        var bare = PhysicsArena.BareWorld(null);
        bare.AllowDeactivation = false;
        foreach (var body in bare.RigidBodies) if (body.MotionType == MotionType.Dynamic) body.SetActivationState(true);
        PhysicsArena.BuildEngineScene();
        PhysicsArena.AddRestingBoxes();
        var engine = PhysicsWorld.Instance;
        engine.JitterWorld.AllowDeactivation = false;
        for (int i = 0; i < 100; i++) { bare.Step(Dt, false); engine.FixedStep(Dt); }
        var (_, e, ratio) = Timing.Alternating(n => Steps(bare, n), n => Steps(engine, n));
        yield return new Figure("PhysicsStep all awake (engine / Jitter)", ratio, e.Ns, e.Bytes, 1.5, 0, "median of the pairs' ratios");
        bare.Dispose();

        // Settling: 50 boxes dropped in stacks of five, 150 steps from the drop, rebuilt every round.
        const int rounds = 9, steps = 150;
        var tb = new double[rounds];
        var te = new double[rounds];
        int awakeBare = 0, awakeEngine = 0;
        long bytes = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var w = PhysicsArena.BareWorld(StackPlace);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) w.Step(Dt, false);
            tb[r] = Stopwatch.GetTimestamp() - t0;
            awakeBare = AwakeSteps(w, steps);
            w.Dispose();

            PhysicsArena.BuildEngineScene();
            AddStacks();
            var ew = PhysicsWorld.Instance;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) ew.FixedStep(Dt);
            te[r] = Stopwatch.GetTimestamp() - t0;
            bytes = Math.Min(bytes, (GC.GetAllocatedBytesForCurrentThread() - a0) / steps);
            awakeEngine = AwakeSteps(ew.JitterWorld, steps);
        }
        Array.Sort(tb);
        Array.Sort(te);
        double perStep = te[rounds / 2] * 1e9 / Stopwatch.Frequency / steps;
        yield return new Figure("PhysicsStep settling stacks (engine / Jitter)", te[rounds / 2] / tb[rounds / 2], perStep, bytes, 1.5, null,
            $"{steps} steps from the drop; bodies still awake after them: engine {awakeEngine}, Jitter {awakeBare}");
        Runtime.Reset();
    }

    private static (long, long) Steps(World w, int n)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) w.Step(Dt, false);
        return (Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static (long, long) Steps(PhysicsWorld w, int n)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) w.FixedStep(Dt);
        return (Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static int AwakeSteps(World w, int _)
    {
        int awake = 0;
        foreach (var body in w.RigidBodies)
            if (body.MotionType == MotionType.Dynamic && body.IsActive) awake++;
        return awake;
    }

    internal static Vector3 StackPlace(int i) => new((i / 5 % 10) * 2f - 10f, 1.5f + (i % 5) * 1.3f, 50f + (i / 50) * 2f);

    private static void AddStacks()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 40f);
        for (int i = 0; i < PhysicsArena.RestingBoxes; i++)
        {
            var go = new GameObject("Crate" + i);
            go.Transform.Position = StackPlace(i);
            go.Transform.Rotation = PhysicsArena.DropTurn(i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
    }

    /// <summary>The window frame against bare raylib, in a process of its own (it needs a display).</summary>
    private static IEnumerable<Figure> Render()
    {
        if (!StartUp.HasDisplay) return [new Figure("Render frame (engine / raylib)", null, 0, 0, null, null, "skipped: no display")];
        var (code, output) = StartUp.RunSelf(["render-ratio"], TimeSpan.FromMinutes(3));
        var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("ratio", StringComparison.Ordinal));
        var bytesLine = output.Split('\n').FirstOrDefault(l => l.Contains("frame allocates"));
        if (code != 0 || line is null) return [new Figure("Render frame (engine / raylib)", null, 0, 0, 1.25, null, "failed: " + output.Trim().Split('\n').LastOrDefault())];
        double ratio = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        long bytes = bytesLine is null ? 0 : long.Parse(bytesLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], CultureInfo.InvariantCulture);
        return [new Figure("Render frame (engine / raylib)", ratio, 0, bytes, 1.25, null, "alternating frames, uncapped")];
    }
}
