/*
 * Drives sliders and buttons with simulated pointer input and checks the values, events,
 * rectangles and colours that follow. Each test builds its own canvas, acts at screen coordinates
 * through helpers inherited from UiTest, then reads the widget back. Fading tints need frames to
 * run before a check; slider values are read straight after the input.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class WidgetTests : UiTest
{
    /// <summary>
    /// The track, fill area and handle area share one rectangle, x 100 to 400 and y 400 to 440, so
    /// a pointer's x becomes a value as (x - 100) / 300. The numbers in the drag test rely on this.
    /// </summary>
    private static Slider NewSlider(GameObject canvas, out RectTransform fill, out RectTransform handle)
    {
        var go = Element(canvas, "slider", 100, 400, 300, 40);
        go.AddComponent<Image>().Color = Color.Gray;
        var fillArea = Element(go, "Fill Area", 100, 400, 300, 40);
        var fillGo = new GameObject("Fill", fillArea.Transform);
        fill = fillGo.AddComponent<RectTransform>();
        fill.Stretch();
        fillGo.AddComponent<Image>().Color = Color.Green;
        var handleArea = Element(go, "Handle Area", 100, 400, 300, 40);
        var handleGo = new GameObject("Handle", handleArea.Transform);
        handle = handleGo.AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(20, 40);
        handleGo.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_reports_each_change()
    {
        var canvas = NewCanvas();
        var slider = NewSlider(canvas, out var fill, out var handle);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // (175 - 100) / 300 gives 0.25. The later x of 1000 would give 3 and is held at 1; the
        // release there changes nothing, so only three values are reported.
        Press(new Vector2(175, 420));        // a quarter along
        Assert.Equal(0.25f, slider.Value, 3);
        Move(new Vector2(325, 420));         // three quarters
        Move(new Vector2(1000, 420));        // past the end: clamped
        Release(new Vector2(1000, 420));
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));

        // 0.4 of 300 makes the fill 120 wide and puts the handle's centre at 100 + 120 = 220.
        slider.Value = 0.4f;
        Assert.Equal(new UiRect(100, 400, 120, 40), fill.ScreenRect);
        Assert.Equal(220f, handle.ScreenRect.Center.X, 3);

        slider.Interactable = false;
        Press(new Vector2(300, 420));
        Move(new Vector2(350, 420));
        Release(new Vector2(350, 420));
        Assert.Equal(0.4f, slider.Value, 3);
    }

    [Fact]
    public void Slider_values_are_clamped_rounded_and_silent_when_asked()
    {
        var canvas = NewCanvas();
        var slider = NewSlider(canvas, out _, out _);
        // Ends at 3: 3.6 rounds to 4, -5 clamps to 0, and NaN turns the silently set 7 into 0.
        // Without that 7 the value would already be 0 and NaN would change nothing.
        int calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        slider.Value = 4f;           // no change, no call
        slider.Value = -5f;
        Assert.Equal(0f, slider.Value);
        slider.SetValueWithoutNotify(7f);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_pressed_button_is_tinted_and_fades_back_when_released()
    {
        var canvas = NewCanvas();
        var (button, image) = NewButton(canvas, "btn", 200, 300);
        image.Color = new Color(1, 0, 0, 1);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        Frames();
        Assert.Equal(Color.White, image.TintColor);

        var centre = UiQuery.Center(button.RectTransform);
        Press(centre);
        Frames(10); // past the fade
        // Image colour times tint: red is 1 x 0.5 = 0.5, green and blue stay 0.
        Assert.Equal(new Color(0.5f, 0, 0, 1), image.DrawColor(1f));
        Move(new Vector2(5, 5));
        Frames(10);
        Assert.Equal(Color.White, image.TintColor); // held but not over it
        Release(new Vector2(5, 5));

        button.Interactable = false;
        Frames(10);
        Assert.Equal(button.DisabledColor, image.TintColor);
        button.Enabled = false;                 // no button any more: the picture shows as it is
        Assert.Equal(Color.White, image.TintColor);
        button.Enabled = true;
        Frames();
        Assert.Equal(button.DisabledColor, image.TintColor);
        var groupAlpha = canvas.AddComponent<CanvasGroup>();
        groupAlpha.Alpha = 0.5f;
        // Alpha is image 1 x disabled tint x group 0.5, so 0.25 holds only while DisabledColor has
        // alpha 0.5. Single also fails if the image is drawn twice or not at all.
        var item = UiSystem.Instance.BuildDrawList().Single(d => d.Graphic == image);
        Assert.Equal(0.25f, image.DrawColor(item.GroupAlpha).A, 3);
    }

    [Fact]
    public void A_subclass_sees_press_and_release_only_while_interactable()
    {
        var canvas = NewCanvas();
        var go = Element(canvas, "btn", 200, 300, 100, 50);
        go.AddComponent<Image>();
        var button = go.AddComponent<LoggingButton>();
        var centre = UiQuery.Center(button.RectTransform);

        Tap(centre);
        button.Interactable = false;
        Tap(centre);
        Assert.Equal(new[] { "down", "up", "click" }, button.Events);
    }

    private sealed class LoggingButton : Button
    {
        public readonly List<string> Events = new();
        protected internal override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Events.Add("down"); }
        /// <summary>
        /// Only the release checks IsInteractable here; down and click are logged whenever they
        /// arrive, so the test also requires that neither reaches a disabled button.
        /// </summary>
        protected internal override void OnPointerUp(PointerEvent e) { base.OnPointerUp(e); if (IsInteractable()) Events.Add("up"); }
        protected internal override void OnPointerClick(PointerEvent e) { base.OnPointerClick(e); Events.Add("click"); }
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        ExpectError("UI event: System.InvalidOperationException: boom");
        // Has the runtime log the exception, which ExpectError allows for, instead of throwing it
        // out of Tap.
        Runtime.RethrowErrors = false;
        var canvas = NewCanvas();
        var (button, _) = NewButton(canvas, "btn", 200, 300);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Attached after the throwing listener, so its one click shows that the rest of the list
        // still ran.
        var count = new ClickCounter(button);
        Tap(UiQuery.Center(button.RectTransform));
        Assert.Equal(1, count.Clicks);
    }
}
