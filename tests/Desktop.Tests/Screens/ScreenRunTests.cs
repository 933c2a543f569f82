/*
 * Plays one scripted headless session that wins level 1 by a cheat and clicks through the win,
 * unlock and skin screens, then checks the save file and a dumped label. The script waits for a
 * panel to open before it clicks in it, and 1.6 seconds more before a next button.
 */
using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>The loop around play as a headless run from an empty data folder, as a player's first session.</summary>
public sealed class ScreenRunTests
{
    [Fact]
    public void A_won_first_level_clicked_through_win_and_unlock_screens_saves_level_two_and_fifty_coins()
    {
        var run = DesktopProcess.Run("""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 15},
              {"wait": 0.5},
              {"cheat": "win"},
              {"until": {"ev": "panel", "name": "UIWinPanel", "open": true}, "timeout": 5},
              {"wait": 1.6},
              {"click": "UIWinPanel/btn_NextB"},
              {"until": {"ev": "panel", "name": "UIUnlockProgressPanel", "open": true}, "timeout": 5},
              {"wait": 1.6},
              {"dump": "object", "path": "UIUnlockProgressPanel/slider/tmp_Progress"},
              {"click": "UIUnlockProgressPanel/btn_NextB"},
              {"until": {"ev": "level", "level": 2}, "timeout": 5},
              {"click": "UIHomePanel/btn_Skin"},
              {"until": {"ev": "panel", "name": "UISkinPanel", "open": true}, "timeout": 5},
              {"click": "UISkinPanel/btn_Back"},
              {"until": {"ev": "panel", "name": "UISkinPanel", "open": false}, "timeout": 5}
            ]
            """, "--headless");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        // Read from disk after the run has ended, so these values are what the game saved and not
        // what it held in memory.
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(run.DataDir, "PlayerData")))!;
        Assert.Equal(2, (int)save["_level"]!);
        Assert.Equal(50, (int)save["_coin"]!);
        // One win out of the five that fill the bar gives 20%; Single also requires that the
        // script's one dump step left exactly one record.
        var progress = run.Events("dump").Single();
        Assert.Equal("20%", (string?)progress["data"]!["text"]);
    }
}
