/*
 * Draws the host's screens and reports back how each ad ended. DesktopAds opens and closes ad
 * pages and strips and passes a callback with each one; closing the ad by button, by timer or by
 * request runs that callback once. The open ad page, the strips and the toast are held in static
 * fields, while the other pages are known only by their name on the pages layer. HostSync calls
 * Tick once a frame to run the countdowns, and Forget on a reset to drop what the fields hold.
 * Screens are built from Page, Box, Label and Button under an overlay that is created on first
 * use.
 */
using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The host's own screens, drawn over the game on a canvas of their own ("HostOverlay", above every
/// game canvas): the simulated ad page, ad strips, the exit confirm page, the more-games and about
/// pages, and toasts. Main thread only. Scripts reach the buttons by path, e.g. "AdPage/btn_Close".
/// </summary>
internal static class HostPages
{
    public const string OverlayName = "HostOverlay";
    public const int SortOrder = 1000;

    private static GameObject? s_Overlay;
    /// <summary>
    /// One page at a time. OpenAdPage overwrites this without finishing an earlier page, so its
    /// caller must check AdPageOpen first, as DesktopAds does.
    /// </summary>
    private static AdPage? s_AdPage;
    /// <summary>
    /// Strips in the order they were opened. Being in this list is what makes a strip open:
    /// RemoveStrip acts only on a strip it can take out of it.
    /// </summary>
    private static readonly List<Strip> s_Strips = new();
    private static GameObject? s_Toast;
    /// <summary>
    /// Seconds until the toast goes; it has meaning only while s_Toast is alive.
    /// </summary>
    private static float s_ToastLeft;

