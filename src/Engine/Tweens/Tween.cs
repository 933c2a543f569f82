namespace Bladewalk.Engine;

/// <summary>
/// A running animation of a value over time, and the handle game code keeps to steer it. A tween is
/// created playing (by <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>, the
/// transform extensions such as <c>transform.TweenMove(to, 1f)</c>, or <see cref="Tweens.Sequence"/>),
/// set up with the chained <c>Set…</c> / <c>On…</c> calls of <see cref="TweenSettings"/>, and starts
/// advancing on the frame after it was made. Its start value is read when its delay has passed.
/// When it completes, or is killed, it is gone for good: <see cref="IsActive"/> turns false and
/// further calls on the handle do nothing, so a field holding a finished tween is harmless.
/// </summary>
/// <remarks>
/// Time: scaled game time by default (slow motion slows tweens), real time after
/// <c>SetUpdate(true)</c>. A tween whose target is a destroyed scene object is dropped without any
/// callback. Callbacks may kill any tween (their own included) and start new ones.
/// </remarks>
public abstract class Tween
{
    /// <summary>Completing within this many seconds of the end counts as the end, so sums of frame steps land on time.</summary>
    internal const float TimeEpsilon = 1e-4f;

    // ---- settings, fixed before the tween starts
    internal float m_Delay;
    internal float m_Duration;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal Ease m_Ease;
    internal float m_Overshoot = Easing.DefaultOvershoot;
    internal bool m_SpeedBased;
    internal bool m_Relative;
    internal bool m_RealTime;
    internal object? m_Id;
    internal object? m_Target;
    internal Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    // ---- state
    internal Sequence? m_Parent;
    internal int m_CreatedFrame;
    private float m_DelayElapsed;
    private int m_Loop;
    private float m_Position;
    // A loop taken as ended a hair before its end (within TimeEpsilon) owes the next loop that time.
    private float m_Owed;
    private bool m_Started;
    private bool m_Playing = true;
    private bool m_Completed;
    private bool m_Killed;

    private protected Tween(Ease defaultEase)
    {
        m_Ease = defaultEase;
        m_CreatedFrame = Time.FrameCount;
    }

    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive => !m_Killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !m_Killed && m_Playing && !m_Completed;

    public bool IsComplete => m_Completed;

    /// <summary>True once the delay has passed and the start value has been taken.</summary>
    public bool HasStarted => m_Started;

    /// <summary>Seconds of one loop. For a speed-based tween this is known only once it has started.</summary>
    public float Duration => m_SpeedBased && !m_Started ? 0f : m_Duration;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => m_Started ? m_Loop * m_Duration + m_Position : 0f;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => m_Completed ? (m_Loops < 0 ? m_Loop + 1 : m_Loops) : m_Loop;

    public object? Id => m_Id;
    public object? Target => m_Target;

    /// <summary>Nested in a sequence; the sequence drives it and Kill / Complete / Pause go to the sequence.</summary>
    public bool IsNested => m_Parent is not null;

    /// <summary>Seconds the whole tween lasts, delay and loops included (endless counts one loop).</summary>
    internal float FullDuration => m_Delay + m_Duration * Math.Max(1, m_Loops);

    internal bool IsKilled => m_Killed;

    internal bool TargetGone => m_Target is EngineObject o && o.IsDestroyed;

