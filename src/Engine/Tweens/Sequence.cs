namespace Bladewalk.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween: it has its own delay,
/// loops, ease (linear unless set, so the nested tweens keep their timing), id and callbacks.
/// Build it before it starts (the frame after it is made): <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> beside the last one added, <see cref="Insert"/> at a time.
/// Set a tween up (ease, delay, loops, callbacks) before adding it; its own callbacks keep running
/// inside the sequence, once per loop of the sequence. A restarting loop puts every nested tween
/// back to its start value, so <c>Append(a 90→−90).Append(b −90→90).SetLoops(-1)</c> swings for ever;
/// incremental loops of a sequence restart like that too. Speed-based timing does not apply inside.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> m_Items = new();
    private float m_LastAt;
    private float m_Time = -1f;     // sequence time last shown; −1 before the first
    private int m_ShownLoop = -1;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(m_Duration, tween);

    /// <summary>Adds a tween starting together with the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween) => Insert(m_LastAt, tween);

    /// <summary>Adds a tween starting at <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (!CanChange() || !CanNest(tween)) return this;
        if (tween.m_SpeedBased)
        {
            Log.Warning($"A speed-based tween cannot be timed inside a sequence; its speed is used as a duration ({tween.Describe()})");
            tween.m_SpeedBased = false;
        }
        if (tween.m_Loops < 0)
        {
            Log.Warning($"An endless tween inside a sequence plays one loop ({tween.Describe()})");
            tween.m_Loops = 1;
        }
        at = Math.Max(0f, at);
        tween.m_Parent = this;
        AddItem(new Item { At = at, Tween = tween });
        m_Duration = Math.Max(m_Duration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        m_LastAt = m_Duration;
        m_Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        if (!CanChange()) return this;
        at = Math.Max(0f, at);
        AddItem(new Item { At = at, Callback = callback });
        m_Duration = Math.Max(m_Duration, at);
        return this;
    }

    /// <summary>Tweens and callbacks on the timeline.</summary>
    public int Count => m_Items.Count;

    private void AddItem(Item item)
    {
        // Keep items in time order (stable), so playing forward meets them in order.
        int i = m_Items.Count;
        while (i > 0 && m_Items[i - 1].At > item.At) i--;
        m_Items.Insert(i, item);
        m_LastAt = item.At;
    }

    private bool CanChange()
    {
        if (!IsActive || HasStarted)
        {
            Log.Error("A sequence cannot be changed once it has started or ended");
            return false;
        }
        return true;
    }

    private bool CanNest(Tween tween)
    {
        string? problem = null;
        if (tween == this) problem = "a sequence cannot contain itself";
        else if (!tween.IsActive) problem = "the tween has already ended";
        else if (tween.m_Parent is not null) problem = "the tween is already in a sequence";
        else if (tween.HasStarted) problem = "the tween has already started";
        else if (Contains(tween, this)) problem = "the sequence is inside that tween";
        if (problem is null) return true;
        Log.Error($"Cannot add {tween.Describe()} to a sequence: {problem}");
        return false;
    }

    private static bool Contains(Tween outer, Tween inner)
    {
        if (outer is not Sequence s) return false;
        foreach (var item in s.m_Items)
            if (item.Tween is { } t && (t == inner || Contains(t, inner))) return true;
        return false;
    }

    private protected override void OnStartup() { }

    private protected override void Render(int loop, float pos, bool callbacks)
    {
        if (m_ShownLoop >= 0 && loop != m_ShownLoop)
        {
            // Finish the loop that was playing, then, unless the next loop plays backward, rewind.
            bool prevBackward = m_LoopType == LoopType.Yoyo && (m_ShownLoop & 1) == 1;
            Drive(prevBackward ? 0f : m_Duration, callbacks);
            if (m_LoopType != LoopType.Yoyo)
            {
                Drive(0f, callbacks: false);
                m_Time = -1f;
            }
        }
        m_ShownLoop = loop;
        if (IsKilled) return;
        Drive(EasedProgress(loop, pos) * m_Duration, callbacks);
    }

    /// <summary>Moves the timeline to <paramref name="time"/>: nested tweens follow, callbacks passed going forward run.</summary>
    private void Drive(float time, bool callbacks)
    {
        float prev = m_Time;
        m_Time = time;
        if (time >= prev)
        {
            for (int i = 0; i < m_Items.Count && !IsKilled; i++) Visit(m_Items[i], prev, time, callbacks);
        }
        else
        {
            for (int i = m_Items.Count - 1; i >= 0 && !IsKilled; i--) Visit(m_Items[i], prev, time, callbacks: false);
        }
    }

    private static void Visit(in Item item, float prev, float time, bool callbacks)
    {
        if (item.Tween is { } t)
        {
            if (t.IsKilled || t.TargetGone) return;
            float local = time - item.At;
            t.GotoNested(local < 0f ? -1f : Math.Min(local, t.FullDuration), callbacks);
        }
        else if (callbacks && item.At > prev && item.At <= time)
        {
            item.Callback!();
        }
    }

    private protected override void OnKilled()
    {
        foreach (var item in m_Items) item.Tween?.KillNow(callbacks: false);
    }
}
