namespace Bladewalk.Engine;

/// <summary>
/// The root of a UI tree: everything under it is laid out on the 540 × 960 logical screen, drawn
/// after the 3D scene and hit by the pointer. Several canvases draw in ascending
/// <see cref="SortOrder"/> (equal orders in scene order); a canvas nested inside another is simply part
/// of the outer tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>True when no canvas stands above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The root object's rect transform, added when missing.</summary>
    public RectTransform RectTransform => UiElement.RectOf(GameObject);

    protected internal override void OnEnable()
    {
        UiSystem.Instance.Register(this);
        RectTransform.LayoutTree();
    }

    protected internal override void OnDisable() => UiSystem.Instance.Unregister(this);
}

/// <summary>
/// Fades and locks a part of the UI: its <see cref="Alpha"/> multiplies the alpha of everything under
/// it, <see cref="Interactable"/> false makes the buttons and sliders under it inert, and
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_Alpha = 1f;

    public float Alpha { get => m_Alpha; set => m_Alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups further up have no say over what is under this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Helpers shared by the UI components.</summary>
internal static class UiElement
{
    /// <summary>The object's rect transform; UI components add one to their object when it has none.</summary>
    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Walks the canvas groups from an object up: combined alpha, whether input may reach it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Groups(GameObject go)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
