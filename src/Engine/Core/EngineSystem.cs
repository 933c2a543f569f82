namespace Bladewalk.Engine;

/// <summary>
/// A facility that takes part in the frame loop (physics, timers, tweens, rendering bookkeeping,
/// host messages). Registered once with <see cref="Runtime.AddSystem"/>; each hook runs at its place
/// in the frame, systems in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>After input is read, before the fixed steps: queued host messages and similar.</summary>
    public virtual void EarlyFrame() { }

    /// <summary>After the behaviours' fixed step, once per physics step, with the step's scaled length.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the behaviours' frame step: timers, routines, tweens.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the late step and the end-of-frame destroys.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>An object or component was destroyed; drop what refers to it.</summary>
    public virtual void OnDestroyed(EngineObject obj) { }

    /// <summary>The world was cleared (tests, shutdown); forget all state.</summary>
    public virtual void Reset() { }
}