    // ---------------------------------------------------------------- control

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (m_Parent is not null)
        {
            Log.Warning($"A tween inside a sequence cannot be killed on its own; kill the sequence instead ({Describe()})");
            return;
        }
        if (complete && !m_Completed)
        {
            Complete();
            return;
        }
        KillNow(callbacks: true);
    }

    /// <summary>Jumps to the end (the end of the last loop; for endless loops, of the current one), runs OnComplete, and ends the tween.</summary>
    public void Complete()
    {
        if (m_Killed || m_Completed) return;
        if (m_Parent is not null)
        {
            Log.Warning($"A tween inside a sequence cannot be completed on its own; complete the sequence instead ({Describe()})");
            return;
        }
        m_DelayElapsed = m_Delay;
        if (!m_Started && !Startup(callbacks: true)) return;
        int last = m_Loops < 0 ? m_Loop : m_Loops - 1;
        if (MoveTo(last, m_Duration, done: true, callbacks: true)) KillNow(callbacks: true);
    }

    public void Pause() => m_Playing = false;
    public void Play() => m_Playing = true;

    // ---------------------------------------------------------------- stepping (top-level tweens)

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its own time. Called by the tween system.</summary>
    internal void Tick(float dt)
    {
        if (m_Killed || !m_Playing || m_Completed) return;
        if (m_DelayElapsed < m_Delay)
        {
            m_DelayElapsed += dt;
            if (m_DelayElapsed < m_Delay - TimeEpsilon) return;
            dt = Math.Max(0f, m_DelayElapsed - m_Delay);
            m_DelayElapsed = m_Delay;
        }
        if (!m_Started && !Startup(callbacks: true)) return;

        int loop = m_Loop;
        float pos = m_Position + dt - m_Owed;
        float owed = 0f;
        bool done = false;
        if (m_Duration <= 0f)
        {
            loop = m_Loops < 0 ? loop : m_Loops - 1;
            pos = 0f;
            done = true;
        }
        else if (pos >= m_Duration - TimeEpsilon)
        {
            int crossed = Math.Max(1, (int)(pos / m_Duration));
            if (m_Loops >= 0 && loop + crossed >= m_Loops)
            {
                loop = m_Loops - 1;
                pos = m_Duration;
                done = true;
            }
            else
            {
                loop += crossed;
                float rest = pos - crossed * m_Duration;
                if (rest < 0f) owed = -rest;
                pos = Math.Clamp(rest, 0f, m_Duration);
            }
        }
        if (!MoveTo(loop, pos, done, callbacks: true)) return;
        if (done) KillNow(callbacks: true);
        else m_Owed = owed;
    }

    /// <summary>
    /// Puts a nested tween at <paramref name="time"/> seconds of its own timeline (delay included),
    /// forward or back. Before its delay a started tween shows its start value; an unstarted one is left alone.
    /// </summary>
    internal void GotoNested(float time, bool callbacks)
    {
        if (m_Killed) return;
        if (time < m_Delay || time < 0f)
        {
            if (m_Started && (m_Loop != 0 || m_Position != 0f || m_Completed))
            {
                m_Completed = false;
                MoveTo(0, 0f, done: false, callbacks: false);
            }
            return;
        }
        if (!m_Started && !Startup(callbacks)) return;
        float local = time - m_Delay;
        int loop;
        float pos;
        bool done = false;
        int loops = Math.Max(1, m_Loops);
        if (m_Duration <= 0f)
        {
            loop = loops - 1; pos = 0f; done = true;
        }
        else
        {
            loop = (int)(local / m_Duration);
            pos = Math.Clamp(local - loop * m_Duration, 0f, m_Duration);
            if (loop >= loops || (loop == loops - 1 && pos >= m_Duration - TimeEpsilon))
            {
                loop = loops - 1; pos = m_Duration; done = true;
            }
        }
        if (loop == m_Loop && pos == m_Position && done == m_Completed) return;
        if (!done) m_Completed = false;
        MoveTo(loop, pos, done, callbacks);
    }

    /// <summary>Reads the start value and fires OnStart. False if a callback killed the tween.</summary>
    private bool Startup(bool callbacks)
    {
        m_Started = true;
        OnStartup();
        if (m_SpeedBased)
        {
            float speed = m_Duration;
            m_Duration = speed > 0f ? Distance() / speed : 0f;
            if (speed <= 0f) Log.Warning($"Speed-based tween with speed {speed} finishes at once ({Describe()})");
        }
        if (callbacks && m_OnStart is not null) m_OnStart();
        return !m_Killed;
    }

    /// <summary>Shows the tween at a loop and position and runs the callbacks that go with it. False if a callback killed it.</summary>
    private bool MoveTo(int loop, float pos, bool done, bool callbacks)
    {
        int prevLoop = m_Loop;
        bool wasComplete = m_Completed;
        m_Loop = loop;
        m_Position = pos;
        m_Owed = 0f;
        if (done) m_Completed = true;
        Render(loop, pos, callbacks);
        if (!callbacks) return !m_Killed;
        if (m_Killed) return false;
        m_OnUpdate?.Invoke();
        if (m_Killed) return false;
        int steps = Math.Max(0, loop - prevLoop) + (done && !wasComplete ? 1 : 0);
        for (int i = 0; i < steps && m_OnStepComplete is not null; i++)
        {
            m_OnStepComplete();
            if (m_Killed) return false;
        }
        if (done && !wasComplete && m_OnComplete is not null)
        {
            m_OnComplete();
            if (m_Killed) return false;
        }
        return true;
    }

    /// <summary>Ends the tween; OnKill runs when <paramref name="callbacks"/> is set.</summary>
    internal void KillNow(bool callbacks)
    {
        if (m_Killed) return;
        m_Killed = true;
        OnKilled();
        if (callbacks) m_OnKill?.Invoke();
    }

    /// <summary>Eased progress 0..1 (beyond for back and elastic) of a loop at a position, yoyo loops mirrored.</summary>
    private protected float EasedProgress(int loop, float pos)
    {
        float k = m_Duration > 0f ? Math.Clamp(pos / m_Duration, 0f, 1f) : 1f;
        if (m_LoopType == LoopType.Yoyo && (loop & 1) == 1) k = 1f - k;
        return Easing.Evaluate(m_Ease, k, m_Overshoot);
    }

    /// <summary>How many whole changes to add before this loop's own (incremental loops only).</summary>
    private protected int IncrementOf(int loop) => m_LoopType == LoopType.Incremental ? loop : 0;

    // ---------------------------------------------------------------- what kinds of tween provide

    /// <summary>Reads the start value (and the end of relative or look-at tweens).</summary>
    private protected abstract void OnStartup();

    /// <summary>Distance from start to end, for speed-based durations (units, or degrees for rotations).</summary>
    private protected virtual float Distance() => 0f;

    /// <summary>Writes the value for a loop and a position in it.</summary>
    private protected abstract void Render(int loop, float pos, bool callbacks);

    private protected virtual void OnKilled() { }

    internal string Describe()
    {
        string what = GetType().Name;
        if (m_Id is not null) what += $" id {m_Id}";
        if (m_Target is not null) what += $" on {m_Target}";
        return what;
    }
}
