using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Base of every screen of the play scene. A screen is one object of the canvas, shown and hidden,
/// never made or destroyed while the game runs. Each change writes a "panel" trace event.
/// </summary>
public abstract class BasePanel : Behaviour
{
    /// <summary>
    /// Frames after a screen opens or closes in which no new press is taken, so the second tap of a
    /// double tap lands nowhere (a sixth of a second at 60 frames a second).
    /// </summary>
    public const int TapHoldFrames = 6;

    /// <summary>True between <see cref="OpenPanel"/> and <see cref="ClosePanel"/>.</summary>
    public bool m_IsShowing;

    /// <summary>Shows the screen and runs its show steps (again, when it is already showing).</summary>
    public virtual void OpenPanel()
    {
        m_IsShowing = true;
        Input.HoldPresses(TapHoldFrames);
        GameObject.SetActive(true);
        Tell(true);
        OnShowPanel();
    }

    public virtual void ClosePanel()
    {
        m_IsShowing = false;
        Input.HoldPresses(TapHoldFrames);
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
