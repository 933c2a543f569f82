using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Base of every screen of the play scene. A screen is one object of the canvas, shown and hidden,
/// never made or destroyed while the game runs. Each change writes a "panel" trace event.
/// </summary>
public abstract class BasePanel : Behaviour
{
    /// <summary>True between <see cref="OpenPanel"/> and <see cref="ClosePanel"/>.</summary>
    public bool m_IsShowing;

    /// <summary>Shows the screen and runs its show steps (again, when it is already showing).</summary>
    public virtual void OpenPanel()
    {
        m_IsShowing = true;
        GameObject.SetActive(true);
        Tell(true);
        OnShowPanel();
    }

    public virtual void ClosePanel()
    {
        m_IsShowing = false;
        GameObject.SetActive(false);
        Tell(false);
        OnHidePanel();
    }

    public virtual void OnShowPanel() { }

    public virtual void OnHidePanel() { }

    private void Tell(bool open)
    {
        if (Trace.Enabled) Trace.Emit("panel", ("name", GetType().Name), ("open", open));
    }
}
