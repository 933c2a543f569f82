namespace Bladewalk.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks the frame loop calls:
/// OnCreate (when its object is first active), OnEnable, OnStart (before its first frame step),
/// OnUpdate, OnLateUpdate, OnFixedUpdate, OnDisable, OnDestroy, and OnFocus / OnQuit of the application.
/// Physics callbacks are declared with the physics types.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_EnabledCalled;
    internal int[]? m_Slots;

    /// <summary>Whether the component takes part in the frame loop. A disabled behaviour gets no frame steps.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (IsDestroyed) return;
            GameObject.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnQuit() { }
}
