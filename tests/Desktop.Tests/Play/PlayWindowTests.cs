using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The home screen over the first level and the first steps of the walk, in a real window; the pictures are kept as artefacts.</summary>
public sealed class PlayWindowTests
{
    [WindowFact]
    public void The_home_screen_stands_over_the_level_and_gives_way_to_the_walk_at_the_first_press()
    {
        var home = Path.Combine(TestDisplay.ArtifactsFolder, "play-home.png");
        var walk = Path.Combine(TestDisplay.ArtifactsFolder, "play-walk.png");
        File.Delete(home);
        File.Delete(walk);
        var script = $$"""
            [
              {"until": {"ev": "level", "level": 1}, "timeout": 60},
              {"wait_frames": 10},
              {"screenshot": "{{home.Replace("\\", "/")}}"},
              {"tap": [270, 420]},
              {"wait": 1.5},
              {"screenshot": "{{walk.Replace("\\", "/")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "360x640", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));

        var before = PngImage.Load(home);
        var after = PngImage.Load(walk);
        // The strip's first step is the current level: yellow.
        var step = before[117, 141];
        Assert.True(step.R > 200 && step.G > 180 && step.B < 90, $"strip step is {step}");
        // "PRESS TO START" is drawn in white over the level before the press, and gone after it.
        Assert.True(WhiteShare(before, 812, 840) > 0.05);
        Assert.True(WhiteShare(after, 812, 840) < 0.01);
        // The level fills the lower canvas with its ground, not one flat colour of an empty scene.
        var ground = after[20, 930];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground is {ground}");
    }

    private static double WhiteShare(PngImage image, int top, int bottom)
    {
        int white = 0, all = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 40; x < 500; x++, all++)
            {
                var p = image[x, y];
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
            }
        return (double)white / all;
    }
}
