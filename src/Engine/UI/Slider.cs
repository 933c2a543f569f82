using System.Numerics;

namespace Bladewalk.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar with a value between <see cref="MinValue"/> and <see cref="MaxValue"/>. The fill rect is
/// stretched from the start to the value and the handle placed at it (both by their anchors, inside
/// their parents). While interactable, pressing on the slider sets the value under the pointer and
/// dragging moves it.
/// </summary>
public class Slider : Selectable
{
    private float m_Min, m_Max = 1f, m_Value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, true); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, true); } }

    public float Value { get => m_Value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => m_Max == m_Min ? 0f : (m_Value - m_Min) / (m_Max - m_Min);
        set => Value = m_Min + (m_Max - m_Min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = m_Min;
        float lo = Math.Min(m_Min, m_Max), hi = Math.Max(m_Min, m_Max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != m_Value;
        m_Value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } fill && fill)
        {
            var min = fill.AnchorMin; var max = fill.AnchorMax;
            if (Reversed) { Set(ref min, axis, 1f - t); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, t); }
            fill.AnchorMin = min; fill.AnchorMax = max;
        }
        if (HandleRect is { } handle && handle)
        {
            var min = handle.AnchorMin; var max = handle.AnchorMax;
            float at = Reversed ? 1f - t : t;
            Set(ref min, axis, at); Set(ref max, axis, at);
            handle.AnchorMin = min; handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>The fill and handle follow the value from the first frame, whatever the layout said.</summary>
    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    protected internal override void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    // The value under the pointer, measured along the area the handle (or else the fill) moves in.
    private void SetFromPointer(Vector2 canvasPoint)
    {
        var area = HandleRect?.Parent ?? FillRect?.Parent ?? RectTransform;
        var r = area.Rect;
        var local = area.CanvasToLocal(canvasPoint);
        float t = Vertical
            ? (r.Height <= 0 ? 0f : (local.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0f : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}