    internal static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 1f);
    internal static readonly Color Panel = new(0.13f, 0.15f, 0.21f, 1f);
    internal static readonly Color Accent = new(0.98f, 0.74f, 0.18f, 1f);
    internal static readonly Color Light = new(0.95f, 0.95f, 0.95f, 1f);
    internal static readonly Color Muted = new(0.7f, 0.74f, 0.8f, 1f);

    /// <summary>
    /// The root is tested as well as the field, so a page whose object has been destroyed counts as
    /// closed even though the field still points to it.
    /// </summary>
    public static bool AdPageOpen => s_AdPage is not null && s_AdPage.Root;

    /// <summary>The seconds left on the ad page's countdown, or null with no page open.</summary>
    public static float? AdSecondsLeft => AdPageOpen ? Math.Max(0f, s_AdPage!.Left) : null;

    /// <summary>The strips on screen as (kind, placement).</summary>
    public static IEnumerable<(string Kind, string Spot)> Strips => s_Strips.Where(s => s.Root).Select(s => (s.Kind, s.Spot));

    /// <summary>The toast on screen, or null.</summary>
    public static string? ToastText => s_Toast.IsAlive() ? s_Toast.GetComponentInChildren<Text>()?.Value : null;

    // ---------------------------------------------------------------- the ad page

    private sealed class AdPage
    {
        public GameObject Root = null!;
        public string Kind = "", Spot = "";
        /// <summary>
        /// Seconds still to watch. It keeps falling below zero after the end, and zero or less is
        /// what counts as watched.
        /// </summary>
        public float Left;
        public bool Rewarded;
        public Text Countdown = null!;
        /// <summary>
        /// Gets true when the ad was watched to its end, false when it was closed early.
        /// </summary>
        public Action<bool> OnClosed = null!;
    }

    /// <summary>
    /// The page does not close itself when the countdown ends; it waits for the button, CloseAdPage
    /// or AnswerOpenAd. With a length of 0 seconds it counts as watched from the start, so closing
    /// it at once still gives the reward.
    /// </summary>
    public static void OpenAdPage(string kind, string spot, float seconds, Action<bool> onClosed)
    {
        var root = Page("AdPage", Backdrop);
        var page = new AdPage { Root = root, Kind = kind, Spot = spot, Left = seconds, Rewarded = DesktopAds.IsRewarded(kind), OnClosed = onClosed };
        Label(root, "tmp_Kind", $"Advertisement · {kind}", 30, Accent, new Vector2(0, 1), new Vector2(0, -140), new Vector2(-40, 50));
        Label(root, "tmp_Spot", $"placement {spot}", 24, Muted, new Vector2(0, 1), new Vector2(0, -185), new Vector2(-40, 40));
        var poster = Box(root, "img_Poster", Panel, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 420));
        Label(poster, "tmp_Poster", "Swords of the Night Market\n\nforge, trade and duel\n\n(a simulated advertisement)", 30, Light,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 380));
        page.Countdown = Label(root, "tmp_Countdown", "", 28, Light, new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(480, 50));
        Button(root, "btn_Close", "Close", new Vector2(1, 1), new Vector2(-80, -60), new Vector2(120, 60), () => FinishAdPage(page));
        s_AdPage = page;
        // Fills the empty label now instead of at the next Tick.
        UpdateCountdown(page);
        Log.Info($"Host: ad page {kind} at {spot} open ({seconds.ToString("0.#", CultureInfo.InvariantCulture)} s)");
    }

    /// <summary>Closes the page as the player would, early or not.</summary>
    public static void CloseAdPage(string kind, string spot)
    {
        // Both kind and placement must match, so a close meant for another ad leaves this page
        // alone. Whether it counts as watched still depends on the time left.
        if (AdPageOpen && s_AdPage!.Kind == kind && s_AdPage.Spot == spot) FinishAdPage(s_AdPage);
    }

    /// <summary>Closes the open ad page as watched ("reward") or early ("fail"); "ask" and "none" leave it to the player.</summary>
    public static void AnswerOpenAd(AdsPolicy policy)
    {
        if (!AdPageOpen || policy is AdsPolicy.Ask or AdsPolicy.None) return;
        var page = s_AdPage!;
        // FinishAdPage judges by Left alone, so the answer is given by setting it. Reward makes it
        // 0, which reads as watched. Fail lifts it above zero: a countdown that already ran out to
        // -2 becomes 0.001 and reads as closed early, while 3.5 stays 3.5.
        page.Left = policy == AdsPolicy.Reward ? 0f : Math.Max(page.Left, 0.001f);
        FinishAdPage(page);
    }

    private static void FinishAdPage(AdPage page)
    {
        // A close button keeps its own page, so a press can arrive for a page that is already
        // finished or replaced. This check keeps OnClosed from running twice for one ad.
        if (!ReferenceEquals(page, s_AdPage) || !page.Root) return;
        bool watched = page.Left <= 0f;
        EngineObject.Destroy(page.Root);
        // Cleared before the callback, so code run by OnClosed finds no ad page open.
        s_AdPage = null;
        Log.Info($"Host: ad page {page.Kind} at {page.Spot} closed {(watched ? "after the end" : "early")}");
        page.OnClosed(watched);
    }

    private static void UpdateCountdown(AdPage page)
    {
        // Rounded up, so 4.2 shows as 5 and 0.3 as 1. The text reaches 0 only when Left is zero or
        // less, the same test FinishAdPage uses, so the page does not announce a reward before
        // closing would give it.
        int left = (int)MathF.Ceiling(Math.Max(0f, page.Left));
        page.Countdown.Value = left > 0
            ? (page.Rewarded ? $"Reward in {left} s — closing now gives no reward" : $"Ad ends in {left} s")
            : (page.Rewarded ? "Reward earned — close to continue" : "Close to continue");
    }

    // ---------------------------------------------------------------- strips

    private sealed class Strip
    {
        public GameObject Root = null!;
        public string Kind = "", Spot = "";
        public Action OnClosed = null!;
    }

    public static void OpenStrip(string kind, string spot, Action onClosed)
    {
        // A strip of the same kind and placement is closed first, with its callback, so the
        // listener hears that close before the load and show that DesktopAds sends after this
        // returns. The loop runs over a copy because RemoveStrip changes the list.
        foreach (var s in s_Strips.ToArray())
            if (s.Kind == kind && s.Spot == spot) RemoveStrip(s, tell: true);
        float height = StripHeight(kind);
        var root = new GameObject($"AdStrip_{kind}_{spot}", Layer(StripsLayer).Transform);
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so this makes the strip 20 units narrower than its
        // layer, 10 on each side.
        rt.SizeDelta = new Vector2(-20, height);
        root.AddComponent<Image>().Color = new Color(0.16f, 0.19f, 0.27f, 1f);
        // The last letter of a native kind is its size: "NativeAD_M" gives "Native ad (M)".
        string title = kind == "BannerStartAD" ? "Banner ad" : $"Native ad ({kind[^1]})";
        Label(root, "tmp_Text", $"{title} · {spot}", 22, Light, new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(420, height - 10));
        var strip = new Strip { Root = root, Kind = kind, Spot = spot, OnClosed = onClosed };
        Button(root, "btn_Close", "X", new Vector2(1, 1), new Vector2(-30, -25), new Vector2(44, 40), () => RemoveStrip(strip, tell: true));
        s_Strips.Add(strip);
        LayOutStrips();
        // A large native ad covers much of a screen: like the phone's, it closes itself after the
        // length of an ad, and the screen's medium one follows it.
        if (kind == "NativeAD_L")
            Timers.Once(DesktopHost.Settings.adSeconds, () => RemoveStrip(strip, tell: true), bindTo: root, realTime: true);
    }

    /// <summary>
    /// Closes by kind and placement together; when nothing matches, nothing happens and no callback
    /// runs.
    /// </summary>
    public static void CloseStrip(string kind, string spot)
    {
        foreach (var s in s_Strips.ToArray())
            if (s.Kind == kind && s.Spot == spot) RemoveStrip(s, tell: true);
    }

    /// <summary>
    /// LayOutStrips stacks by these same heights, so a strip's size and its place stay in step. The
    /// last case serves the banner.
    /// </summary>
    private static float StripHeight(string kind) => kind switch { "NativeAD_L" => 300, "NativeAD_M" => 190, "NativeAD_S" => 110, _ => 80 };

    /// <summary>
    /// Strips stack up from the bottom edge without overlapping: the banner lowest, then the small,
    /// medium and large natives; the screens' medium and large ones never lower than their usual
    /// place above the bottom row.
    /// </summary>
    private static void LayOutStrips()
    {
        const float Gap = 6, Bottom = 10, ScreenNatives = 130;
        float y = Bottom;
        // The sort is stable, so strips of the same kind at different placements stack in the
        // order they were opened.
        foreach (var s in s_Strips.Where(s => s.Root).OrderBy(s => StripRank(s.Kind)))
        {
            // With all four kinds open, the banner sits at 10, the small one at 10 + 80 + 6 = 96,
            // the medium at 96 + 110 + 6 = 212 and the large at 212 + 190 + 6 = 408. A medium
            // strip alone would land at 10 and is lifted to 130.
            if (s.Kind is "NativeAD_M" or "NativeAD_L") y = Math.Max(y, ScreenNatives);
            s.Root.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, y);
            y += StripHeight(s.Kind) + Gap;
        }
    }

    private static int StripRank(string kind) => kind switch { "BannerStartAD" => 0, "NativeAD_S" => 1, "NativeAD_M" => 2, _ => 3 };

    private static void RemoveStrip(Strip s, bool tell)
    {
        // The button, the timer of a large strip and CloseStrip can all ask to remove the same
        // strip. The first one takes it off the list and later calls stop here, so OnClosed runs
        // once.
        if (!s_Strips.Remove(s)) return;
        if (s.Root) EngineObject.Destroy(s.Root);
        // The strip is already off the list, so those above it move down into its place.
        LayOutStrips();
        if (tell) s.OnClosed();
    }

    // ---------------------------------------------------------------- host pages

    public static void OpenMoreGames() => InfoPage("MoreGamesPage", "More games",
        "Lantern Rafts — drift a river of lights\nPaper Kite Derby — one-tap racing\nMoss & Stone — a quiet puzzle garden\n\n(from the host application)");

    public static void OpenAbout() => InfoPage("AboutPage", "About",
        "Bladewalk\nversion 1.0\n\nA one-finger sword game.\nMade with care by the Bladewalk team.");

    private static void InfoPage(string name, string title, string body)
    {
        // A page of this name is destroyed before the new one is built, so opening it again
        // replaces it.
        var old = Layer(PagesLayer).Transform.Find(name);
        if (old is not null) EngineObject.Destroy(old.GameObject);
        var root = Page(name, Backdrop);
        Label(root, "tmp_Title", title, 44, Accent, new Vector2(0, 1), new Vector2(0, -120), new Vector2(-40, 70));
        Label(root, "tmp_Body", body, 28, Light, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(460, 500));
        Button(root, "btn_Close", "Close", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(220, 80), () => EngineObject.Destroy(root));
        Log.Info($"Host: {title.ToLowerInvariant()} page open");
    }

    /// <summary>A page that tells the player (or the designer) something went wrong, until closed.</summary>
    public static void ShowNotice(string title, string body)
    {
        var old = Layer(PagesLayer).Transform.Find("NoticePage");
        if (old is not null) EngineObject.DestroyImmediate(old.GameObject);
        var root = Page("NoticePage", new Color(0.2f, 0.04f, 0.04f, 0.92f));
        Label(root, "tmp_Title", title, 40, Accent, new Vector2(0, 1), new Vector2(0, -120), new Vector2(-40, 60));
        Label(root, "tmp_Body", body, 22, Light, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(480, 560));
        Button(root, "btn_Close", "Close", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(220, 80), () => EngineObject.Destroy(root));
    }

    public static void OpenExitConfirm()
    {
        // Unlike the info pages, an open exit page is kept as it is, so asking to leave again does
        // not stack a second one.
        if (Layer(PagesLayer).Transform.Find("ExitPage") is not null) return;
        var root = Page("ExitPage", new Color(0f, 0f, 0f, 0.75f));
        var box = Box(root, "img_Box", Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 300));
        Label(box, "tmp_Question", "Leave Bladewalk?\nYour progress is saved.", 32, Light, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(400, 120));
        // Buttons straight under the page, so scripts reach them as "ExitPage/btn_Stay" and "ExitPage/btn_Leave".
        Button(root, "btn_Stay", "Stay", new Vector2(0.5f, 0.5f), new Vector2(-105, -80), new Vector2(170, 76), () => EngineObject.Destroy(root));
        Button(root, "btn_Leave", "Leave", new Vector2(0.5f, 0.5f), new Vector2(105, -80), new Vector2(170, 76), () =>
        {
            EngineObject.Destroy(root);
            Log.Info("Host: the player left the game");
            Platform.Quit();
        });
        Log.Info("Host: exit confirm page open");
    }

    // ---------------------------------------------------------------- toasts

    public static void ShowToast(string text, float seconds)
    {
        // Toasts do not queue: a new one removes the one on screen and starts its own full time.
        if (s_Toast.IsAlive()) EngineObject.DestroyImmediate(s_Toast);
        var root = Box(Layer(ToastsLayer), "Toast", new Color(0.1f, 0.1f, 0.1f, 0.85f), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(480, 70));
        // Without this the box would take the pointer, as a page's image does, and block buttons
        // under the toast.
        root.GetComponent<Image>()!.RaycastTarget = false;
        Label(root, "tmp_Text", text, 24, Light, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 64));
        s_Toast = root;
        s_ToastLeft = seconds;
        Log.Info($"Host: toast \"{text}\"");
    }

    // ---------------------------------------------------------------- the clock

    /// <summary>Runs the countdowns in real time; called once a frame.</summary>
    public static void Tick()
    {
        SettingsPage.Tick();
        // Unscaled time keeps the countdowns running while the time scale is 0, as it is when the
        // window is in the background. HostSync runs queued work just before this, so a page
        // opened there loses this frame's time at once.
        float dt = Time.UnscaledDeltaTime;
        if (AdPageOpen)
        {
            s_AdPage!.Left -= dt;
            UpdateCountdown(s_AdPage);
        }
        // The time is taken off inside the condition, after the alive check, so it counts down
        // only while a toast is on screen.
        if (s_Toast.IsAlive() && (s_ToastLeft -= dt) <= 0f)
        {
            EngineObject.Destroy(s_Toast);
            s_Toast = null;
        }
    }

    /// <summary>Forgets the pages (the world was cleared).</summary>
    public static void Forget()
    {
        s_Overlay = null;
        s_AdPage = null;
        s_Strips.Clear();
        s_Toast = null;
        SettingsPage.Forget();
    }

    // ---------------------------------------------------------------- building blocks

    // The overlay's layers, bottom to top: ad strips, full-screen pages (ads, exit, more games,
    // about, settings), toasts. Whatever opens first, a page covers every strip and a toast shows
    // over everything.
    internal const string StripsLayer = "Strips", PagesLayer = "Pages", ToastsLayer = "Toasts";

    /// <summary>
    /// Returns the living overlay or builds a new one, so callers need no set-up step and should
    /// not keep the result across a reset.
    /// </summary>
    private static GameObject Overlay()
    {
        if (s_Overlay.IsAlive()) return s_Overlay;
        var go = new GameObject(OverlayName);
        go.Layer = Layers.NameToLayer("UI");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortOrder = SortOrder;
        // Keeps the overlay through scene loads, so an ad page open during a load stays up.
        EngineObject.DontDestroyOnLoad(go);
        // Created bottom to top: later siblings are drawn over earlier ones, so changing this
        // order changes which layer covers which.
        foreach (var name in new[] { StripsLayer, PagesLayer, ToastsLayer })
            new GameObject(name, go.Transform).AddComponent<RectTransform>().Stretch();
        return s_Overlay = go;
    }

    /// <summary>
    /// The name must be one of the three layer constants, since the result of Find is used without
    /// a check.
    /// </summary>
    internal static GameObject Layer(string name) => Overlay().Transform.Find(name)!.GameObject;

    /// <summary>
    /// The name is also the key by which scripts and the open-page checks find the page, so it must
    /// stay the same as the one they look for.
    /// </summary>
    internal static GameObject Page(string name, Color color)
    {
        var root = new GameObject(name, Layer(PagesLayer).Transform);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = color;   // takes the pointer: nothing under the page is hit
        return root;
    }

    /// <summary>
    /// Position runs from the anchor point to the centre of the box, with up positive. The ad
    /// page's close button, 120 by 60 at (-80, -60) from the top right corner, ends 20 units from
    /// the right edge and 30 from the top.
    /// </summary>
    internal static GameObject Box(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        go.AddComponent<Image>().Color = color;
        return go;
    }

    internal static Text Label(GameObject parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 sizeDelta)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        // For these labels the width in sizeDelta is added to the parent's: -40 leaves 20 units
        // free on each side. Elsewhere it is the label's own width. Anchor (0, 1) therefore cannot
        // pin a label to the top left corner.
        rt.AnchorMax = anchor.X == 0 && anchor.Y == 1 ? new Vector2(1, 1) : anchor;   // top labels span the width
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    internal static void Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        Color? color = null, Color? captionColor = null)
    {
        var go = Box(parent, name, color ?? Accent, anchor, position, size);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        // The caption is half the button's height, at most 30: a 40 high button gets 20, one of 60
        // or more gets 30.
        Label(go, "tmp_Caption", caption, Math.Min(30, (int)(size.Y * 0.5f)), captionColor ?? new Color(0.1f, 0.08f, 0.05f, 1f),
            new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }
}
