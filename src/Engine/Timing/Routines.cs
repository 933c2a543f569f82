using System.Collections;

namespace Bladewalk.Engine;

/// <summary>
/// A routine running on a behaviour: an iterator stepped by the frame loop after the behaviours'
/// frame step. Yield <c>null</c> to wait a frame, a <see cref="WaitSeconds"/> (game time),
/// <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/> / <see cref="WaitWhile"/>, another
/// <see cref="Routine"/> or a <see cref="Tween"/> to wait for it to end, or an <see cref="IEnumerator"/>
/// to run it inside this one. Anything else waits one frame.
/// </summary>
public sealed class Routine
{
    internal readonly Behaviour m_Owner;
    private readonly Stack<IEnumerator> m_Stack = new(2);
    private object? m_Wait;
    private float m_WaitLeft;
    private int m_WaitFrame;
    private bool m_Done;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        m_Owner = owner;
        m_Stack.Push(body);
    }

    /// <summary>True until the routine has finished or been stopped.</summary>
    public bool IsRunning => !m_Done;

    /// <summary>True while it waits for another routine or a tween to end.</summary>
    internal bool WaitsForAnEnd => m_Wait is Routine or Tween;

    internal void Stop()
    {
        m_Done = true;
        m_Stack.Clear();
        m_Wait = null;
    }

    /// <summary>Runs the routine until its next wait. Called once when started, then by the timing system.</summary>
    internal void Step()
    {
        while (!m_Done && m_Stack.Count > 0)
        {
            var it = m_Stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch
            {
                Stop();
                throw;
            }
            if (m_Done) return;   // the routine stopped itself
            if (!more)
            {
                m_Stack.Pop();
                continue;
            }
            var yielded = it.Current;
            if (yielded is IEnumerator nested)
            {
                m_Stack.Push(nested);
                continue;
            }
            BeginWait(yielded);
            return;
        }
        m_Done = true;
    }

    private void BeginWait(object? wait)
    {
        m_Wait = wait;
        m_WaitFrame = Time.FrameCount;
        m_WaitLeft = wait switch
        {
            WaitSeconds s => s.Seconds,
            WaitRealSeconds r => r.Seconds,
            _ => 0f,
        };
    }

    /// <summary>Counts down the current wait; true when the routine should go on this frame.</summary>
    internal bool Ready(float scaled, float real)
    {
        if (m_Done) return false;
        if (Time.FrameCount == m_WaitFrame) return false;   // every wait lasts at least until the next frame
        switch (m_Wait)
        {
            case WaitSeconds:
                m_WaitLeft -= scaled;
                return m_WaitLeft <= Tween.TimeEpsilon;
            case WaitRealSeconds:
                m_WaitLeft -= real;
                return m_WaitLeft <= Tween.TimeEpsilon;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case Routine r:
                return !r.IsRunning;
            case Tween t:
                return !t.IsActive;
            default:
                return true;
        }
    }
}

/// <summary>Waits this many seconds of game time (slowed by slow motion). One instance may be kept and yielded again.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits until the condition holds, checked once a frame from the next frame on.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>Waits while the condition holds, checked once a frame from the next frame on.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}
