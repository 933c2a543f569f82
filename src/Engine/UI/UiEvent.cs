namespace Bladewalk.Engine;

/// <summary>
/// A list of listeners a UI element calls (a button's click, a slider's change). Listeners run in the
/// order they were added; one that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;
    public void AddListener(Action listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        if (m_Listeners.Count == 0) return;
        foreach (var l in m_Listeners.ToArray()) Runtime.Guard(l, "UI event");
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value to its listeners.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;
    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();

    // A slider tweened along calls this every frame: no closure over the value (C# would make it on
    // every call, listeners or not) and no copy of the list when nobody listens.
    public void Invoke(T value)
    {
        if (m_Listeners.Count == 0) return;
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) when (!Runtime.RethrowErrors) { Runtime.Report(e, "UI event"); }
        }
    }
}
