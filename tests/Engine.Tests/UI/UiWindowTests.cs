/*
 * Draws UI pages in a real window through RaylibBackend and checks what reached the screen. The
 * first test builds one page from many elements, holds a button down, steps and renders some
 * frames, then reads pixels from the saved screenshot; a second shot checks an additive material.
 * The other test counts the renderer's live textures before and after the pictures are dropped.
 * Elements are placed with y upwards from the bottom, while image rows run downwards, so each
 * pixel read flips y.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Bladewalk.Engine.Raylib.Ui;
using Bladewalk.Tests;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Tests.Ui;

/// <summary>A UI page in the real window, read back pixel by pixel from its screenshot.</summary>
public sealed class UiWindowTests : UiTest
{
    private static string Artifacts => TestDisplay.ArtifactsFolder;

    /// <summary>
    /// Without a sprite the image is a flat rectangle in its colour; callers add a sprite, fill or
    /// slicing afterwards.
    /// </summary>
    private static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color c)
    {
        var img = Element(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = c;
        return img;
    }

    /// <summary>
    /// The rectangle is 70 px high, so labels placed at least that far apart do not overlap, and
    /// each can have its lit pixels counted alone.
    /// </summary>
    private static Text Label(GameObject parent, string name, string value, float y)
    {
        var t = Element(parent, name, 20, y, 500, 70).AddComponent<Text>();
        t.Value = value;
        t.FontSize = 56;
        t.Color = Color.White;
        return t;
    }

    [WindowFact]
    public void A_UI_page_shows_pictures_fills_a_slider_labels_in_two_scripts_and_a_pressed_button()
    {
        // The window has the size the page is laid out for, so one canvas unit is one screenshot
        // pixel.
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // The checks for (0, 0, 0) and the lit pixel counts of the labels rely on this black
        // background.
        cam.BackgroundColor = Color.Black;
        var shield = new GameObject("ShieldNumber");
        shield.Transform.Position = new Vector3(0, -4.5f, 10f); // low in the view, below the UI
        var number = shield.AddComponent<TextMesh>();
        number.Text = "3";
        number.Size = 3f;
        number.Color = new Color(1f, 0.9f, 0f, 1f);

        var canvas = NewCanvas();
        Box(canvas, "Red", 40, 800, 200, 120, new Color(1, 0, 0, 1));
        var sprite = new Texture(2, 1, new byte[] { 0, 0, 255, 255, 255, 255, 0, 255 }, "BlueYellow");
        var pic = Box(canvas, "Picture", 300, 800, 200, 120, Color.White);
        pic.Sprite = new Sprite(sprite);
        var bar = Box(canvas, "Bar", 40, 680, 460, 60, new Color(0, 1, 0, 1));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;

        var sliderGo = Element(canvas, "Slider", 40, 580, 460, 40);
        sliderGo.AddComponent<Image>().Color = new Color(0.5f, 0.5f, 0.5f, 1);
        // A child of the grey slider image, so it is drawn over it; beyond the fill's end the grey
        // shows again.
        var fill = new GameObject("Fill", sliderGo.Transform).AddComponent<RectTransform>();
        fill.Stretch();
        fill.GameObject.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
        var slider = sliderGo.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 0.7f;

        var english = Label(canvas, "English", "Tap to slice", 480);
        var chinese = Label(canvas, "Chinese", "按下开始游戏", 390);
        // Six question marks for the six characters of the Chinese label, so the two pixel counts
        // compare like with like.
        var marks = Label(canvas, "Marks", "??????", 310);
        var backing = Box(canvas, "Backing", 320, 100, 160, 70, Color.White);  // a white label on white, readable by its outline
        var coins = Element(canvas, "Coins", 320, 100, 160, 70).AddComponent<Text>();
        coins.Value = "888";
        coins.FontSize = 56;
        var outline = coins.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        outline.EffectColor = Color.Black;

        // Covers x 40 to 240 and y 180 to 280, so its centre (140, 230) is both the point held
        // down and the pixel read later.
        var (pressed, pressedImage) = NewButton(canvas, "Pressed", 40, 180, 200, 100);
        pressed.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        var (idle, _) = NewButton(canvas, "Idle", 300, 180, 200, 100);
        // Prepared here, but put on the pressed button only after the first screenshot.
        var sweepMask = new Texture(1, 1, new byte[] { 255, 255, 255, 255 }, "Sweep");
        var sweep = new Material("Sweep", "UI");
        sweep.SetTexture("_MaskTex", sweepMask);

        var pie = Box(canvas, "Pie", 20, 20, 120, 120, new Color(1, 0, 1, 1));
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.25f;                           // from the bottom, clockwise: the lower left quarter
        var needle = Box(canvas, "Needle", 500, 70, 100, 20, new Color(0, 1, 1, 1));
        needle.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // centred on (500, 70), then turned upright about it
        // The 100 × 20 box now covers x 490 to 510 and y 20 to 120. Lying flat it would start at x
        // 450, so (500, 110) is lit only when turned and (465, 70) only when not.
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // The 12 px borders equal the corner radius, and the strip is as high as the picture, so
        // slicing stretches only the middle, from 8 px to 436 px wide.
        var rounded = new PictureBuilder(32, 32, "Rounded").RoundedRect(0, 0, 32, 32, 12, Color.White).ToSprite(new Vector4(12, 12, 12, 12));
        var strip = Box(canvas, "Strip", 40, 925, 460, 32, new Color(1f, 0.5f, 0f, 1f));
        strip.Sprite = rounded;
        strip.Type = ImageType.Sliced;

        var press = UiQuery.Center(pressed.RectTransform);
        // The order in a frame matters: polling first, then the override so that it replaces what
        // the window reported, then the step that reacts to it, then the drawing.
        for (int i = 0; i < 12; i++)
        {
            backend.PollEvents();
            Input.Feed.OverridePointer(press, true); // the player's finger holds the left button, whatever the window's mouse did
            Runtime.Step(FrameStep);
            backend.Render();
        }
        var path = Path.Combine(Artifacts, "ui-page.png");
        Assert.True(backend.TakeScreenshot(path));
        // The loaded image is unmanaged memory, hence the unload in the finally block even when an
        // assertion throws.
        var shot = RL.LoadImage(path);
        try
        {
            // Turns a canvas point into an image row: y 860 is row 100. Rows end at 959, so y must
            // be at least 1.
            Raylib_cs.Color At(float x, float y) => RL.GetImageColor(shot, (int)x, (int)(960 - y));
            // Each channel may be off by 12, which absorbs rounding, such as 0.5 of 255 read as
            // 127 or 128.
            void Near(float x, float y, int r, int g, int b)
            {
                var c = At(x, y);
                Assert.True(Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12,
                    $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b}); see {path}");
            }

            Near(140, 860, 255, 0, 0);            // plain image
            // Read 10 px from the picture's edge, far from its middle at x 400, where the two
            // texels could blend.
            Near(310, 860, 0, 0, 255);            // the sprite's left texel
            Near(490, 860, 255, 255, 0);          // and its right one
            Near(100, 710, 0, 255, 0);            // filled to 0.4: up to x = 224
            Near(300, 710, 0, 0, 0);
            Near(200, 600, 0, 0, 255);            // slider at 0.7: fill to x = 362
            Near(450, 600, 128, 128, 128);
            Near(140, 230, 128, 128, 128);        // held button, tinted
            Near(400, 230, 255, 255, 255);        // the one nobody touches
            Near(50, 50, 255, 0, 255);            // inside the pie's quarter
            Near(270, 941, 255, 128, 0);          // a sliced strip from a picture drawn in code
            // One pixel in from the corner. The arc's centre is at (52, 945), about 15.6 px away,
            // which is outside the radius of 12, so the background shows.
            Near(41, 956, 0, 0, 0);               // keeps its rounded corners unstretched
            Near(60, 941, 255, 128, 0);
            Near(110, 110, 0, 0, 0);              // outside it
            Near(500, 110, 0, 255, 255);          // the turned needle stands up
            Near(465, 70, 0, 0, 0);               // and no longer lies flat

            // Checked before the label counts, so a missing font is reported as such and not as
            // too few lit pixels.
            Assert.True(UiRenderer.Fonts.HasCjkFont, $"no CJK font ({UiRenderer.Fonts.Source}): the game's own is content/Fonts/{FontLibrary.ShippedFontFile}");
            Console.WriteLine($"font atlas {UiRenderer.Fonts.GlyphCount} glyphs built in {UiRenderer.Fonts.LastBuildMilliseconds:0.0} ms");
            int latin = Ink(shot, english.RectTransform.ScreenRect);
            int cjk = Ink(shot, chinese.RectTransform.ScreenRect);
            int unknown = Ink(shot, marks.RectTransform.ScreenRect);
            Assert.True(latin > 800, $"English label has {latin} lit pixels");
            // Real ideographs carry far more strokes than the same number of '?' stand-ins.
            Assert.True(cjk > unknown * 2, $"Chinese label {cjk} lit pixels vs {unknown} for question marks");

            // Backing and label are both white, so dark pixels in this rectangle come from the
            // outline.
            int rim = Count(shot, backing.RectTransform.ScreenRect, c => c.R < 60);
            Assert.True(rim > 300, $"the outlined label shows {rim} dark pixels on its white backing");

            // The number's colour is about (255, 230, 0). The white and grey elements in this
            // region fail the low blue limit.
            int yellow = Count(shot, new UiRect(170, 0, 200, 300), c => c.R > 200 && c.G > 180 && c.B < 80);
            Assert.True(yellow > 150, $"shield number shows {yellow} yellow pixels");
        }
        finally { RL.UnloadImage(shot); }

        // The sweep adds its mask's light on top of a dark picture.
        pressedImage.Color = new Color(0.2f, 0.2f, 0.2f, 1);
        // The image's 0.2 is only about 51 of 255, so the values above 240 checked below need the
        // light of the white mask.
        pressedImage.Material = sweep;
        // Lets go of the button and moves the pointer to an empty corner, so the press tint no
        // longer darkens the picture. The loop below does not poll the window, so its mouse is not
        // read again there.
        Input.Feed.Pointer(new Vector2(5, 5), false);
        for (int i = 0; i < 12; i++) { Runtime.Step(HeadlessBackend.FrameStep); backend.Render(); }
        var sweepPath = Path.Combine(Artifacts, "ui-sweep.png");
        Assert.True(backend.TakeScreenshot(sweepPath));
        var second = RL.LoadImage(sweepPath);
        try
        {
            // The same canvas point (140, 230) as in the first shot.
            var c = RL.GetImageColor(second, 140, 960 - 230);
            Assert.True(c.R > 240 && c.G > 240, $"swept button is ({c.R}, {c.G}, {c.B})");
        }
        finally { RL.UnloadImage(second); }
        _ = idle;
    }

    [WindowFact]
    public void Pictures_nothing_holds_any_more_leave_the_GPU()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        var canvas = NewCanvas();
        var images = new List<Image>();
        for (int i = 0; i < 5; i++) images.Add(Box(canvas, "Pic" + i, 20 + i * 100, 400, 90, 90, Color.White));
        // Done in a method of its own, so no local here keeps a sprite alive past the collection
        // below.
        GiveFreshPictures(images);
        Render(backend, 2);
        // Other textures may be counted too, so this is a baseline: at least five now, and exactly
        // five fewer at the end.
        int withPictures = UiRenderer.LiveTextures;
        Assert.True(withPictures >= 5, $"{withPictures} pictures on the GPU");

        foreach (var img in images) img.Sprite = null;  // the level that made them is gone
        // Forces the collection, so the result does not hang on when the runtime would have
        // collected the sprites.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The count is read only after 301 more frames, so the textures need not go on the first
        // frame after the collection.
        Render(backend, 301);
        Assert.Equal(withPictures - 5, UiRenderer.LiveTextures);
    }

    /// <summary>
    /// Inlined, the loop could leave a reference to a sprite in the caller's frame; that sprite
    /// would survive the collection and the final count would be too high.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void GiveFreshPictures(List<Image> images)
    {
        foreach (var img in images) img.Sprite = new PictureBuilder(16, 16).Circle(8, 8, 8, Color.White).ToSprite();
    }

    private static void Render(RaylibBackend backend, int frames)
    {
        for (int i = 0; i < frames; i++) { Runtime.Step(HeadlessBackend.FrameStep); backend.Render(); }
    }

    /// <summary>
    /// Looks at red alone, which is enough for white text on black but would miss green or blue
    /// text.
    /// </summary>
    private static int Ink(Raylib_cs.Image img, UiRect r) => Count(img, r, c => c.R > 128);

    /// <summary>
    /// Takes a rectangle with y upwards and maps canvas row 0 to image row 959, so it suits only
    /// shots 960 px high. Edges are cut to whole pixels, and the right and top edges are not
    /// included.
    /// </summary>
    private static int Count(Raylib_cs.Image img, UiRect r, Func<Raylib_cs.Color, bool> lit)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (lit(RL.GetImageColor(img, x, 959 - y))) n++;
        return n;
    }
}
