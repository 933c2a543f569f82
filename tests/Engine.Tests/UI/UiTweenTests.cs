/*
 * Runs the UI tweens side by side on one element, checks them halfway and after the end, then
 * stops one by its component. Time advances only through Frames, at 60 frames to the second, so
 * the values do not depend on the machine.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class UiTweenTests : UiTest
{
    [Fact]
    public void UI_tweens_reach_their_end_and_stop_when_their_component_is_killed()
    {
        var canvas = NewCanvas();
        var go = Element(canvas, "Panel", 0, 0, 200, 100);
        var image = go.AddComponent<Image>();
        // The image gets a material of its own because the texture offset tween writes to it.
        image.Material = new Material("Sweep", "UI");
        var group = go.AddComponent<CanvasGroup>();
        var slider = go.AddComponent<Slider>();
        var rt = go.GetComponent<RectTransform>()!;

        image.TweenFillAmount(0.4f, 1f).SetEase(Ease.Linear);
        image.TweenColor(new Color(0, 1, 0, 1), 1f);
        slider.TweenValue(0.6f, 1f);
        rt.TweenAnchorPosX(480f, 1f);
        group.TweenAlpha(0f, 1f);
        image.TweenTextureOffset("_MaskTex", new Vector2(1, 0), 1f);

        Frames(30);
        // Half a second in, the fill has gone half the way from 1 to 0.4: 1 - 0.6 × 0.5 = 0.7.
        Assert.Equal(0.7f, image.FillAmount, 2);  // halfway, linear
        // This makes 61 frames, one more than the second needs, so rounding in the summed time
        // cannot leave a tween just short of its end.
        Frames(31);
        Assert.Equal(0.4f, image.FillAmount, 3);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);
        Assert.Equal(0.6f, slider.Value, 3);
        Assert.Equal(480f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(new Vector2(1, 0), image.Material.GetTextureOffset("_MaskTex"));

        image.TweenFade(0f, 1f);
        Frames(10);
        // The count is 1 because the image's earlier tweens have finished and are no longer there
        // to be killed; only the fade is left.
        Assert.Equal(1, Tweens.Kill(image));
        float alpha = image.Color.A;
        Frames(60);
        Assert.Equal(alpha, image.Color.A);
    }
}
