/*
 * Checks text layout (wrapping, alignment, best fit) and the lookup and dump of UI elements. Label
 * builds a Text under fixed metrics that make a character half as wide as the font size, so each
 * expected line, position and size follows from arithmetic. Those metrics sit in the static
 * Text.Metrics, which Dispose puts back after each test. The query tests build small trees under a
 * canvas and look at them only through UiQuery.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class TextAndQueryTests : UiTest
{
    // Every character 10 px wide at size 20 and lines 20 px apart, so layouts can be worked out by hand.
    private sealed class FixedMetrics : IFontMetrics
    {
        /// <summary>
        /// The character is ignored, so CJK and Latin letters are equally wide; the width only
        /// follows the size, 10 px at 20 and 20 px at 40.
        /// </summary>
        public float Advance(int cp, float size) => size * 0.5f;
        public float LineHeight(float size) => size;
        public int Version => 0;
    }

    public override void Dispose()
    {
        // The metrics are static and would outlive this test, so later ones would measure with the
        // fixed widths if they were not put back.
        Text.Metrics = EstimatedFontMetrics.Instance;
        base.Dispose();
    }

    private static Text Label(string value, float w, float h, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        // Set before the Text exists, so no line of it is measured with other metrics.
        Text.Metrics = new FixedMetrics();
        var canvas = NewCanvas();
        var t = Element(canvas, "Label", 100, 100, w, h).AddComponent<Text>();
        t.Value = value;
        t.FontSize = 20;
        t.Alignment = anchor;
        return t;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_between_CJK_characters_and_inside_long_words()
    {
        // "tap to" is 60 px, and with " start" it would be 120 px, over the 100 px width. The
        // space at the break belongs to neither line.
        var t = Label("tap to start", 100, 100);
        Assert.Equal(new[] { "tap to", "start" }, t.Lines.Select(l => l.Text));
        t.Value = "点击开始游戏吧";                 // seven CJK characters, 20 px each at size 40: five to a line
        t.FontSize = 40;
        // Five characters are exactly 100 px, so a line as wide as the rectangle still counts as
        // fitting.
        Assert.Equal(new[] { "点击开始游", "戏吧" }, t.Lines.Select(l => l.Text));
        t.FontSize = 20;
        t.Value = "abcdefghijklmno";               // longer than the line: cut where it overflows
        Assert.Equal(new[] { "abcdefghij", "klmno" }, t.Lines.Select(l => l.Text));
        t.Wrap = false;
        // The second line is 19 characters, 190 px in a 100 px box, yet stays whole: without
        // wrapping only the line feed breaks.
        t.Value = "one\ntwo three four five";
        Assert.Equal(new[] { "one", "two three four five" }, t.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The longest value here is 21 characters, 210 px of the 300, so width never forces a break.
    /// Empty text still gives one empty line, not none.
    /// </summary>
    [Theory]
    [InlineData("fits", new[] { "fits" })]
    [InlineData("  leading spaces stay", new[] { "  leading spaces stay" })]
    [InlineData("trailing spaces go   ", new[] { "trailing spaces go" })]
    [InlineData("one\n two", new[] { "one", "two" })]   // a later line starts at its first letter
    [InlineData("", new[] { "" })]
    public void A_wrapped_line_that_fits_whole_keeps_the_spaces_the_breaking_keeps(string value, string[] lines)
    {
        var t = Label(value, 300, 100);
        Assert.Equal(lines, t.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, 10f)]
    [InlineData(TextAnchor.LowerRight, 60f, -30f)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAnchor anchor, float x, float top)
    {
        var t = Label("x400", 200, 100, anchor);   // 40 px wide, one 20 px line; the rect is ±100 × ±50 about its centre
        t.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var line = Assert.Single(t.Lines);
        // Position is the line's left end and top, measured from the pivot. Centred: -40/2 = -20
        // and 20/2 = 10. Lower right: 100 - 40 = 60 and -50 + 20 = -30.
        Assert.Equal(new Vector2(x, top), line.Position);
        Assert.Equal(40f, line.Width);
    }

    [Fact]
    public void Best_fit_shrinks_the_text_until_it_fits()
    {
        var t = Label("100%", 40, 30);
        t.BestFit = true;
        t.MinSize = 8;
        Assert.Equal(20f, t.ResolvedFontSize);     // 80 px at 40: too wide; 20 gives 40 px
        t.FontSize = 40;
        Assert.Equal(20f, t.ResolvedFontSize);
        t.Value = "far too long for this little box";
        // Even at size 8 the text does not fit: ten 4 px characters fill a line, so it wraps to
        // four lines, 32 px in a 30 px box. The minimum wins over fitting.
        Assert.Equal(8f, t.ResolvedFontSize);      // never below the minimum
    }

    [Fact]
    public void Elements_are_found_by_path_or_unique_suffix_and_only_while_active()
    {
        var canvas = NewCanvas();
        var win = Element(canvas, "UIWinPanel", 0, 0, 540, 960);
        var bottom = Element(win, "BottomB", 0, 0, 540, 200);
        var next = NewButton(bottom, "btn_NextB", 200, 50).Button;
        var fail = Element(canvas, "UIFailPanel", 0, 0, 540, 960);
        NewButton(fail, "btn_NextB", 200, 50);

        Assert.Same(next.RectTransform, UiQuery.Find("Canvas/UIWinPanel/BottomB/btn_NextB"));
        // The first path leaves out BottomB. Should it give null, the unbroken suffix has to find
        // the button.
        Assert.Same(next.RectTransform, UiQuery.Find("UIWinPanel/btn_NextB") ?? UiQuery.Find("BottomB/btn_NextB"));
        // Both panels hold a btn_NextB, so the bare name is ambiguous: the result is null and the
        // problem text gives the number of matches.
        Assert.Null(UiQuery.Find("btn_NextB", out var problem));
        Assert.Contains("matches 2", problem);
        Assert.Null(UiQuery.Find("PanelNotThere/btn", out problem));
        Assert.Contains("no active UI element", problem);

        // Switching off the panel hides the button inside it, which makes the bare name unique
        // again.
        fail.SetActive(false);
        Assert.Same(next.RectTransform, UiQuery.Find("btn_NextB"));
        win.SetActive(false);
        Assert.Null(UiQuery.Find("btn_NextB"));
    }

    [Fact]
    public void A_dump_tells_the_label_interactable_fill_slider_and_colour()
    {
        var canvas = NewCanvas();
        var (button, image) = NewButton(canvas, "btn_CoinUnlock", 100, 100);
        // The label sits on a child object, so the dump of the button has to take its text from
        // below.
        var caption = Element(button.GameObject, "Caption", 100, 100, 100, 50).AddComponent<Text>();
        caption.Value = "400";
        button.Interactable = false;
        image.Color = new Color(1, 0.5f, 0, 1);
        image.FillAmount = 0.4f;

        var d = UiQuery.Dump(button.GameObject);
        Assert.Equal("400", d["text"]);
        Assert.Equal(false, d["interactable"]);
        Assert.Equal(0.4f, d["fillAmount"]);
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, d["color"]);
        // There is no Slider on the object, so the key is left out altogether.
        Assert.False(d.ContainsKey("sliderValue"));
    }
}
