using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bladewalk.Bench;

/// <summary>
/// <c>-- all</c>: every benchmark of this project in one run, each as a ratio against its baseline
/// measured in the same process a moment before (or, for start-up and render, in turn with it), with
/// its goal and a pass or fail mark. The machine is shared, so absolute times mean little; the
/// ratios are what is compared. Exits 1 when a goal is missed.
/// </summary>
/// <remarks>
/// A quick in-process runner rather than BenchmarkDotNet (which takes minutes for the set): each case
/// runs in batches of about 20 ms after a warm-up, the baseline and the case alternate batch by batch
/// where they share a world, and the medians are compared. Bytes are counted on this thread over
/// whole batches, inside the timed loop, so the runner itself adds none.
/// </remarks>
internal static class AllRatios
{
    /// <summary>A goal: a ratio at most <see cref="MaxRatio"/> and bytes per operation at most <see cref="MaxBytes"/>.</summary>
    internal readonly record struct Goal(double? MaxRatio, long? MaxBytes)
    {
        public override string ToString() =>
            string.Join(", ", new[] { MaxRatio is { } r ? $"ratio <= {r:0.##}" : null, MaxBytes is { } b ? $"{b} B" : null }.Where(s => s is not null));
    }

    /// <summary>The goal of each case, by class and method; cases not listed are printed for the record.</summary>
    private static readonly Dictionary<string, Goal> s_Goals = new()
    {
        ["FrameLoopBench.BusyWorld"] = new(null, 0),
        ["FrameLoopBench.RoutinesAndCalls"] = new(null, 0),
        ["PhysicsQueryBench.OverlapQueries"] = new(null, 0),
        ["ContactBench.LandAndLeave"] = new(null, 0),
        // (Its ratio comes from two separate runs; the figure "PhysicsStep asleep" takes the same
        // worlds in turn, and holds the goal.)
        ["PhysicsStepBench.EngineStep"] = new(null, 0),
        ["PoolBench.SpawnAndRecycle"] = new(null, 0),
        ["PoolBench.Burst"] = new(null, 0),
        ["PoolToggleBench.OffAndOn"] = new(null, 0),
        ["UiBench.ShopScreen"] = new(null, 0),
        ["TraceBench.ToFile"] = new(null, 0),
        ["SliceBench.Slice"] = new(4.0, null),
    };

    internal sealed record Row(string Name, double? Ratio, double Nanos, long Bytes, Goal? Goal, string Note = "")
    {
        public bool? Pass => Goal is not { } g ? null
            : (g.MaxRatio is not { } r || (Ratio is { } x && x <= r)) && (g.MaxBytes is not { } b || Bytes <= b);
    }

    private static readonly List<Row> s_Rows = new();

    public static int Run(string[] args)
    {
        Console.WriteLine("Every figure is a ratio against a baseline measured in this run, on this (shared) machine.");
        Console.WriteLine();
        // "all WORD" runs only the classes (and extra figures) whose name holds WORD.
        string? only = args.Length > 1 ? args[1] : null;
        bool Wanted(string name) => only is null || name.Contains(only, StringComparison.OrdinalIgnoreCase);
        foreach (var type in typeof(AllRatios).Assembly.GetTypes().Where(IsBenchmarkClass).Where(t => Wanted(t.Name)).OrderBy(t => t.Name))
        {
            try { RunClass(type); }
            catch (Exception e) { Add(new Row(type.Name, null, 0, 0, new Goal(0, 0), "failed: " + (e.InnerException ?? e).Message)); }
        }
        foreach (var extra in Extras.All.Where(e => Wanted(e.Method.Name)))
        {
            try { foreach (var row in extra()) Add(row.ToRow()); }
            catch (Exception e) { Add(new Row(extra.Method.Name, null, 0, 0, new Goal(0, 0), "failed: " + (e.InnerException ?? e).Message)); }
        }
        Console.WriteLine();
        int failed = s_Rows.Count(r => r.Pass == false);
        Console.WriteLine(failed == 0 ? $"All {s_Rows.Count(r => r.Pass == true)} goals met." : $"{failed} goal(s) missed.");
        return failed == 0 ? 0 : 1;
    }

