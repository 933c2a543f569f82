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

    /// <summary>The frames from the boot screen to the home screen each show a picture; none is left black while the play scene loads.</summary>
    [WindowFact]
    public void No_frame_between_the_boot_screen_and_the_home_screen_is_black()
    {
        var shots = Enumerable.Range(0, 3).Select(i => Path.Combine(TestDisplay.ArtifactsFolder, $"boot-to-home-{i}.png")).ToArray();
        foreach (var f in shots) File.Delete(f);
        // The frame that loads the play scene, then the two after it, one screenshot each.
        var script = "[{\"until\": {\"ev\": \"scene\", \"index\": 1}, \"timeout\": 60}, "
            + string.Join(", ", shots.Select(f => $"{{\"screenshot\": \"{f.Replace("\\", "/")}\"}}")) + ", {\"quit\": true}]";
        var run = DesktopProcess.Run(script, "--window", "360x640", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var f in shots)
        {
            var image = PngImage.Load(f);
            int lit = 0, all = 0;
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8, all++)
                {
                    var p = image[x, y];
                    if (p.R + p.G + p.B > 48) lit++;
                }
            Assert.True(lit * 4 > all, $"{Path.GetFileName(f)} is black: {lit} of {all} sampled pixels lit");
        }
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
