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
}
