/*
 * Animates UI properties by handing Tweens.To a getter, a setter, an end value and a duration.
 * Callers name only the end value, since the current one is read through the getter. Tweens of a
 * single channel or axis rebuild the whole colour or position around their one number.
 */
using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Tweens of UI components; the component is the target, so <see cref="Tweens.Kill(object, bool)"/> on it stops them.</summary>
public static class UiTweens
{
    /// <summary>
    /// Writes all four channels, so running it beside TweenFade on one graphic makes both write the
    /// alpha.
    /// </summary>
    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(g, () => g.Color, v => g.Color = v, to, duration);

    /// <summary>Only the alpha of the graphic's colour.</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(g, () => g.Color.A, v => { var c = g.Color; c.A = v; g.Color = c; }, alpha, duration);

    public static Tween TweenFillAmount(this Image image, float to, float duration) =>
        Tweens.To(image, () => image.FillAmount, v => image.FillAmount = v, to, duration);

    public static Tween TweenValue(this Slider slider, float to, float duration) =>
        Tweens.To(slider, () => slider.Value, v => slider.Value = v, to, duration);

    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration);

    /// <summary>
    /// Y is read again at each write, so a TweenAnchorPosY on the same element can run alongside
    /// without either undoing the other.
    /// </summary>
    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tweens.To(rt, () => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), to, duration);

    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tweens.To(rt, () => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), to, duration);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.To(group, () => group.Alpha, v => group.Alpha = v, to, duration);

    /// <summary>Slides the offset of a texture of the graphic's material (the light sweep's "_MaskTex").</summary>
    public static Tween TweenTextureOffset(this Graphic g, string property, Vector2 to, float duration)
    {
        // Read once, so the tween stays with this material even if the graphic is given another.
        // With none, the call throws before a tween is made.
        var m = g.Material ?? throw new InvalidOperationException($"{g.Name} has no material to slide {property} on");
        return Tweens.To(g, () => m.GetTextureOffset(property), v => m.SetTextureOffset(property, v), to, duration);
    }
}
