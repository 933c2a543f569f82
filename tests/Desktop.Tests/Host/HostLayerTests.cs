using Bladewalk.Desktop.Host;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>The host's overlay: pages cover strips, toasts show over everything, strips never overlap.</summary>
[Collection(WorldCollection.Name)]
public sealed class HostLayerTests : HostTest
{
    private static RectTransform Rect(string path) => UiQuery.Find(path) ?? throw new InvalidOperationException($"no {path}");

    /// <summary>What the pointer would hit at the centre of an element: the name of the hit object's nearest named ancestor among the given ones.</summary>
    private static string? HitAt(RectTransform rt, params string[] names)
    {
        Frames(1);
        var hit = UI.Raycast(UiQuery.Center(rt));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (names.Contains(t.GameObject.Name)) return t.GameObject.Name;
        return null;
    }

    [Fact]
    public void A_strip_opened_while_the_ad_page_is_up_stays_under_it_and_a_toast_shown_before_stays_on_top()
    {
        HostPages.ShowToast("Saved", 3f);
        HostPages.OpenAdPage("RewardVideoAD", "GetCoin", 5f, _ => { });
        HostPages.OpenStrip("NativeAD_S", "Home", () => { });
        Frames(1);

        Assert.Equal("AdPage", HitAt(Rect("AdStrip_NativeAD_S_Home/btn_Close"), "AdPage", "AdStrip_NativeAD_S_Home"));
        var layers = Rect(HostPages.OverlayName).Transform;
        int Order(string name) => Enumerable.Range(0, layers.ChildCount).First(i => layers.GetChild(i).GameObject.Name == name);
        // Drawn in hierarchy order: strips, then pages, then toasts.
        Assert.True(Order(HostPages.StripsLayer) < Order(HostPages.PagesLayer) && Order(HostPages.PagesLayer) < Order(HostPages.ToastsLayer));
        Assert.Equal(HostPages.ToastsLayer, Rect("Toast").Transform.Parent!.GameObject.Name);
        Assert.Equal("Saved", HostPages.ToastText);
    }

    [Fact]
    public void Banner_and_native_strips_stack_from_the_bottom_without_overlapping_and_close_up_again()
    {
        HostPages.OpenStrip("NativeAD_M", "Win", () => { });
        HostPages.OpenStrip("NativeAD_S", "Home", () => { });
        HostPages.OpenStrip("BannerStartAD", "Home", () => { });
        Frames(1);
        var rects = new[] { "AdStrip_BannerStartAD_Home", "AdStrip_NativeAD_S_Home", "AdStrip_NativeAD_M_Win" }.Select(n => Rect(n).ScreenRect).ToArray();
        for (int i = 1; i < rects.Length; i++)
            Assert.True(rects[i].Min.Y >= rects[i - 1].Max.Y, $"strip {i} starts at {rects[i].Min.Y}, under the top of strip {i - 1} at {rects[i - 1].Max.Y}");
        // Only one close button answers at each strip's corner.
        Assert.Equal("AdStrip_NativeAD_S_Home", HitAt(Rect("AdStrip_NativeAD_S_Home/btn_Close"), "AdStrip_BannerStartAD_Home", "AdStrip_NativeAD_S_Home"));

        HostPages.CloseStrip("BannerStartAD", "Home");
        Frames(1);
        Assert.Equal(8f, Rect("AdStrip_NativeAD_S_Home").ScreenRect.Min.Y, 0.5f);
    }

    [Fact]
    public void With_room_below_the_game_strips_go_into_the_letterbox_bar_and_their_close_box_there_closes_them()
    {
        HostPages.LetterboxMargins = () => (70f, 70f);
        int closed = 0;
        HostPages.OpenStrip("NativeAD_S", "Home", () => closed++);
        HostPages.OpenStrip("BannerStartAD", "Banner", () => { });
        Frames(1);
        // The banner fills the bar below; the small native takes the one above; neither is on the canvas.
        var margin = HostPages.MarginStrips.ToDictionary(m => m.Kind, m => m.Rect);
        Assert.True(margin["BannerStartAD"].YMax <= 0f && margin["BannerStartAD"].Y >= -70f, $"banner at {margin["BannerStartAD"]}");
        Assert.True(margin["NativeAD_S"].Y >= Input.CanvasHeight, $"small native at {margin["NativeAD_S"]}");
        Assert.Null(UiQuery.Find("AdStrip_NativeAD_S_Home"));

        // A press on the strip is the strip's: the game under it never sees it, on the plate or the X.
        Press(margin["NativeAD_S"].Center);
        Assert.False(Input.GetMouseButton(0));
        Release(margin["NativeAD_S"].Center);
        Assert.Equal(0, closed);
        Press(HostPages.CloseBox(margin["NativeAD_S"]).Center);
        Assert.False(Input.GetMouseButton(0));
        Release(HostPages.CloseBox(margin["NativeAD_S"]).Center);
        Frames(1);
        Assert.Equal(1, closed);
        // A press in the bar away from any strip still reaches the game.
        Press(new System.Numerics.Vector2(20f, -20f));
        Assert.True(Input.GetMouseButton(0));
        Release(new System.Numerics.Vector2(20f, -20f));
        Assert.DoesNotContain(("NativeAD_S", "Home"), HostPages.Strips);

        // A window of the game's own shape has no bars: the strips come back onto the canvas.
        HostPages.LetterboxMargins = () => (0f, 0f);
        Frames(8);
        Assert.Empty(HostPages.MarginStrips);
        Assert.NotNull(UiQuery.Find("AdStrip_BannerStartAD_Banner"));
    }
}