    private static void Add(Row row)
    {
        s_Rows.Add(row);
        string mark = row.Pass switch { true => "pass", false => "FAIL", null => "    " };
        string ratio = row.Ratio is { } r ? $"{r,7:0.00}x" : "       -";
        string time = row.Nanos > 0 ? Time(row.Nanos) : "";
        string goal = row.Goal is { } g ? "goal " + g : "";
        Console.WriteLine($"{mark}  {row.Name,-52} {ratio}  {time,10}  {row.Bytes,7} B  {goal,-22} {row.Note}");
    }

    private static string Time(double ns) => ns >= 1e6 ? $"{ns / 1e6:0.00} ms" : ns >= 1e3 ? $"{ns / 1e3:0.0} us" : $"{ns:0} ns";

    private static bool IsBenchmarkClass(Type t) =>
        t is { IsClass: true, IsAbstract: false, IsPublic: true } && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null)
        // The render benchmark needs a window; it runs below as its own process.
        && t != typeof(RenderBench);

    private static void RunClass(Type type)
    {
        var methods = type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null).ToList();
        var param = type.GetProperties().FirstOrDefault(p => p.GetCustomAttribute<ParamsAttribute>() is not null);
        object?[] values = param?.GetCustomAttribute<ParamsAttribute>()!.Values ?? [null];
        foreach (var value in values)
        {
            var baseline = methods.FirstOrDefault(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline);
            string suffix = param is null ? "" : $"({param.Name}={value})";
            double? baseNs = null;
            long baseBytes = 0;
            // Cases that share one set-up with their baseline are timed batch by batch in turn with it,
            // so a change of load on the machine falls on both sides alike.
            bool shared = baseline is not null && !type.GetMethods().Any(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { Targets.Length: > 0 });
            if (baseline is not null && !shared) (baseNs, baseBytes) = Measure(type, baseline, param, value);
            foreach (var m in methods)
            {
                string name = $"{type.Name}.{m.Name}";
                if (m == baseline)
                {
                    if (!shared) Add(new Row(name + suffix, 1.0, baseNs!.Value, baseBytes, null, "baseline"));
                    continue;
                }
                double ns;
                long bytes;
                double? ratio;
                if (shared)
                {
                    var (bl, c, r) = MeasureInTurn(type, baseline!, m, param, value);
                    Add(new Row($"{type.Name}.{baseline!.Name}{suffix}", 1.0, bl.Ns, bl.Bytes, null, "baseline, in turn with the next"));
                    (ns, bytes, ratio) = (c.Ns, c.Bytes, r);
                }
                else
                {
                    (ns, bytes) = Measure(type, m, param, value);
                    ratio = baseNs is { } b ? ns / b : null;
                }
                s_Goals.TryGetValue(name, out var goal);
                Add(new Row(name + suffix, ratio, ns, bytes, s_Goals.ContainsKey(name) ? goal : null, shared ? "median of the pairs' ratios" : ""));
            }
        }
    }

    /// <summary>Sets up a fresh instance for one method, runs it in batches, cleans up; median time and least bytes per operation.</summary>
    private static (double Ns, long Bytes) Measure(Type type, MethodInfo method, PropertyInfo? param, object? value)
    {
        var instance = Activator.CreateInstance(type)!;
        param?.SetValue(instance, value);
        foreach (var setup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { } a && (a.Targets is not { Length: > 0 } t || t.Contains(method.Name))))
            setup.Invoke(instance, null);
        try
        {
            int perInvoke = method.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke;
            var batch = Batcher.For(instance, method);
            return Timing.MedianOf(batch, perInvoke);
        }
        finally
        {
            foreach (var cleanup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is { } a && (a.Targets is not { Length: > 0 } t || t.Contains(method.Name))))
                cleanup.Invoke(instance, null);
        }
    }

    /// <summary>One set-up, then the baseline and the case timed batch by batch in turn.</summary>
    private static ((double Ns, long Bytes) Baseline, (double Ns, long Bytes) Case, double Ratio) MeasureInTurn(Type type, MethodInfo baseline, MethodInfo method, PropertyInfo? param, object? value)
    {
        var instance = Activator.CreateInstance(type)!;
        param?.SetValue(instance, value);
        foreach (var setup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() is not null)) setup.Invoke(instance, null);
        try
        {
            var (a, b, ratio) = Timing.Alternating(Batcher.For(instance, baseline), Batcher.For(instance, method));
            int pa = baseline.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke, pb = method.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke;
            return ((a.Ns / pa, a.Bytes / pa), (b.Ns / pb, b.Bytes / pb), ratio * pa / pb);
        }
        finally
        {
            foreach (var cleanup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is not null)) cleanup.Invoke(instance, null);
        }
    }

    /// <summary>Runs a call n times and gives (elapsed ticks, bytes allocated on this thread).</summary>
    internal delegate (long Ticks, long Bytes) Batch(int n);

    private static class Batcher
    {
        public static Batch For(object instance, MethodInfo method)
        {
            if (method.ReturnType == typeof(void))
                return Loop(method.CreateDelegate<Action>(instance));
            var make = typeof(Batcher).GetMethod(nameof(LoopOf), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(method.ReturnType);
            return (Batch)make.Invoke(null, [method.CreateDelegate(typeof(Func<>).MakeGenericType(method.ReturnType), instance)])!;
        }

        private static Batch Loop(Action a) => n =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) a();
            long ticks = Stopwatch.GetTimestamp() - start;
            return (ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
        };

        private static Batch LoopOf<T>(Func<T> f) => n =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // Kept in a field of its own type: GC.KeepAlive would box a number, 24 bytes a call counted as the case's.
            for (int i = 0; i < n; i++) Sink<T>.Value = f();
            long ticks = Stopwatch.GetTimestamp() - start;
            return (ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
        };

        private static class Sink<T>
        {
            public static T? Value;
        }
    }

    internal static class Timing
    {
        private const double BatchSeconds = 0.02;
        private const int Batches = 15;

        /// <summary>Warms a call up, sizes its batches to about 20 ms, and gives the median time and least bytes per operation.</summary>
        public static (double Ns, long Bytes) MedianOf(Batch batch, int perInvoke = 1)
        {
            int n = Size(batch);
            var ns = new double[Batches];
            long bytes = long.MaxValue;
            for (int i = 0; i < Batches; i++)
            {
                var (ticks, b) = batch(n);
                ns[i] = ticks * 1e9 / Stopwatch.Frequency / n / perInvoke;
                bytes = Math.Min(bytes, b / ((long)n * perInvoke));
            }
            Array.Sort(ns);
            return (ns[Batches / 2], bytes);
        }

        /// <summary>Batch size for about 20 ms, found while warming up.</summary>
        public static int Size(Batch batch)
        {
            int n = 1;
            var warm = Stopwatch.StartNew();
            while (true)
            {
                var (ticks, _) = batch(n);
                double seconds = (double)ticks / Stopwatch.Frequency;
                if (seconds >= BatchSeconds / 2 && warm.Elapsed.TotalSeconds > 0.2) return Math.Max(1, (int)(n * BatchSeconds / seconds));
                if (seconds < BatchSeconds / 2) n *= 2;
            }
        }

        /// <summary>Pairs of batches measured in turn: twice as many as single batches, each pair is short.</summary>
        private const int Pairs = 31;

        /// <summary>
        /// Median time and least bytes per operation of two calls measured batch by batch in turn, and
        /// the median of the pairs' ratios (b over a): each pair ran back to back, so a change of the
        /// machine's speed between pairs does not move it.
        /// </summary>
        public static ((double Ns, long Bytes) A, (double Ns, long Bytes) B, double Ratio) Alternating(Batch a, Batch b)
        {
            int na = Size(a), nb = Size(b);
            var ta = new double[Pairs];
            var tb = new double[Pairs];
            var ratio = new double[Pairs];
            long ba = long.MaxValue, bb = long.MaxValue;
            for (int i = 0; i < Pairs; i++)
            {
                var (x, xb) = a(na);
                var (y, yb) = b(nb);
                ta[i] = x * 1e9 / Stopwatch.Frequency / na;
                tb[i] = y * 1e9 / Stopwatch.Frequency / nb;
                ratio[i] = tb[i] / ta[i];
                ba = Math.Min(ba, xb / na);
                bb = Math.Min(bb, yb / nb);
            }
            Array.Sort(ta);
            Array.Sort(tb);
            Array.Sort(ratio);
            return ((ta[Pairs / 2], ba), (tb[Pairs / 2], bb), ratio[Pairs / 2]);
        }
    }

    /// <summary>A result of a measurement that is not a plain benchmark method.</summary>
    internal sealed record Figure(string Name, double? Ratio, double Nanos, long Bytes, double? MaxRatio, long? MaxBytes, string Note = "")
    {
        internal Row ToRow() => new(Name, Ratio, Nanos, Bytes, MaxRatio is null && MaxBytes is null ? null : new Goal(MaxRatio, MaxBytes), Note);
    }
}
