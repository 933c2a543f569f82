using System.Collections.Concurrent;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The host application's own thread, on which it calls the game's listener proxies, as the phone's
/// host does. Work runs one item at a time in the order posted. The frame loop waits for the thread
/// to go idle before it delivers the frame's host messages, so every run answers in the same frames.
/// </summary>
internal sealed class HostThread : IDisposable
{
    private readonly BlockingCollection<Action> m_Work = new();
    private readonly Thread m_Thread;
    private readonly object m_IdleLock = new();
    private int m_Busy;

    public HostThread()
    {
        m_Thread = new Thread(Run) { IsBackground = true, Name = "host" };
        m_Thread.Start();
    }

    /// <summary>True when called from the host thread itself.</summary>
    public bool IsCurrent => Thread.CurrentThread == m_Thread;

    /// <summary>
    /// Runs <paramref name="work"/> on the host thread after what was posted before. Posted from the
    /// game's main thread, the call waits for the host thread to finish: what the host does in answer
    /// (listener calls and their log lines) then falls in the same frame, in the same order, in every
    /// run, which a replay relies on.
    /// </summary>
    public void Post(Action work)
    {
        lock (m_IdleLock) m_Busy++;
        if (!m_Work.TryAdd(work))
        {
            lock (m_IdleLock) { m_Busy--; Monitor.PulseAll(m_IdleLock); }
            return;
        }
        if (Runtime.IsMainThread) WaitIdle(TimeSpan.FromSeconds(2));
    }

    /// <summary>Waits until everything posted has run (or the timeout passed); true when idle.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (IsCurrent) return false;
        var until = DateTime.UtcNow + timeout;
        lock (m_IdleLock)
        {
            while (m_Busy > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_IdleLock, left)) return m_Busy == 0;
            }
            return true;
        }
    }

    private void Run()
    {
        foreach (var work in m_Work.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e)
            {
                // The game's proxy code failing must not end the host (nor the game).
                Log.Exception(e, "host thread");
            }
            finally
            {
                lock (m_IdleLock) { m_Busy--; Monitor.PulseAll(m_IdleLock); }
            }
        }
    }

    public void Dispose()
    {
        m_Work.CompleteAdding();
        m_Thread.Join(TimeSpan.FromSeconds(2));
    }
}
