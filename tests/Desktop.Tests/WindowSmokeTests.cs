using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_game_window_opens_draws_a_picture_takes_a_screenshot_and_quits()
    {
        var shot = Path.Combine(TestDisplay.ArtifactsFolder, "window-smoke.png");
        File.Delete(shot);
        var script = $$"""
            [
              {"wait_frames": 20},
              {"screenshot": "{{shot.Replace("\\", "/")}}"},
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "360x640");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("ok", run.Steps[1].Status);

        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height)); // the canvas, whatever the window size
        // Something real is drawn: at least a twentieth of the canvas differs from its main colour.
        Assert.InRange(image.DominantShare(), 0, 0.95);
    }
}
