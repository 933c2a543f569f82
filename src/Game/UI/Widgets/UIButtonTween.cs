using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>A graphic of a button and the colour it had when the button was made.</summary>
public struct GraphicParam
{
    public Graphic graphic;
    public Color originalColor;

    public GraphicParam(Graphic graphic, Color originalColor) { this.graphic = graphic; this.originalColor = originalColor; }
}

/// <summary>Keeps its graphic out of the darkening of a pressed <see cref="UIButtonTween"/>.</summary>
public sealed class IgnoreButtonColorTween : Behaviour { }

/// <summary>
/// A button that shrinks a little and darkens while pressed and bounces back to its rest size when
/// released. The rest size is taken at the first press; graphics carrying
/// <see cref="IgnoreButtonColorTween"/> keep their colour.
/// </summary>
public class UIButtonTween : Button
{
    public const float PressScale = 0.9f;
    public const float Darken = 0.8f;

    [NoField] public GraphicParam[] graphicParams = Array.Empty<GraphicParam>();
    public bool needGetOriginalScale = true;
    public Vector3 oriScale;
    [NoField] public List<Tween> tweens = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        var graphics = GetComponentsInChildren<Graphic>(true);
        graphicParams = new GraphicParam[graphics.Length];
        for (int i = 0; i < graphics.Length; i++) graphicParams[i] = new GraphicParam(graphics[i], graphics[i].Color);
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (needGetOriginalScale && oriScale == Vector3.Zero) oriScale = Transform.LocalScale;
        tweens.Add(Transform.TweenScale(new Vector3(oriScale.X * PressScale, oriScale.Y * PressScale, 1f), 0.17f).SetEase(Ease.OutSine));
        if (Transition != Transition.ColorTint) return;
        foreach (var p in graphicParams)
        {
            if (!Tinted(p)) continue;
            var c = p.originalColor;
            Tweens.Kill(p.graphic);
            p.graphic.TweenColor(new Color(c.R * Darken, c.G * Darken, c.B * Darken, 1f), 0.2f);
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        if (!IsInteractable()) return;
        foreach (var t in tweens) t.Kill();
        tweens.Clear();
        tweens.Add(Transform.TweenScale(oriScale, 0.7f).SetEase(Ease.OutBounce));
        if (Transition != Transition.ColorTint) return;
        foreach (var p in graphicParams)
        {
            if (!Tinted(p)) continue;
            Tweens.Kill(p.graphic);
            p.graphic.TweenColor(p.originalColor, 0.2f);
        }
    }

    private static bool Tinted(in GraphicParam p) =>
        p.graphic.IsAlive() && p.graphic.GetComponent<IgnoreButtonColorTween>() is null;
}
