using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>How a button or slider shows its state on its target graphic.</summary>
public enum Transition { None, ColorTint }

/// <summary>What the UI input hands to an element: where the pointer is and where it went down.</summary>
public sealed class PointerEvent
{
    /// <summary>Canvas pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
}

/// <summary>
/// The base of elements the player operates (buttons, sliders). It is interactable when its own flag is
/// set, it is enabled and active, and no canvas group above it says otherwise. With the colour-tint
/// transition it tints its <see cref="TargetGraphic"/>: normal, pressed (while the pointer holds it and
/// is over it) or disabled.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? m_TargetGraphic;
    private bool m_TintShown;

    public bool Interactable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 1f);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds of real time a tint change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>The graphic the transition tints; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic.Alive() ?? (IsDestroyed ? null : GameObject.GetComponent<Graphic>());
        set => m_TargetGraphic = value;
    }

    public RectTransform RectTransform => UiElement.RectOf(GameObject);

    /// <summary>True while the pointer went down on this element and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer that pressed it is over it.</summary>
    public bool IsPointerInside { get; internal set; }

    /// <summary>Whether the player can operate it now (own flag, enabled, active, canvas groups).</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        return UiElement.Groups(GameObject).Interactable;
    }

    /// <summary>The pointer went down on the element (only delivered while interactable).</summary>
    protected internal virtual void OnPointerDown(PointerEvent e) { }

    /// <summary>The pointer that went down on the element was released, wherever it is now.</summary>
    protected internal virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>Pressed and released over the element while interactable.</summary>
    protected internal virtual void OnPointerClick(PointerEvent e) { }

    /// <summary>The pointer that pressed the element moved while held.</summary>
    protected internal virtual void OnDrag(PointerEvent e) { }

    /// <summary>Brings the tint of the target graphic up to the current state.</summary>
    internal void UpdateTransition()
    {
        if (Transition != Transition.ColorTint) return;
        var g = TargetGraphic;
        if (g is null) return;
        var target = !IsInteractable() ? DisabledColor : IsPressed && IsPointerInside ? PressedColor : NormalColor;
        target *= ColorMultiplier;
        // The first state shows at once; later changes fade.
        g.CrossFadeColor(target, m_TintShown ? FadeDuration : 0f, true);
        m_TintShown = true;
    }

    /// <summary>A switched-off button lets go and leaves its graphic untinted.</summary>
    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
        m_TintShown = false;
        if (Transition == Transition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0f);
    }
}

/// <summary>
/// A button: pressed and released over it while interactable, it raises <see cref="OnClick"/>.
/// <see cref="OnPress"/> and <see cref="OnRelease"/> follow the pointer going down on it and coming up.
/// Subclasses extend the pointer handlers; call the base first.
/// </summary>
public class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    protected internal override void OnPointerDown(PointerEvent e) => OnPress.Invoke();

    protected internal override void OnPointerUp(PointerEvent e)
    {
        if (IsInteractable()) OnRelease.Invoke();
    }

    protected internal override void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks the button as the player would (if it is interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
