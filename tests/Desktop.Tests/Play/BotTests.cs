using System.Text.Json.Nodes;
using Bladewalk.Game;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The built-in player: it plays through the pointer alone and wins level after level, screens and all.</summary>
public sealed class BotTests
{
    [Fact]
    public void Autoplay_from_an_empty_data_folder_wins_levels_one_to_twelve_in_a_row_and_the_save_ends_at_thirteen()
    {
        const string script = """
            [
              {"autoplay": true},
              {"until": {"ev": "level", "level": 13}, "timeout": 900},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--headless", "--seed", "5");
        Assert.True(run.ExitCode == 0, run.ToString());
        var reports = run.Events("bot").ToList();
        Assert.Equal(Enumerable.Range(1, 12), reports.Select(r => (int)r["level"]!));
        Assert.All(reports, r => Assert.Equal("win", (string?)r["outcome"]));
        // The boss level and an ability level are among them, and nothing was done by cheats.
        Assert.Contains(reports, r => (int)r["slot"]! == GameData.BossSlot);
        Assert.Contains(reports, r => GameData.IsAbilityLevelName((string?)r["name"]));
        Assert.DoesNotContain(run.Events("script"), e => ((string?)e["detail"] ?? "").Contains("cheat", StringComparison.Ordinal));
        Assert.Contains(run.Events("panel"), e => (string?)e["name"] == "UIWinPanel" && (bool?)e["open"] == true);

        var saved = PlayerData.ReadRecord(File.ReadAllText(Path.Combine(run.DataDir, "PlayerData")), out var problem);
        Assert.Null(problem);
        Assert.Equal(13, saved!._level);
    }

    /// <summary>A level of every tier, each from the bot's own play; kept as artefacts and compared by their skies.</summary>
    [WindowFact]
    public void Every_tier_looks_its_own_and_a_cut_shows_in_play()
    {
        var folder = Path.Combine(TestDisplay.ArtifactsFolder, "tiers");
        Directory.CreateDirectory(folder);
        var steps = new JsonArray { new JsonObject { ["until"] = new JsonObject { ["ev"] = "scene", ["index"] = 1 }, ["timeout"] = 20 } };
        var shots = new List<string>();
        for (int tier = 0; tier < 10; tier++)
        {
            // Level 3 of each block of ten: its slot's sky tier is the block's (the sky changes between levels 11 and 12).
            int level = tier * 10 + 3;
            var shot = Path.Combine(folder, $"tier{tier}-level{level}.png").Replace("\\", "/");
            shots.Add(shot);
            steps.Add(new JsonObject { ["cheat"] = "level", ["value"] = level });
            steps.Add(new JsonObject { ["autoplay"] = true });
            steps.Add(new JsonObject { ["wait"] = 2.5 });
            steps.Add(new JsonObject { ["screenshot"] = shot });
            steps.Add(new JsonObject { ["autoplay"] = false });
        }
        var cut = Path.Combine(folder, "cut.png").Replace("\\", "/");
        steps.Add(new JsonObject { ["cheat"] = "level", ["value"] = 13 });
        steps.Add(new JsonObject { ["autoplay"] = true });
        steps.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "slice", ["cut"] = true }, ["timeout"] = 30 });
        steps.Add(new JsonObject { ["wait_frames"] = 6 });
        steps.Add(new JsonObject { ["screenshot"] = cut });
        steps.Add(new JsonObject { ["quit"] = true });

        var run = DesktopProcess.Run(steps.ToJsonString(), "--window", "540x960", "--seed", "2", "--ads", "fail");
        Assert.True(run.ExitCode == 0, run.ToString());
        var skies = shots.Select(s => PngImage.Load(s)).Select(p =>
        {
            Assert.InRange(p.DominantShare(), 0, 0.9);
            return p[270, 200];
        }).ToList();
        // No two tiers share a sky.
        for (int a = 0; a < skies.Count; a++)
            for (int b = a + 1; b < skies.Count; b++)
                Assert.True(Math.Abs(skies[a].R - skies[b].R) + Math.Abs(skies[a].G - skies[b].G) + Math.Abs(skies[a].B - skies[b].B) > 24,
                    $"tiers {a} and {b} have the same sky {skies[a]}");
        Assert.InRange(PngImage.Load(cut).DominantShare(), 0, 0.9);
    }
}
