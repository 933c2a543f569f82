using System.Globalization;
using System.Text;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// The player with a mouse in a real window: the home screen, the walk, a swing and a cut, each kept
/// as a screenshot among the test artefacts.
/// </summary>
public sealed class PlayerWindowTests
{
    private static string Shot(string name) => Path.Combine(TestDisplay.ArtifactsFolder, "player-" + name + ".png").Replace("\\", "/");

    /// <summary>Points of a swing left and right across the arena ahead, one a frame, as a hand sweeps a mouse.</summary>
    private static string Sweep(int frames)
    {
        var points = new StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            double x = 270 + 190 * Math.Sin(i * 0.22);
            double y = 560 + 120 * Math.Sin(i * 0.44 + 1);
            if (i > 0) points.Append(", ");
            points.Append(CultureInfo.InvariantCulture, $"[{x:F0}, {y:F0}]");
        }
        return points.ToString();
    }

    [WindowFact]
    public void The_walk_a_swing_and_a_cut_look_right_in_a_window()
    {
        string[] names = { "home", "walk", "swing", "cut" };
        foreach (var n in names) File.Delete(Shot(n));
        var script = $$"""
            [
              {"until": {"ev": "level"}, "timeout": 20},
              {"wait": 0.6},
              {"screenshot": "{{Shot("home")}}"},
              {"tap": [270, 560]},
              {"wait": 1.2},
              {"screenshot": "{{Shot("walk")}}"},
              {"press": [420, 520]},
              {"move": [400, 540]}, {"move": [360, 570]}, {"move": [300, 600]}, {"move": [240, 620]},
              {"screenshot": "{{Shot("swing")}}"},
              {"release": [240, 620]},
              {"drag": [{{Sweep(1500)}}], "frames_per_point": 1},
              {"until": {"ev": "slice", "cut": true}, "timeout": 1},
              {"wait": 0.2},
              {"screenshot": "{{Shot("cut")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        Assert.Empty(run.Events("log").Where(l => (string?)l["level"] == "error"));

        var walk = PngImage.Load(Shot("walk"));
        var swing = PngImage.Load(Shot("swing"));
        // The trail is the brightest thing on screen: a swing leaves a streak of near-white pixels
        // that the walk picture does not have.
        Assert.True(Bright(swing) > Bright(walk) + 400, $"swing {Bright(swing)} bright pixels, walk {Bright(walk)}");
        Assert.Contains(run.Events("slice"), s => (bool?)s["cut"] == true);
        Assert.True(File.Exists(Shot("cut")));
    }

    private static int Bright(PngImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 235 && g > 235 && b > 235) n++;
            }
        return n;
    }
}
