/*
 * Takes a JSON template through the path a designer's screen follows: written as a resource,
 * loaded, instantiated, laid out and clicked. The expected rectangles follow from anchors, sizes
 * and scale on a 540 × 960 screen. References written as paths must end up pointing into the
 * instance, and a copy made from the live screen must in turn point into itself.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Tests.Content;

namespace Bladewalk.Engine.Tests.Ui;

/// <summary>Screens as designers write them: a template of UI objects, instantiated and clicked by path.</summary>
public class UiTemplateTests : ContentTest
{
    [Fact]
    public void A_screen_template_lays_out_binds_its_references_and_clicks_by_path()
    {
        Write("UI/Screen", """
            { "name": "Canvas",
              "components": [ { "type": "RectTransform" }, { "type": "Canvas", "SortOrder": 2 } ],
              "children": [
                { "name": "UIWinPanel",
                  "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                  { "type": "CanvasGroup", "Alpha": 0.5 } ],
                  "children": [
                    { "name": "btn_NextB", "transform": { "scale": [2, 2, 1] },
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [0, 150], "SizeDelta": [100, 40] },
                        { "type": "Image", "Color": "#FF8000" },
                        { "type": "Button", "PressedColor": [0.5, 0.5, 0.5, 1] } ],
                      "children": [
                        { "name": "Label", "components": [
                            { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                            { "type": "Text", "Value": "Next", "FontSize": 28, "Alignment": "MiddleCenter" } ] } ] },
                    { "name": "Progress",
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [400, 30] },
                        { "type": "Image" },
                        { "type": "Slider", "FillRect": { "ref": "UIWinPanel/Progress/Fill", "component": "RectTransform" }, "Value": 0.25 } ],
                      "children": [
                        { "name": "Fill", "components": [
                            { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                            { "type": "Image", "Type": "Filled", "FillMethod": "Radial360", "FillAmount": 0.4 } ] } ] } ] } ] }
            """);
        var template = Resources.Load<GameObject>("UI/Screen")!;
        var screen = GameObject.Instantiate(template);
        // The frames run before anything is measured, so that the new objects are live and laid
        // out.
        Frames();

        var next = UiQuery.Find("UIWinPanel/btn_NextB")!;
        // The panel stretches over the whole screen. The button's anchor is the middle of its
        // bottom edge, x = 270, and the offset adds 150 upwards.
        Assert.Equal(new Vector3(270, 150, 0), next.Transform.Position);
        // The 100 × 40 button at scale 2 measures 200 × 80. Around (270, 150) it starts at 270 -
        // 100 = 170 and 150 - 40 = 110.
        Assert.Equal(new UiRect(170, 110, 200, 80), next.ScreenRect);   // doubled about its pivot
        var button = next.GameObject.GetComponent<Button>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var centre = UiQuery.Center(next);
        // Press and release need frames of their own; the button has to see the pointer down
        // before it can see it let go.
        Input.Feed.Pointer(centre, true); Frames();
        Input.Feed.Pointer(centre, false); Frames();
        Assert.Equal(1, clicks);

        var label = next.GameObject.GetComponentInChildren<Text>()!;
        Assert.Equal(("Next", TextAnchor.MiddleCenter), (label.Value, label.Alignment));
        var fill = screen.Transform.Find("UIWinPanel/Progress/Fill")!.GetComponent<RectTransform>()!;
        var slider = screen.GetComponentInChildren<Slider>()!;
        // The template names the fill by its path below the root. Here it must resolve to the
        // RectTransform in this instance, the same object that the search from the screen finds.
        Assert.Same(fill, slider.FillRect);
        // The bar is centred on (270, 480), so it begins at 70 across and 465 up, and the slider's
        // 0.25 gives a width of 100. The image's own FillAmount of 0.4 governs how the picture is
        // drawn and leaves the rectangle alone.
        Assert.Equal(new UiRect(70, 465, 100, 30), fill.ScreenRect);      // a quarter of the 400 px bar
        // The button has no CanvasGroup; the 0.5 comes down from UIWinPanel.
        Assert.Equal(0.5f, UiSystem.Instance.BuildDrawList().First(d => d.Graphic.Name == "btn_NextB").GroupAlpha);

        var copy = GameObject.Instantiate(screen);   // a live copy keeps its layout and its own references
        Frames();
        var copySlider = copy.GetComponentInChildren<Slider>()!;
        // If the copy kept the old reference, its slider would move the first screen's fill. The
        // equal rectangles below show that the new fill is laid out by the same rules.
        Assert.NotSame(slider.FillRect, copySlider.FillRect);
        Assert.Equal(fill.ScreenRect, copySlider.FillRect!.ScreenRect);
    }
}
