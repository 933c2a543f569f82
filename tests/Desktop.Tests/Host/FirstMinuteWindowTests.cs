/*
 * Runs the game as a separate process under a JSON script and judges it by what it leaves behind.
 * A script waits for trace events, clicks or cheats its way to a screen, dumps UI rectangles and
 * takes screenshots, then quits. DesktopProcess.Run returns a GameRun, AssertRanWell checks it
 * first, and only then do Rect and Count read the dumps and the pixels. A path given to Rect must
 * have been dumped by that test's script. One test hides the system's fonts and, where it can,
 * builds its own process start to do so.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>
/// A new player's first minute in a real window: the first ten seconds after launch, the home screen
/// with an ad strip up, each kind of ad, the Settings screen in both languages, and the labels with
/// the system's fonts hidden. The screenshots are kept as artefacts (firstmin-*.png) and a few of
/// their pixels checked: the hero and the start prompt stay in sight while strips show, and no ad
/// covers the window.
/// </summary>
public sealed class FirstMinuteWindowTests
{
    /// <summary>
    /// The path is pasted into JSON strings, where a backslash would start an escape, hence the
    /// forward slashes. The script and the later PngImage.Load both call this, so they agree on the
    /// file.
    /// </summary>
    private static string Shot(string name) => Path.Combine(TestDisplay.ArtifactsFolder, $"firstmin-{name}.png").Replace("\\", "/");

    /// <summary>The rectangle a dump step wrote for a UI path: x, y from the top, width, height (canvas pixels).</summary>
    private static (float X, float Y, float W, float H) Rect(GameRun run, string path)
    {
        // With several dumps of one path the last one counts. A missing dump throws with the whole
        // run in the message, since the cause is usually in the game's output.
        var dump = run.Events("dump").LastOrDefault(d => (string?)d["path"] == path) ?? throw new InvalidOperationException($"no dump of {path}\n{run}");
        var r = dump["data"]!["rect"]!.AsArray();
        return ((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch don't overlap: a strip from y 0 to
    /// 100 and a prompt starting at y 100 give false.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Counts the matching pixels of the rectangle, clipped to the image; a rectangle wholly
    /// outside gives 0. Fractions widen the area to whole pixels: X 10.5 with W 4 covers columns 10
    /// to 14.
    /// </summary>
    private static int Count(PngImage image, (float X, float Y, float W, float H) r, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = (int)Math.Max(0, r.Y); y < Math.Min(image.Height, r.Y + r.H); y++)
            for (int x = (int)Math.Max(0, r.X); x < Math.Min(image.Width, r.X + r.W); x++)
                if (match(image[x, y])) n++;
        return n;
    }

    // The hero stands on the path in the lower middle of the canvas: the red tunic.
    private static readonly (float, float, float, float) s_Hero = (225, 630, 90, 100);
    /// <summary>
    /// Needs strong red with little green and blue: (200, 40, 60) counts, (200, 120, 60) doesn't.
    /// </summary>
    private static bool Red((byte R, byte G, byte B, byte A) c) => c.R > 160 && c.G < 90 && c.B < 110;
    /// <summary>
    /// Only near-white counts, so the blended edges of letters are left out and the text limits in
    /// the tests rest on solid strokes.
    /// </summary>
    private static bool White((byte R, byte G, byte B, byte A) c) => c.R > 225 && c.G > 225 && c.B > 225;

    /// <summary>
    /// Call this before reading dumps or screenshots: a step that failed would otherwise surface as
    /// a missing file or dump. The run's text goes into each message because the game's own output
    /// is gone once the test ends.
    /// </summary>
    private static void AssertRanWell(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.True(s.Status == "ok", $"step {s.Step}: {s.Status} {s.Detail}\n{run}"));
    }

    [WindowFact]
    public void The_first_ten_seconds_show_no_full_window_ad_and_the_strips_keep_the_hero_and_the_start_prompt_in_sight()
    {
        // Two windows of nearly the same shape, one smaller. The rectangles and limits below are
        // used unscaled for both.
        foreach (var size in new[] { "540x960", "409x728" })
        {
            // Puts the size in the file name, so the second pass doesn't overwrite the first one's
            // screenshots.
            string S(string name) => Shot($"launch-{size}-{name}");
            // The double dollar leaves single braces to the JSON and makes double braces the
            // inserted values. The card must be dumped and captured between its open and closed
            // log lines; the strips are measured only after it has closed.
            var script = $$"""
                [
                  {"wait_frames": 60}, {"screenshot": "{{S("01s")}}"},
                  {"until": {"ev": "log", "msg": "Host: ad page NativeStartAD at OpenGame open (3 s)"}, "timeout": 20},
                  {"wait_frames": 30},
                  {"dump": "object", "path": "AdPage"},
                  {"screenshot": "{{S("start-card")}}"},
                  {"until": {"ev": "log", "msg": "Host: ad page NativeStartAD at OpenGame closed after the end"}, "timeout": 5},
                  {"wait_frames": 10},
                  {"dump": "object", "path": "UIHomePanel/rectTrans_Bottom/tmp_Start"},
                  {"dump": "object", "path": "AdStrip_NativeAD_S_Banner"},
                  {"screenshot": "{{S("home-strips")}}"},
                  {"wait_frames": 120}, {"screenshot": "{{S("08s")}}"},
                  {"wait_frames": 120}, {"screenshot": "{{S("10s")}}"},
                  {"quit": true}
                ]
                """;
            var run = DesktopProcess.Run(script, "--window", size);
            AssertRanWell(run);
            // 660 frames, eleven seconds at 60 frames a second. The waits on log lines have no
            // fixed length, so a slow start-up would show here.
            Assert.True((int)run.Events("exit").Last()["f"]! <= 11 * 60, "the script should span the first ten seconds");

            // The start-up ad is a small card; nothing covers the window.
            var card = Rect(run, "AdPage");
            // At the limit the card takes 84,000 of the 518,400 pixels of a 540x960 window, about
            // 16%.
            Assert.True(card.W <= 420 && card.H <= 200, $"start-up ad card {card}");
            // The 01s picture is left out: it is kept to look at, not checked.
            foreach (var name in new[] { "start-card", "home-strips", "08s", "10s" })
            {
                var image = PngImage.Load(S(name));
                Assert.True(image.DominantShare() < 0.4, $"{name} ({size}) looks covered: dominant share {image.DominantShare():0.00}");
            }

            // The strip sits in the sky: clear of the start prompt and the hero, and both still show.
            var prompt = Rect(run, "UIHomePanel/rectTrans_Bottom/tmp_Start");
            var strip = Rect(run, "AdStrip_NativeAD_S_Banner");
            // Checks the layout by rectangles; the pixel counts below also catch anything else
            // drawn over the hero or the prompt.
            Assert.False(Overlap(strip, prompt) || Overlap(strip, s_Hero), $"strip {strip} over the prompt {prompt} or the hero");
            Assert.True(strip.Y + strip.H <= 360, $"strip {strip} reaches down into the arena");
            var home = PngImage.Load(S("home-strips"));
            // The hero's box holds 9,000 pixels, so 400 red ones ask for a visible tunic, not a
            // full box.
            int hero = Count(home, s_Hero, Red), text = Count(home, prompt, White);
            Assert.True(hero > 400, $"the hero shows {hero} red pixels ({size})");
            Assert.True(text > 500, $"the start prompt shows {text} white pixels ({size})");
        }
    }

    [WindowFact]
    public void Each_kind_of_ad_shows_as_a_card_or_strip_that_leaves_the_screens_buttons_free()
    {
        // Waits for the start-up ad to close first, because the later ads use the same AdPage
        // path. The rewarded ad is closed by its button and must answer False; the interstitial is
        // left to end by itself. The 90 frames after the win panel opens come before its strip and
        // buttons are measured.
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 20},
              {"until": {"ev": "log", "msg": "Host: ad page NativeStartAD at OpenGame closed after the end"}, "timeout": 8},
              {"cheat": "ad", "value": 2},
              {"wait_frames": 60},
              {"screenshot": "{{Shot("ad-rewarded")}}"},
              {"click": "AdPage/btn_Close"},
              {"until": {"ev": "log", "msg": "Ad GetMulCoin answered: False"}, "timeout": 5},
              {"cheat": "ad", "value": 13},
              {"wait_frames": 20},
              {"dump": "object", "path": "AdPage"},
              {"screenshot": "{{Shot("ad-interstitial")}}"},
              {"until": {"ev": "log", "msg": "Host: ad page InsertAD at ChangeShopTab closed after the end"}, "timeout": 5},
              {"cheat": "win"},
              {"until": {"ev": "panel", "name": "UIWinPanel", "open": true}, "timeout": 10},
              {"wait_frames": 90},
              {"dump": "object", "path": "AdStrip_NativeAD_L_ShowWinPanel"},
              {"dump": "object", "path": "UIWinPanel/btn_NextB"},
              {"dump": "object", "path": "UIWinPanel/btn_Ads"},
              {"screenshot": "{{Shot("ad-win-native")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "ask");
        AssertRanWell(run);

        // The rewarded ad: a card over the dimmed game, the close said no reward and gave none.
        Assert.DoesNotContain(run.Events("log"), r => (string?)r["msg"] == "AdEventInterface-onUserReward-RewardVideoAD");
        var rewarded = PngImage.Load(Shot("ad-rewarded"));
        Assert.True(rewarded.DominantShare() < 0.4, $"the game should show around the rewarded ad: {rewarded.DominantShare():0.00}");

        // This script dumps AdPage only during the interstitial, so the rectangle can't be the
        // rewarded card's.
        var interstitial = Rect(run, "AdPage");
        Assert.True(interstitial.W <= 420 && interstitial.H <= 200, $"interstitial card {interstitial}");

        var strip = Rect(run, "AdStrip_NativeAD_L_ShowWinPanel");
        foreach (var button in new[] { "UIWinPanel/btn_NextB", "UIWinPanel/btn_Ads" })
            Assert.False(Overlap(strip, Rect(run, button)), $"the strip {strip} covers {button} {Rect(run, button)}");
    }

    [WindowFact]
    public void The_settings_screen_shows_in_Chinese_and_in_English()
    {
        // Captures the Chinese screen before the click on the English button, then closes the page
        // with Escape. The home-en picture is only kept as an artefact.
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 20},
              {"wait_frames": 30},
              {"click": "SettingsButton/btn_Settings"},
              {"wait_frames": 10},
              {"screenshot": "{{Shot("settings-cn")}}"},
              {"click": "SettingsPage/btn_LanguageEN"},
              {"wait_frames": 30},
              {"screenshot": "{{Shot("settings-en")}}"},
              {"key": "Escape"},
              {"wait_frames": 10},
              {"screenshot": "{{Shot("home-en")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "409x728", "--ads", "reward");
        AssertRanWell(run);
        // Escape must close the Settings page and go no further: reaching the home screen's exit
        // question would log this text.
        Assert.DoesNotContain(run.Events("log"), r => ((string?)r["msg"] ?? "").Contains("Host: exit confirm", StringComparison.Ordinal));
        foreach (var lang in new[] { "cn", "en" })
        {
            var image = PngImage.Load(Shot($"settings-{lang}"));
            // One pixel left of the title's box, which starts at x 180, so letters in either
            // language don't hide the ribbon's colour.
            var ribbon = image[150, 100];
            Assert.True(ribbon.R > 200 && ribbon.G > 140 && ribbon.B < 90, $"{lang}: the ribbon title is gold, not {ribbon}");
            int title = Count(image, (180, 85, 180, 60), White);
            Assert.True(title > 150, $"{lang}: the title shows {title} white pixels");
        }
    }

    [WindowFact]
    public void With_the_systems_fonts_hidden_the_game_shows_its_labels_in_its_own_font()
    {
        // Shows both languages, so that the font is tried on Chinese as well as Latin letters.
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 20},
              {"wait_frames": 60},
              {"dump": "object", "path": "UIHomePanel/rectTrans_Bottom/tmp_Start"},
              {"screenshot": "{{Shot("nofonts-home-cn")}}"},
              {"click": "SettingsButton/btn_Settings"},
              {"click": "SettingsPage/btn_LanguageEN"},
              {"wait_frames": 20},
              {"screenshot": "{{Shot("nofonts-settings-en")}}"},
              {"quit": true}
            ]
            """;
        var run = RunWithoutSystemFonts(script, out string how);
        AssertRanWell(run);
        var warnings = run.Events("log").Where(r => (string?)r["level"] == "warning").Select(r => (string)r["msg"]!).ToArray();
        Assert.DoesNotContain(warnings, w => w.Contains("font", StringComparison.OrdinalIgnoreCase));
        // Every atlas came from the game's own font, which holds every character the game shows.
        var atlases = run.Events("log").Select(r => (string?)r["msg"] ?? "").Where(m => m.StartsWith("Font atlas:", StringComparison.Ordinal)).ToArray();
        // Needed before the next check, which would pass on an empty list.
        Assert.NotEmpty(atlases);
        Assert.All(atlases, a => Assert.Contains("NotoSansCJKsc-Subset.otf", a));

        var home = PngImage.Load(Shot("nofonts-home-cn"));
        int ink = Count(home, Rect(run, "UIHomePanel/rectTrans_Bottom/tmp_Start"), White);
        // The message names the way the fonts were hidden, since the two ways can fail for
        // different causes.
        Assert.True(ink > 500, $"the Chinese start prompt shows {ink} white pixels ({how})");
        var settings = PngImage.Load(Shot("nofonts-settings-en"));
        Assert.True(Count(settings, (180, 85, 180, 60), White) > 150, $"the English Settings title is missing ({how})");
    }

    /// <summary>
    /// The game in a private mount namespace with an empty folder over /usr/share/fonts (root, where
    /// unshare works), else with the system font list pointed at nothing.
    /// </summary>
    private static GameRun RunWithoutSystemFonts(string script, out string how)
    {
        // Probe comes last because it starts a process; the cheaper conditions rule out other
        // systems and users first.
        bool canHide = OperatingSystem.IsLinux() && Environment.UserName == "root" && Directory.Exists("/usr/share/fonts") && Probe();
        how = canHide ? "/usr/share/fonts hidden" : "BLADEWALK_SYSTEM_FONTS empty";
        if (!canHide) return DesktopProcess.Run(script, new Dictionary<string, string?> { ["BLADEWALK_SYSTEM_FONTS"] = "", ["BLADEWALK_FONT"] = null }, "--window", "540x960", "--ads", "reward");

        // Script, trace and player data share a new folder, so nothing is carried over from
        // another run.
        var dir = DesktopProcess.NewFolder("nofonts");
        var file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, script);
        var trace = Path.Combine(dir, "trace.jsonl");
        var psi = DesktopProcess.StartInfo(dir, new[] { "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", file, "--window", "540x960", "--fixed-step", "--ads", "reward" });
        // Copies the game's whole command before psi is turned into the unshare call; clearing the
        // arguments first would lose it.
        var game = new List<string> { psi.FileName };
        game.AddRange(psi.ArgumentList);
        psi.FileName = "unshare";
        psi.ArgumentList.Clear();
        // The shell takes the first word after its script as $0 and the rest as $@, so the game's
        // path and arguments pass through unsplit. The mount exists only in the new namespace. If
        // it fails, && keeps the game from starting; exec makes the game's exit code the one read
        // below.
        foreach (var a in new[] { "-m", "sh", "-c", "mount -t tmpfs none /usr/share/fonts && exec \"$0\" \"$@\"" }) psi.ArgumentList.Add(a);
        foreach (var a in game) psi.ArgumentList.Add(a);
        // Keeps a value inherited from the test's own environment from reaching the game.
        psi.Environment.Remove("BLADEWALK_FONT");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a full pipe would otherwise block it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole tree, so that no child of the started process outlives the test.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not end"); }
        p.WaitForExit();
        // Result waits until each stream has been read to its end, so the record holds the full
        // output.
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result, Path.Combine(dir, "data"), trace);
    }

    // Whether this machine lets a process hide a folder in a mount namespace of its own.
    private static bool Probe()
    {
        // A machine without unshare throws Win32Exception at the start, which counts as a no and
        // leads to the fallback.
        try
        {
            // Tries the same mount as the real run and also checks that the folder then lists
            // nothing, so success means the fonts are really out of sight.
            using var p = Process.Start(new ProcessStartInfo("unshare", new[] { "-m", "sh", "-c", "mount -t tmpfs none /usr/share/fonts && test -z \"$(ls -A /usr/share/fonts)\"" })
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            // HasExited is asked first because ExitCode throws while the process runs; no end
            // within ten seconds counts as a no.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
