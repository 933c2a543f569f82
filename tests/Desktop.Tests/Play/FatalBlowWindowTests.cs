using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// A death in a real window, kept as a picture sequence among the test artefacts: the blow stays in
/// view for a moment before the fail screen has come in over it.
/// </summary>
public sealed class FatalBlowWindowTests
{
    private static string Shot(string name) => Path.Combine(TestDisplay.ArtifactsFolder, "death-" + name + ".png").Replace("\\", "/");

    [WindowFact]
    public void A_death_shows_the_blow_before_the_fail_screen_covers_it()
    {
        string[] names = { "0-blow", "1-stop", "2-knock", "3-enter", "4-entering", "5-screen" };
        foreach (var n in names) File.Delete(Shot(n));
        var script = $$"""
            [
              {"until": {"ev": "level"}, "timeout": 20},
              {"wait": 0.6},
              {"tap": [270, 560]},
              {"until": {"ev": "panel", "name": "UIFailPanel", "open": true}, "timeout": 30},
              {"screenshot": "{{Shot(names[0])}}"},
              {"wait_frames": 4},
              {"screenshot": "{{Shot(names[1])}}"},
              {"wait_frames": 8},
              {"screenshot": "{{Shot(names[2])}}"},
              {"wait_frames": 8},
              {"screenshot": "{{Shot(names[3])}}"},
              {"wait_frames": 8},
              {"screenshot": "{{Shot(names[4])}}"},
              {"wait": 0.5},
              {"screenshot": "{{Shot(names[5])}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "none");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        Assert.DoesNotContain(run.Events("log"), l => (string?)l["level"] == "error");
        // Until the screen has come in, the arena is seen: the early pictures differ from the last one
        // over much of the canvas; the last one is the fail screen over a dimmed arena.
        var screen = PngImage.Load(Shot(names[5]));
        foreach (var early in names[..3])
            Assert.True(ChangedShare(PngImage.Load(Shot(early)), screen) > 0.3, early + " is already covered by the fail screen");
    }

    /// <summary>The share of pixels that differ clearly between two pictures of one size.</summary>
    private static double ChangedShare(PngImage a, PngImage b)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return changed / (double)(a.Width * a.Height);
    }
}
