namespace Bladewalk.Engine;

/// <summary>
/// Runs, after the behaviours' frame step, the due one-shot timers, then the due calls by name, then
/// the routines whose wait is over. Anything made during a frame first counts time on the next frame.
/// A routine waiting for another routine or a tween goes on in the frame that one ends, even when it
/// ends later in the frame (a tween, after this pass; a routine further down the list): a second pass
/// after the tweens picks those up. Errors in callbacks are logged with what raised them and the loop goes on.
/// </summary>
internal sealed class TimingSystem : EngineSystem
{
    internal static readonly TimingSystem Instance = Register();

    private readonly List<TimerHandle> m_Timers = new(64);
    private readonly List<InvokeEntry> m_Invokes = new(16);
    private readonly List<Routine> m_Routines = new(16);

    /// <summary>Before the tweens (<see cref="TweenSystem"/>).</summary>
    public override int Order => 100;

    private static TimingSystem Register()
    {
        var system = new TimingSystem();
        Runtime.AddSystem(system);
        Runtime.AddSystem(new EndedWaits(system));
        return system;
    }

    /// <summary>After the tweens (<see cref="TweenSystem"/>): routines whose routine or tween ended this frame.</summary>
    private sealed class EndedWaits(TimingSystem timing) : EngineSystem
    {
        public override int Order => 120;
        public override void AfterUpdate() => timing.ResumeEndedWaits();
    }

    public override void AfterUpdate()
    {
        float scaled = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        RunTimers(scaled, real);
        RunInvokes(scaled);
        RunRoutines(scaled, real);
    }

    public override void Reset()
    {
        foreach (var t in m_Timers) t.Cancel();
        m_Timers.Clear();
        m_Invokes.Clear();
        foreach (var r in m_Routines) r.Stop();
        m_Routines.Clear();
    }

    // ---------------------------------------------------------------- timers

    public void AddTimer(TimerHandle timer) => m_Timers.Add(timer);

    public int PendingTimers
    {
        get
        {
            int n = 0;
            foreach (var t in m_Timers) if (t.IsPending && !BoundGone(t)) n++;
            return n;
        }
    }

    public void CancelAllTimers()
    {
        foreach (var t in m_Timers) t.Cancel();
    }

    private static bool BoundGone(TimerHandle t) => t.m_BoundTo is not null && t.m_BoundTo.IsDestroyed;

    private void RunTimers(float scaled, float real)
    {
        int frame = Time.FrameCount;
        int count = m_Timers.Count;
        bool dead = false;
        for (int i = 0; i < count && i < m_Timers.Count; i++)
        {
            var t = m_Timers[i];
            if (!t.IsPending) { dead = true; continue; }
            if (BoundGone(t)) { t.Cancel(); dead = true; continue; }
            if (t.m_CreatedFrame == frame && t.m_Remaining > 0f) continue;
            t.m_Remaining -= t.m_RealTime ? real : scaled;
            if (t.m_Remaining > Tween.TimeEpsilon) continue;
            t.m_State = TimerHandle.State.Fired;
            dead = true;
            try { t.m_Callback(); }
            catch (Exception e) when (!Runtime.RethrowErrors)
            {
                Runtime.Report(e, t.m_BoundTo is null ? "timer" : $"timer bound to {Describe(t.m_BoundTo)}");
            }
        }
        if (dead) m_Timers.RemoveAll(static t => !t.IsPending);
    }

    // ---------------------------------------------------------------- calls by name

    public void AddInvoke(InvokeEntry entry) => m_Invokes.Add(entry);

    public void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (var e in m_Invokes)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in m_Invokes)
            if (!e.Cancelled && !e.Owner.IsDestroyed && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    private void RunInvokes(float scaled)
    {
        int frame = Time.FrameCount;
        int count = m_Invokes.Count;
        bool dead = false;
        for (int i = 0; i < count && i < m_Invokes.Count; i++)
        {
            var e = m_Invokes[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; dead = true; continue; }
            if (e.CreatedFrame == frame && e.Remaining > 0f) continue;
            e.Remaining -= scaled;
            if (e.Remaining > Tween.TimeEpsilon) continue;
            if (e.Rate > 0f) e.Remaining += e.Rate;   // a long frame fires once and the rest carries over
            else { e.Cancelled = true; dead = true; }
            try { e.Call(); }
            catch (Exception ex) when (!Runtime.RethrowErrors)
            {
                Runtime.Report(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex,
                    $"{Describe(e.Owner)} invoking {e.Name}");
            }
        }
        if (dead) m_Invokes.RemoveAll(static e => e.Cancelled);
    }

    // ---------------------------------------------------------------- routines

    public void AddRoutine(Routine r) => m_Routines.Add(r);

    /// <summary>Runs a routine to its next wait; an error stops it and is reported with its behaviour.</summary>
    public void RunRoutineStep(Routine r)
    {
        try { r.Step(); }
        catch (Exception e) when (!Runtime.RethrowErrors)
        {
            Runtime.Report(e, $"routine of {Describe(r.m_Owner)}");
        }
        if (!r.IsRunning) r.m_Owner.m_Routines?.Remove(r);
    }

    private void RunRoutines(float scaled, float real)
    {
        int count = m_Routines.Count;
        bool dead = false;
        for (int i = 0; i < count && i < m_Routines.Count; i++)
        {
            var r = m_Routines[i];
            if (!r.IsRunning) { dead = true; continue; }
            if (r.Ready(scaled, real)) RunRoutineStep(r);
            if (!r.IsRunning) dead = true;
        }
        if (dead) m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    private void ResumeEndedWaits()
    {
        // A routine goes on at most once a frame (its next wait starts this frame), so this ends.
        bool resumed = true, dead = false;
        while (resumed)
        {
            resumed = false;
            int count = m_Routines.Count;
            for (int i = 0; i < count && i < m_Routines.Count; i++)
            {
                var r = m_Routines[i];
                if (!r.IsRunning) { dead = true; continue; }
                if (!r.WaitsForAnEnd || !r.Ready(0f, 0f)) continue;
                RunRoutineStep(r);
                resumed = true;
                if (!r.IsRunning) dead = true;
            }
        }
        if (dead) m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>"path (Type)" of a live component, the type or name of anything else, for error lines.</summary>
    private static string Describe(EngineObject o) => o switch
    {
        Component c when !c.IsDestroyed => $"{c.GameObject.Path} ({c.GetType().Name})",
        GameObject g when !g.IsDestroyed => g.Path,
        _ => o.GetType().Name,
    };
}
