using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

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
    private static AdPage? s_AdPage;
    private static readonly List<Strip> s_Strips = new();
    private static GameObject? s_Toast;
    private static float s_ToastLeft;
    private static int s_LayOutFrames;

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

    /// <summary>The seconds left on the open ad's progress, or null with no ad open.</summary>
    public static float? AdSecondsLeft => AdPageOpen ? Math.Max(0f, s_AdPage!.Left) : null;

    /// <summary>The strips on screen as (kind, placement).</summary>
    public static IEnumerable<(string Kind, string Spot)> Strips => s_Strips.Where(s => s.Root).Select(s => (s.Kind, s.Spot));

    /// <summary>The toast on screen, or null.</summary>
    public static string? ToastText => s_Toast.IsAlive() ? s_Toast.GetComponentInChildren<Text>()?.Value : null;

    /// <summary>The longest a simulated ad runs, whatever host.json says: a player's ad is short.</summary>
    public const float LongestAd = 3f;

    // ---------------------------------------------------------------- the ad card
    //
    // No ad ever covers the whole game. A rewarded ad, which the player asked for, is a card over the
    // dimmed game with a progress bar and a close button that says it gives no reward; it ends
    // itself, rewarded, when the bar is full. Every other full-screen kind (the start-up ad, the
    // interstitials such as the shop's tab change) is a small card that leaves the game playable and
    // closes itself when its bar runs out; its X closes it early. Scripts reach the close button as
    // "AdPage/btn_Close" either way.

    private sealed class AdPage
    {
        public GameObject Root = null!;
        public RectTransform? Card;
        public string Kind = "", Spot = "";
        public float Left, Length;
        public bool Rewarded;
        public Text Countdown = null!;
        public RectTransform Fill = null!;
        /// <summary>
        /// Gets true when the ad was watched to its end, false when it was closed early.
        /// </summary>
        public Action<bool> OnClosed = null!;
    }

    public static void OpenAdPage(string kind, string spot, float seconds, Action<bool> onClosed)
    {
        seconds = Math.Clamp(seconds, 0f, LongestAd);
        bool rewarded = DesktopAds.IsRewarded(kind);
        var page = new AdPage { Kind = kind, Spot = spot, Left = seconds, Length = seconds, Rewarded = rewarded, OnClosed = onClosed };
        if (rewarded)
        {
            // The player's own choice: the game waits, dimmed but in sight, under a card in the middle.
            page.Root = Page("AdPage", new Color(0f, 0f, 0f, 0.55f));
            var card = Box(page.Root, "img_Card", Panel, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(440, 400));
            Label(card, "tmp_Kind", "Rewarded ad", 30, Accent, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(400, 44));
            Poster(card, new Vector2(0, 30), new Vector2(380, 170));
            page.Fill = ProgressBar(card, new Vector2(0, -112), 380);
            page.Countdown = Label(card, "tmp_Countdown", "", 24, Light, new Vector2(0.5f, 0.5f), new Vector2(0, -145), new Vector2(400, 36));
            Button(page.Root, "btn_Close", "Close · no reward", new Vector2(0.5f, 0.5f), new Vector2(0, -222), new Vector2(300, 64), () => FinishAdPage(page),
                new Color(0.3f, 0.33f, 0.4f, 1f), Light);
        }
        else
        {
            // A card that leaves the game in play: nothing beneath it is blocked but the card itself.
            page.Root = Box(Layer(CardsLayer), "AdPage", new Color(0, 0, 0, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CardWidth, CardHeight));
            page.Root.GetComponent<Image>()!.RaycastTarget = false;
            page.Card = page.Root.GetComponent<RectTransform>()!;
            page.Card.Pivot = new Vector2(0.5f, 0);
            var card = Box(page.Root, "img_Card", Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
            Badge(card);
            Label(card, "tmp_Kind", kind is "NativeStartAD" or "SceneVideoAD" ? "Sponsored" : "Advertisement", 18, Muted,
                new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(240, 26));
            Poster(card, new Vector2(0, -4), new Vector2(CardWidth - 40, 36), small: true);
            page.Fill = ProgressBar(card, new Vector2(-40, -CardHeight / 2 + 16), CardWidth - 120);
            page.Countdown = Label(card, "tmp_Countdown", "", 16, Muted, new Vector2(1, 0), new Vector2(-50, 16), new Vector2(80, 22));
            Button(page.Root, "btn_Close", "X", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(32, 32), () => FinishAdPage(page),
                new Color(0.3f, 0.33f, 0.4f, 1f), Light);
        }
        s_AdPage = page;
        UpdateCountdown(page);
        LayOut();
        Log.Info($"Host: ad page {kind} at {spot} open ({seconds.ToString("0.#", CultureInfo.InvariantCulture)} s)");
    }

    private const float CardWidth = 400, CardHeight = 104;

    private static void Badge(GameObject parent)
    {
        var badge = Box(parent, "img_Badge", Accent, new Vector2(0, 1), new Vector2(30, -22), new Vector2(40, 24));
        badge.GetComponent<Image>()!.RaycastTarget = false;
        Label(badge, "tmp_Badge", "AD", 16, new Color(0.1f, 0.08f, 0.05f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 24));
    }

    private static void Poster(GameObject parent, Vector2 at, Vector2 size, bool small = false)
    {
        var poster = Box(parent, "img_Poster", new Color(0.2f, 0.23f, 0.31f, 1f), new Vector2(0.5f, 0.5f), at, size);
        poster.GetComponent<Image>()!.RaycastTarget = false;
        Label(poster, "tmp_Poster", small ? "Swords of the Night Market · forge, trade and duel" : "Swords of the Night Market\n\nforge, trade and duel",
            small ? 20 : 28, Light, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(20, 10));
    }

    /// <summary>A bar across the card that fills as the ad runs; its fill is returned.</summary>
    private static RectTransform ProgressBar(GameObject parent, Vector2 at, float width)
    {
        var bar = Box(parent, "img_Progress", new Color(0.06f, 0.07f, 0.1f, 1f), new Vector2(0.5f, 0.5f), at, new Vector2(width, 8));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var fill = new GameObject("img_Fill", bar.Transform);
        var rt = fill.AddComponent<RectTransform>();
        rt.Stretch();
        rt.AnchorMax = new Vector2(0, 1);
        var image = fill.AddComponent<Image>();
        image.Color = Accent;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>Closes the ad as the player would, early or not.</summary>
    public static void CloseAdPage(string kind, string spot)
    {
        // Both kind and placement must match, so a close meant for another ad leaves this page
        // alone. Whether it counts as watched still depends on the time left.
        if (AdPageOpen && s_AdPage!.Kind == kind && s_AdPage.Spot == spot) FinishAdPage(s_AdPage);
    }

    /// <summary>Closes the open ad as watched ("reward") or early ("fail"); "ask" and "none" leave it to the player.</summary>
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
        if (!ReferenceEquals(page, s_AdPage) || !page.Root) return;
        bool watched = page.Left <= 0f;
        EngineObject.Destroy(page.Root);
        s_AdPage = null;
        Log.Info($"Host: ad page {page.Kind} at {page.Spot} closed {(watched ? "after the end" : "early")}");
        page.OnClosed(watched);
        if (watched && page.Rewarded) ShowToast("Reward earned", 1.5f);
    }

    private static void UpdateCountdown(AdPage page)
    {
        int left = (int)MathF.Ceiling(Math.Max(0f, page.Left));
        float done = page.Length <= 0f ? 1f : Math.Clamp(1f - page.Left / page.Length, 0f, 1f);
        page.Fill.AnchorMax = new Vector2(done, 1);
        page.Countdown.Value = page.Rewarded
            ? (left > 0 ? $"Reward in {left} s" : "Reward earned")
            : (left > 0 ? $"{left} s" : "");
    }

    // ---------------------------------------------------------------- strips

    private sealed class Strip
    {
        public GameObject Root = null!;
        public string Kind = "", Spot = "";
        public Action OnClosed = null!;
        /// <summary>Where the strip sits in the window's letterbox margin (canvas pixels, beyond the canvas), or null when on the canvas.</summary>
        public UiRect? InMargin;
    }

    /// <summary>The letterbox bars above and below the game (canvas pixels) in a window; none headless.</summary>
    public static Func<(float Above, float Below)>? LetterboxMargins;

    /// <summary>The strips in the window's letterbox margin as (kind, placement, rect in canvas pixels, bottom-left origin).</summary>
    public static IEnumerable<(string Kind, string Spot, UiRect Rect)> MarginStrips =>
        s_Strips.Where(s => s.Root && s.InMargin is not null).Select(s => (s.Kind, s.Spot, s.InMargin!.Value));

    /// <summary>The strips in the margins now, written into <paramref name="into"/> (the window asks every frame; nothing is made).</summary>
    internal static void CollectMarginStrips(List<(string Kind, UiRect Rect)> into)
    {
        into.Clear();
        foreach (var s in s_Strips)
            if (s.Root && s.InMargin is { } rect) into.Add((s.Kind, rect));
    }

    internal static string StripText(string kind) =>
        (kind == "BannerStartAD" ? "Banner ad" : $"Native ad ({kind[^1]})") + " · Night Market swords";

    /// <summary>A margin strip's close box: its right end.</summary>
    internal static UiRect CloseBox(UiRect strip) => new(strip.XMax - 46, strip.Y + (strip.Height - 34) / 2, 34, 34);

    public static void OpenStrip(string kind, string spot, Action onClosed)
    {
        foreach (var s in s_Strips.ToArray())
            if (s.Kind == kind && s.Spot == spot) RemoveStrip(s, tell: true);
        float height = StripHeight(kind);
        var root = Box(Layer(StripsLayer), $"AdStrip_{kind}_{spot}", new Color(0.16f, 0.19f, 0.27f, 0.94f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(StripWidth, height));
        root.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        Badge(root);
        Label(root, "tmp_Text", StripText(kind), 18, Light, new Vector2(0.5f, 0.5f), new Vector2(4, 0), new Vector2(StripWidth - 110, height - 8));
        var strip = new Strip { Root = root, Kind = kind, Spot = spot, OnClosed = onClosed };
        Button(root, "btn_Close", "X", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(34, 34), () => RemoveStrip(strip, tell: true),
            new Color(0.3f, 0.33f, 0.4f, 1f), Light);
        s_Strips.Add(strip);
        LayOut();
        // A large native ad stands for one that covers much of a phone's screen: like the phone's, it
        // closes itself after the length of an ad, and the screen's medium one follows it.
        if (kind == "NativeAD_L")
            Timers.Once(Math.Min(DesktopHost.Settings.adSeconds, LongestAd), () => RemoveStrip(strip, tell: true), bindTo: root, realTime: true);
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

    private const float StripWidth = 400;

    private static float StripHeight(string kind) => kind switch { "NativeAD_L" => 76, "NativeAD_M" => 62, "NativeAD_S" => 52, _ => 44 };

    private static int StripRank(string kind) => kind switch { "BannerStartAD" => 0, "NativeAD_S" => 1, "NativeAD_M" => 2, _ => 3 };

    private static void RemoveStrip(Strip s, bool tell)
    {
        if (!s_Strips.Remove(s)) return;
        if (s.Root) EngineObject.Destroy(s.Root);
        LayOut();
        if (tell) s.OnClosed();
    }

    // ---------------------------------------------------------------- where strips and cards go

    /// <summary>
    /// Puts the strips (banner lowest, then the small, medium and large natives) and the ad card where
    /// they hide nothing the player needs: never over a button of the game's screens, and, while the
    /// home screen or play is up, only in the sky above the path (the hero, the start prompt, the
    /// approaching enemies and the lower part of play stay clear) and under the counters and the
    /// progress strip. Over a screen (win, fail, shop...) they stack from the bottom edge up through
    /// the room the screen's buttons leave. Run whenever one opens or closes and every few frames,
    /// since screens open and close under them.
    /// </summary>
    internal static void LayOut()
    {
        var items = new List<(RectTransform Rect, float Height)>();
        if (AdPageOpen && s_AdPage!.Card is { } card) items.Add((card, CardHeight));
        // One strip of a kind in sight: the newest (the banner loop's small native and the home
        // screen's are the same ad twice); an older one shows again when the newer closes.
        var newest = s_Strips.Where(s => s.Root).GroupBy(s => s.Kind).Select(g => g.Last()).ToHashSet();
        // A window with bars beside the game (taller than the game's shape) takes the strips there
        // first, the banner lowest: the game keeps its whole canvas.
        var (above, below) = LetterboxMargins?.Invoke() ?? (0f, 0f);
        float belowUsed = 0, aboveUsed = 0;
        foreach (var s in s_Strips.Where(s => s.Root).OrderBy(s => StripRank(s.Kind)))
        {
            s.InMargin = null;
            if (!newest.Contains(s))
            {
                s.Root.SetActive(false);
                continue;
            }
            float h = StripHeight(s.Kind), x = (Input.CanvasWidth - StripWidth) / 2;
            if (belowUsed + h + 2 * Gap <= below)
            {
                s.InMargin = new UiRect(x, -(belowUsed + Gap + h), StripWidth, h);
                belowUsed += h + Gap;
            }
            else if (aboveUsed + h + 2 * Gap <= above)
            {
                s.InMargin = new UiRect(x, Input.CanvasHeight + aboveUsed + Gap, StripWidth, h);
                aboveUsed += h + Gap;
            }
            if (s.InMargin is not null) s.Root.SetActive(false);
            else items.Add((s.Root.GetComponent<RectTransform>()!, h));
        }
        if (items.Count == 0) return;

        bool play = PlayShown(out var keepClear);
        var taken = new List<UiRect>(keepClear);
        ShopPreview(taken);
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (!b.GameObject.ActiveInHierarchy || IsAdPart(b.Transform) || b.GetComponent<RectTransform>() is not { } rt) continue;
            taken.Add(rt.ScreenRect);
        }
        foreach (var (rect, height) in items)
        {
            // With no room left that hides nothing, a strip waits out of sight until there is; the
            // card, which closes itself in moments, goes under the counters.
            float? y = FreeSlot(height, play, taken);
            if (y is null && rect == items[0].Rect && AdPageOpen && s_AdPage!.Card == rect) y = Input.CanvasHeight - TopRow - height;
            rect.GameObject.SetActive(y is not null);
            if (y is null) continue;
            rect.AnchoredPosition = new Vector2(0, y.Value);
            taken.Add(new UiRect((Input.CanvasWidth - StripWidth) / 2, y.Value, StripWidth, height));
        }
    }

    // Canvas rows (bottom-left origin): the counters along the top, and in play the top of the path
    // (where the enemies come into sight).
    private const float TopRow = 92, SkyFloor = 600, Gap = 6, Edge = 8;

    /// <summary>The lowest edge (canvas y, bottom up) where a strip of this height touches nothing taken, or null when none is free.</summary>
    internal static float? FreeSlot(float height, bool play, IReadOnlyList<UiRect> taken)
    {
        float top = Input.CanvasHeight - TopRow;
        float x0 = (Input.CanvasWidth - StripWidth) / 2, x1 = x0 + StripWidth;
        bool Free(float y) => !taken.Any(r => r.X < x1 && r.XMax > x0 && r.Y < y + height + Gap && r.YMax > y - Gap);
        if (play)
        {
            for (float y = top - height; y >= SkyFloor; y -= 2)
                if (Free(y)) return y;
            return null;
        }
        for (float y = Edge; y + height <= top; y += 2)
            if (Free(y)) return y;
        return null;
    }

    /// <summary>
    /// True while the home screen (before a level or during play) is the one up, with what must stay
    /// in sight there besides buttons: its progress strip and the axe hint.
    /// </summary>
    private static bool PlayShown(out List<UiRect> keepClear)
    {
        keepClear = new List<UiRect>();
        var game = GameController.Instance;
        if (!game.IsAlive()) return false;
        var home = game.uIHomePanel.Alive();
        if (home is null || !home.GameObject.ActiveInHierarchy) return false;
        if (Shown(game.uIWinPanel) || Shown(game.uIFailPanel) || Shown(game.uIUnlockPanel) || Shown(game.uISkinPanel)
            || Shown(game.uIGetSkinPanel) || Shown(game.uIGetPowerPanel)) return false;
        foreach (var group in new[] { home.rectTrans_Progress, home.rectTrans_Center })
            if (group.Alive() is { } shown && shown.GameObject.ActiveInHierarchy) keepClear.Add(shown.ScreenRect);
        return true;
    }

    /// <summary>The shop's large picture of the chosen sword or trail: what the player is there to look at.</summary>
    private static void ShopPreview(List<UiRect> taken)
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.uISkinPanel is not UISkinPanel shop || !Shown(shop)) return;
        foreach (var picture in new[] { shop.img_Sword, shop.img_Trail })
            if (picture.Alive() is { } shown && shown.GameObject.ActiveInHierarchy) taken.Add(shown.RectTransform.ScreenRect);
    }

    private static bool Shown(Component? screen) => screen.IsAlive() && screen.GameObject.ActiveInHierarchy;

    private static bool IsAdPart(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.Name.StartsWith("AdStrip_", StringComparison.Ordinal) || p.GameObject.Name == "AdPage") return true;
        return false;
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
        // The back key that closed the Settings screen is spent: it does not also ask to leave.
        if (SettingsPage.BackKeyUsedThisFrame || Layer(PagesLayer).Transform.Find("ExitPage") is not null) return;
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
        float dt = Time.UnscaledDeltaTime;
        if (AdPageOpen)
        {
            var page = s_AdPage!;
            page.Left -= dt;
            UpdateCountdown(page);
            if (page.Left <= 0f) FinishAdPage(page);
        }
        // A press on a margin strip is the strip's, not the game's (the margins hold no UI element to
        // take it): its X closes it, and nothing behind it sees the press (on the home screen it would
        // start the walk).
        if (Input.GetMouseButtonDown(0) && s_Strips.FirstOrDefault(s => s.Root && s.InMargin is { } r && r.Contains(Input.MousePosition)) is { } hit)
        {
            Input.TakePress();
            if (CloseBox(hit.InMargin!.Value).Contains(Input.MousePosition)) RemoveStrip(hit, tell: true);
        }
        if ((s_Strips.Count > 0 || AdPageOpen) && ++s_LayOutFrames >= 6)
        {
            s_LayOutFrames = 0;
            LayOut();
        }
        if (s_Toast.IsAlive() && (s_ToastLeft -= dt) <= 0f)
        {
            EngineObject.Destroy(s_Toast);
            s_Toast = null;
        }
    }

    /// <summary>Forgets the pages (the world was cleared).</summary>
    public static void Forget()
    {
        LetterboxMargins = null;
        s_Overlay = null;
        s_AdPage = null;
        s_Strips.Clear();
        s_Toast = null;
        SettingsPage.Forget();
    }

    // ---------------------------------------------------------------- building blocks

    // The overlay's layers, bottom to top: ad strips and the Settings button, ad cards, pages
    // (the rewarded ad, exit, more games, about, settings), toasts. Whatever opens first, a page
    // covers every strip and card and a toast shows over everything.
    internal const string StripsLayer = "Strips", CardsLayer = "Cards", PagesLayer = "Pages", ToastsLayer = "Toasts";

    private static GameObject Overlay()
    {
        if (s_Overlay.IsAlive()) return s_Overlay;
        var go = new GameObject(OverlayName);
        go.Layer = Layers.NameToLayer("UI");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortOrder = SortOrder;
        EngineObject.DontDestroyOnLoad(go);
        foreach (var name in new[] { StripsLayer, CardsLayer, PagesLayer, ToastsLayer })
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
