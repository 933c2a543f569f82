namespace Bladewalk.Engine;

/// <summary>
/// The world and its frame loop. One frame, in order: input and queued host messages → fixed steps
/// (behaviours' fixed step, then each system's physics step and callbacks) → behaviours' frame step →
/// systems after the frame step (timers, routines, tweens) → late step → end-of-frame destroys →
/// end-of-frame systems. Rendering is the backend's, after <see cref="Step"/> returns. A behaviour
/// starts before the first step it takes part in: one made during a frame starts before that frame's
/// late step.
/// </summary>
public static class Runtime
{
    private static readonly List<GameObject> s_Roots = new();
    private static readonly List<EngineObject> s_DestroyQueue = new();
    private static readonly HashSet<EngineObject> s_Queued = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineSystem> s_Systems = new();
    private static EngineSystem[] s_SystemsSorted = Array.Empty<EngineSystem>();
    // The systems that have each hook of their own, in order: a frame calls no empty hook.
    private static EngineSystem[] s_EarlySystems = Array.Empty<EngineSystem>();
    private static EngineSystem[] s_FixedSystems = Array.Empty<EngineSystem>();
    private static EngineSystem[] s_AfterSystems = Array.Empty<EngineSystem>();
    private static EngineSystem[] s_EndSystems = Array.Empty<EngineSystem>();
    private static float s_FixedAccumulator;
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;
    private static readonly List<Action> s_ResetActions = new();
    private static readonly object s_ResetLock = new();

    internal static readonly BehaviourLoop Loop = new();

    /// <summary>Root objects of the loaded scenes, in creation order.</summary>
    public static IReadOnlyList<GameObject> Roots => s_Roots;

    /// <summary>When set, an error escaping a lifecycle hook is rethrown instead of logged (tests).</summary>
    public static bool RethrowErrors { get; set; }

    /// <summary>Raised for every error caught from a lifecycle hook or a callback.</summary>
    public static event Action<Exception>? ErrorCaught;

    /// <summary>True while <see cref="Step"/> runs a frame.</summary>
    public static bool InFrame { get; private set; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Makes the calling thread the main thread (the one that runs frames).</summary>
    public static void ClaimMainThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    // ---------------------------------------------------------------- systems

    public static void AddSystem(EngineSystem system)
    {
        if (s_Systems.Contains(system)) return;
        s_Systems.Add(system);
        s_SystemsSorted = s_Systems.OrderBy(s => s.Order).ToArray();
        s_EarlySystems = WithOwn(nameof(EngineSystem.EarlyFrame), Type.EmptyTypes);
        s_FixedSystems = WithOwn(nameof(EngineSystem.FixedStep), [typeof(float)]);
        s_AfterSystems = WithOwn(nameof(EngineSystem.AfterUpdate), Type.EmptyTypes);
        s_EndSystems = WithOwn(nameof(EngineSystem.EndOfFrame), Type.EmptyTypes);
    }

    private static EngineSystem[] WithOwn(string hook, Type[] parameters) =>
        s_SystemsSorted.Where(s => s.GetType().GetMethod(hook, parameters)?.DeclaringType != typeof(EngineSystem)).ToArray();

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in s_SystemsSorted) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public static void Step(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        InFrame = true;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDelta;
        Time.RealTimeAsDouble += realDelta;
        float scaled = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.TotalTime += scaled;

        Input.BeginFrame();
        // Systems added during the frame join from the next one.
        var fixedSystems = s_FixedSystems;
        var afterSystems = s_AfterSystems;
        var endSystems = s_EndSystems;
        foreach (var s in s_EarlySystems) Guard(s, static x => x.EarlyFrame());

        Loop.RunStarts();
        s_FixedAccumulator += scaled;
        float fixedDt = Time.FixedDeltaTime;
        if (fixedDt > 0f)
        {
            Time.InFixedStep = true;
            try
            {
                while (s_FixedAccumulator >= fixedDt)
                {
                    s_FixedAccumulator -= fixedDt;
                    Time.DeltaTime = fixedDt;
                    Loop.RunFixedUpdate();
                    foreach (var s in fixedSystems)
                    {
                        try { s.FixedStep(fixedDt); }
                        catch (Exception e) when (!RethrowErrors) { Report(e, s.GetType().Name); }
                    }
                    Loop.RunStarts();
                    fixedDt = Time.FixedDeltaTime;
                    if (fixedDt <= 0f) break;
                }
            }
            finally
            {
                Time.InFixedStep = false;
                Time.DeltaTime = scaled;
            }
        }

        Loop.RunStarts();
        Loop.RunUpdate();
        foreach (var s in afterSystems) Guard(s, static x => x.AfterUpdate());
        // Objects made during the frame step or by a timer, routine or tween start before their late step.
        Loop.RunStarts();
        Loop.RunLateUpdate();
        FlushDestroyQueue();
        InFrame = false;
        foreach (var s in endSystems) Guard(s, static x => x.EndOfFrame());
    }

