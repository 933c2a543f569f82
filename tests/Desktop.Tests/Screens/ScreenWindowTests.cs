using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>
/// Every screen of the loop around play in a real window, in both languages: the pictures are kept
/// as artefacts (screens-LANG-NAME.png) and a few pixels of each are checked. The font atlas is
/// built with the whole language table at start, so no screen shown later rebuilds it.
/// </summary>
public sealed class ScreenWindowTests
{
    private static readonly string[] s_Screens = { "home", "shop-sword", "shop-trail", "win", "unlock", "fail", "power", "reward" };

    [WindowFact]
    public void Every_screen_shows_in_Chinese() => ShowEveryScreen("cn", english: false);

    [WindowFact]
    public void Every_screen_shows_in_English() => ShowEveryScreen("en", english: true);

    private static void ShowEveryScreen(string lang, bool english)
    {
        string Shot(string name) => Path.Combine(TestDisplay.ArtifactsFolder, $"screens-{lang}-{name}.png").Replace("\\", "/");
        foreach (var s in s_Screens) File.Delete(Shot(s));
        string toEnglish = english
            ? """{"click": "btn_Settings"}, {"wait": 0.3}, {"click": "btn_LanguageEN"}, {"wait": 0.3}, {"click": "btn_Close"}, {"wait": 1},"""
            : "";
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 20},
              {"wait": 0.5},
              {{toEnglish}}
              {"screenshot": "{{Shot("home")}}"},
              {"click": "UIHomePanel/btn_Skin"},
              {"wait": 1},
              {"screenshot": "{{Shot("shop-sword")}}"},
              {"click": "UISkinPanel/btn_Trails"},
              {"wait": 1},
              {"screenshot": "{{Shot("shop-trail")}}"},
              {"click": "UISkinPanel/btn_Back"},
              {"wait": 0.5},
              {"cheat": "win"},
              {"wait": 1.8},
              {"screenshot": "{{Shot("win")}}"},
              {"click": "UIWinPanel/btn_NextB"},
              {"wait": 1.8},
              {"screenshot": "{{Shot("unlock")}}"},
              {"click": "UIUnlockProgressPanel/btn_NextB"},
              {"wait": 0.5},
              {"cheat": "die"},
              {"wait": 1.8},
              {"screenshot": "{{Shot("fail")}}"},
              {"click": "UIFailPanel/btn_ReStart"},
              {"wait": 0.5},
              {"cheat": "level", "value": 5},
              {"wait": 1.8},
              {"screenshot": "{{Shot("power")}}"},
              {"click": "UIGetPowerPanel/btn_No"},
              {"wait": 0.3},
              {"cheat": "die"},
              {"wait": 0.7},
              {"click": "UIFailPanel/btn_Ads"},
              {"until": {"ev": "panel", "name": "UIWinPanel", "open": true}, "timeout": 5},
              {"wait": 1.8},
              {"click": "UIWinPanel/btn_NextB"},
              {"until": {"ev": "panel", "name": "UIGetSkinPanel", "open": true}, "timeout": 5},
              {"wait": 1.8},
              {"screenshot": "{{Shot("reward")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));

        // The atlas holds the whole language table from the start: no screen shown rebuilds it.
        var firstScreen = run.Trace.First(e => (string?)e["ev"] == "panel" && (string?)e["name"] == "UISkinPanel");
        var rebuilds = run.Trace.Where(e => (string?)e["ev"] == "log" && (int)e["f"]! >= (int)firstScreen["f"]!
                                             && ((string?)e["msg"])?.StartsWith("Font atlas:", StringComparison.Ordinal) == true).ToList();
        Assert.True(rebuilds.Count == 0, $"the font atlas was rebuilt while the screens showed: {string.Join("; ", rebuilds.Select(r => r["msg"]))}");

        var pics = s_Screens.ToDictionary(s => s, s => PngImage.Load(Shot(s)));
        // Win: the wheel's four bands, blue to red from left to right, under the pointer's hub.
        Assert.True(IsBlue(pics["win"][150, 392]), $"x2 band is {pics["win"][150, 392]}");
        Assert.True(IsRed(pics["win"][393, 392]), $"x5 band is {pics["win"][393, 392]}");
        // Win, fail, reward and power: a green ad button across the middle of the lower half.
        foreach (var (name, x, y) in new[] { ("win", 100, 482), ("fail", 95, 460), ("reward", 88, 478), ("power", 105, 478) })
            Assert.True(IsGreen(pics[name][x, y]), $"{name}: the ad button at ({x}, {y}) is {pics[name][x, y]}");
        // Shop: the current skin's cell has its yellow highlight; the tab shown is the bright blue one.
        Assert.True(IsYellow(pics["shop-sword"][32, 480]), $"highlight is {pics["shop-sword"][32, 480]}");
        Assert.True(IsTabBlue(pics["shop-trail"][300, 410]), $"trail tab is {pics["shop-trail"][300, 410]}");
        Assert.False(IsTabBlue(pics["shop-trail"][60, 410]), $"sword tab is {pics["shop-trail"][60, 410]}");
        Assert.True(IsTabBlue(pics["shop-sword"][60, 410]), $"sword tab is {pics["shop-sword"][60, 410]}");
        // Unlock: the silhouette of the level-5 sword shows none of its gold at the pommel.
        Assert.False(IsGold(pics["unlock"][205, 384]), $"the pommel shows through the silhouette: {pics["unlock"][205, 384]}");
        // Power: the home screen's skin label does not show through beside the cards.
        Assert.True(Brightness(pics["power"][480, 495]) < 60, $"the home screen shows through at the skin label: {pics["power"][480, 495]}");
        // Unlock: the bar's fill is gold from its left end.
        Assert.True(IsGold(pics["unlock"][84, 500]), $"bar is {pics["unlock"][84, 500]}");
    }

