using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Something the canvas draws: a picture or a label. Its <see cref="Color"/> is the designer's; a
/// button tints it on top through <see cref="CrossFadeColor"/>, and canvas groups above fade it.
/// With <see cref="RaycastTarget"/> the element catches the pointer (and counts for
/// <see cref="UI.IsPointerOverUI"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color m_TintFrom = Color.White, m_TintTo = Color.White;
    private float m_TintStart, m_TintDuration;
    private bool m_TintUnscaled = true;

    public Color Color { get; set; } = Color.White;
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>A material to draw with instead of the plain UI look (e.g. a light sweep through "_MaskTex").</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => UiElement.RectOf(GameObject);

    /// <summary>The material the element is drawn with, after <see cref="GetModifiedMaterial"/>.</summary>
    public Material? MaterialForRendering => GetModifiedMaterial(Material);

    /// <summary>Lets a subclass change the material that is actually drawn; the base draws the one given.</summary>
    public virtual Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial;

    /// <summary>The canvas the element belongs to, if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The tint laid over <see cref="Color"/> by a button's transition, at this moment.</summary>
    public Color TintColor
    {
        get
        {
            if (m_TintDuration <= 0f) return m_TintTo;
            float now = m_TintUnscaled ? Time.RealTime : Time.TotalTime;
            float t = (now - m_TintStart) / m_TintDuration;
            return t >= 1f ? m_TintTo : Color.Lerp(m_TintFrom, m_TintTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        if (target == m_TintTo) return; // already there or on the way
        m_TintFrom = TintColor;
        m_TintTo = target;
        m_TintUnscaled = ignoreTimeScale;
        m_TintStart = ignoreTimeScale ? Time.RealTime : Time.TotalTime;
        m_TintDuration = Math.Max(0f, duration);
    }

    /// <summary>The colour as drawn: own colour × tint × the alpha of the canvas groups above.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = Color * TintColor;
        c.A *= groupAlpha;
        return c;
    }

    /// <summary>True when the canvas point lies on this element (its rectangle as drawn).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => RectTransform.Contains(canvasPoint);

    // A UI element needs a rect transform; give it one the first time it turns active.
    internal override void HierarchyActiveChanged(bool active)
    {
        if (active && GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }
}