    /// <summary>Tells every enabled behaviour that the application gained or lost focus.</summary>
    public static void BroadcastFocus(bool hasFocus)
    {
        foreach (var b in ActiveBehaviours()) Invoke(b, hasFocus ? static x => x.OnFocus(true) : static x => x.OnFocus(false));
    }

    /// <summary>Tells every enabled behaviour that the application is quitting.</summary>
    public static void BroadcastQuit()
    {
        foreach (var b in ActiveBehaviours()) Invoke(b, static x => x.OnQuit());
    }

    private static List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var root in s_Roots.ToArray()) root.GetComponentsInChildren(false, list);
        list.RemoveAll(b => !b.Enabled || !b.m_Created);
        return list;
    }

    // ---------------------------------------------------------------- objects

    internal static void AddRoot(GameObject go) { s_Roots.Add(go); GameObject.HierarchyChanged(); }
    internal static void RemoveRoot(GameObject go) { if (s_Roots.RemoveSame(go)) GameObject.HierarchyChanged(); }
    internal static int RootIndex(GameObject go) => s_Roots.IndexOf(go);

    internal static void QueueDestroy(EngineObject obj)
    {
        if (s_Queued.Add(obj)) s_DestroyQueue.Add(obj);
    }

    /// <summary>Destroys everything queued with Destroy this frame.</summary>
    public static void FlushDestroyQueue()
    {
        for (int i = 0; i < s_DestroyQueue.Count; i++)
            EngineObject.DestroyImmediate(s_DestroyQueue[i]);
        s_DestroyQueue.Clear();
        s_Queued.Clear();
    }

    internal static void NotifyDestroyed(EngineObject obj)
    {
        foreach (var s in s_SystemsSorted)
        {
            try { s.OnDestroyed(obj); }
            catch (Exception e) when (!RethrowErrors) { Report(e, s.GetType().Name); }
        }
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    public static void DestroySceneObjects()
    {
        foreach (var root in s_Roots.ToArray())
            if (!root.SurvivesSceneLoad) EngineObject.DestroyImmediate(root);
    }

    /// <summary>
    /// Clears the whole world: every object, the systems' state, time, input, the trace writer and
    /// every piece of static state registered with <see cref="OnReset"/>. For tests and shutdown.
    /// </summary>
    public static void Reset()
    {
        // An error while the old world is torn down is logged, never thrown halfway through the reset.
        RethrowErrors = false;
        foreach (var root in s_Roots.ToArray()) EngineObject.DestroyImmediate(root);
        s_Roots.Clear();
        GameObject.HierarchyChanged();
        s_DestroyQueue.Clear();
        s_Queued.Clear();
        Loop.Clear();
        s_FixedAccumulator = 0f;
        InFrame = false;
        foreach (var s in s_SystemsSorted) s.Reset();
        Time.Reset();
        Input.Reset();
        Trace.Writer = null;
        ErrorCaught = null;
        Action[] resets;
        lock (s_ResetLock) resets = s_ResetActions.ToArray();
        foreach (var reset in resets) reset();
        ClaimMainThread();
    }

    /// <summary>
    /// Registers how to put a piece of static state back to the start of a run; every
    /// <see cref="Reset"/> calls it, after the world's objects are gone, in registration order.
    /// A holder of static state registers from its static constructor, so it is reset from the
    /// moment it is first used and no caller keeps a list of what to clear.
    /// </summary>
    public static void OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_ResetLock) s_ResetActions.Add(reset);
    }

    // ---------------------------------------------------------------- error handling

    /// <summary>Runs a hook of a behaviour; an error is logged with the object's path and the loop goes on.</summary>
    internal static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) when (!RethrowErrors)
        {
            string where = b.IsDestroyed ? b.GetType().Name : $"{b.GameObject.Path} ({b.GetType().Name})";
            Report(e, where);
        }
    }

    /// <summary>Runs a callback of game code; an error is logged and the loop goes on.</summary>
    public static void Guard(Action callback, string context)
    {
        try { callback(); }
        catch (Exception e) when (!RethrowErrors) { Report(e, context); }
    }

    private static void Guard(EngineSystem s, Action<EngineSystem> hook)
    {
        try { hook(s); }
        catch (Exception e) when (!RethrowErrors) { Report(e, s.GetType().Name); }
    }

    public static void Report(Exception e, string context)
    {
        Log.Exception(e, context);
        ErrorCaught?.Invoke(e);
    }
}
