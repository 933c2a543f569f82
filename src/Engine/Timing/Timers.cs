namespace Bladewalk.Engine;

/// <summary>
/// One-shot timers: <c>Timers.Once(0.7f, Win, bindTo: gameObject)</c> calls Win 0.7 s of game time
/// later, from the frame loop on the main thread (after the behaviours' frame step).
/// Game time stretches in slow motion; real time (<c>realTime: true</c>) does not.
/// A timer bound to an object is cancelled when that object is destroyed, never by deactivation.
/// The time starts counting from the frame after the timer is made.
/// </summary>
public static class Timers
{
    private static readonly TimingSystem s_System = TimingSystem.Instance;

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> (0 or less: at the next pass of the timers).</summary>
    public static TimerHandle Once(float seconds, Action callback, EngineObject? bindTo = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!float.IsFinite(seconds))
        {
            Log.Warning($"Timer of {seconds} s never fires; it is cancelled");
            return TimerHandle.Cancelled;
        }
        var handle = new TimerHandle(seconds, callback, bindTo, realTime);
        s_System.AddTimer(handle);
        MadeCount++;
        return handle;
    }

    /// <summary>Timers waiting to fire.</summary>
    public static int PendingCount => s_System.PendingTimers;

    /// <summary>Timers set since the process started (a frame that sets one is not a quiet frame).</summary>
    public static int MadeCount { get; private set; }

    /// <summary>Cancels every pending timer.</summary>
    public static void CancelAll() => s_System.CancelAllTimers();
}

/// <summary>A pending one-shot timer. Disposing it cancels it, so it can sit in a field as a disposable.</summary>
public sealed class TimerHandle : IDisposable
{
    internal static readonly TimerHandle Cancelled = new(0f, static () => { }, null, false) { m_State = State.Cancelled };

    internal enum State { Pending, Fired, Cancelled }

    internal float m_Remaining;
    internal readonly Action m_Callback;
    internal readonly EngineObject? m_BoundTo;
    internal readonly bool m_RealTime;
    internal readonly int m_CreatedFrame;
    internal State m_State;

    internal TimerHandle(float seconds, Action callback, EngineObject? boundTo, bool realTime)
    {
        m_Remaining = seconds;
        m_Callback = callback;
        m_BoundTo = boundTo;
        m_RealTime = realTime;
        m_CreatedFrame = Time.FrameCount;
    }

    /// <summary>Still waiting to fire.</summary>
    public bool IsPending => m_State == State.Pending;

    /// <summary>Fired its callback.</summary>
    public bool HasFired => m_State == State.Fired;

    /// <summary>Seconds (game or real, as the timer counts) until it fires; 0 once it is no longer pending.</summary>
    public float Remaining => IsPending ? Math.Max(0f, m_Remaining) : 0f;

    /// <summary>Stops the timer from firing. Does nothing once it has fired.</summary>
    public void Cancel()
    {
        if (m_State == State.Pending) m_State = State.Cancelled;
    }

    public void Dispose() => Cancel();
}