    /// <summary>
    /// The trail reward of level 10 on the unlock and reward screens (titled by its kind, a blade at
    /// the head of its arc), then the shop from level 11 with coins for a draw, its hint on the draw.
    /// </summary>
    [WindowFact]
    public void The_trail_reward_and_the_shops_hint_show()
    {
        string Shot(string name) => Path.Combine(TestDisplay.ArtifactsFolder, $"screens-{name}.png").Replace("\\", "/");
        string[] shots = { "unlock-trail", "reward-trail", "shop-hand" };
        foreach (var s in shots) File.Delete(Shot(s));
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 20},
              {"cheat": "level", "value": 10},
              {"wait": 0.5},
              {"cheat": "win"},
              {"until": {"ev": "panel", "name": "UIWinPanel", "open": true}, "timeout": 5},
              {"wait": 3.5},
              {"click": "UIWinPanel/btn_NextB"},
              {"wait": 0.9},
              {"screenshot": "{{Shot("unlock-trail")}}"},
              {"until": {"ev": "panel", "name": "UIGetSkinPanel", "open": true}, "timeout": 5},
              {"wait": 1.8},
              {"screenshot": "{{Shot("reward-trail")}}"},
              {"click": "UIGetSkinPanel/btn_No"},
              {"wait": 0.5},
              {"cheat": "coins", "value": 800},
              {"click": "UIHomePanel/btn_Skin"},
              {"wait": 1},
              {"screenshot": "{{Shot("shop-hand")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        var pics = shots.ToDictionary(s => s, s => PngImage.Load(Shot(s)));
        // The reward: the arc's gold head and the steel of the blade that sweeps it.
        Assert.True(IsGold(pics["reward-trail"][340, 330]), $"the trail's head is {pics["reward-trail"][340, 330]}");
        Assert.True(IsSteel(pics["reward-trail"][340, 372]), $"the blade at the trail's head is {pics["reward-trail"][340, 372]}");
    }

    private static bool IsSteel((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 200;

    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 180 && p.R < 120;
    private static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 120;
    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 20;
    private static bool IsYellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 170 && p.B < 100;
    private static bool IsGold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 130 && p.B < 100;
    private static bool IsTabBlue((byte R, byte G, byte B, byte A) p) => p.B > 220 && p.R < 110 && p.G > 90;
    private static int Brightness((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B));
}
