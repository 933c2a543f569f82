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

        // Written opaque (colour type 2, RGB): see-through overlays look in the file as on screen.
        Assert.Equal(2, File.ReadAllBytes(shot)[25]);
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height)); // the canvas, whatever the window size
        // Something real is drawn: at least a twentieth of the canvas differs from its main colour.
        Assert.InRange(image.DominantShare(), 0, 0.95);
    }

    [WindowFact]
    public void Without_a_size_the_window_fits_the_monitor_and_comes_back_where_the_player_left_it()
    {
        var dir = DesktopProcess.NewFolder("place");
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "quit.json");
        File.WriteAllText(script, """[{"wait_frames": 5}, {"quit": true}]""");

        var first = DesktopProcess.RunRaw("--data-dir", data, "--script", script);
        Assert.True(first.ExitCode == 0, first.ToString());
        var prefs = Path.Combine(data, "prefs.json");
        var kept = (string?)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!["Window"];
        Assert.NotNull(kept);

        // The player moved and shrank it; the next start puts it there.
        File.WriteAllText(prefs, """{"Window": "60,70,300,533"}""");
        var second = DesktopProcess.RunRaw("--data-dir", data, "--script", script);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Window 300x533 open", second.Stdout);
        Assert.Equal("60,70,300,533", (string?)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!["Window"]);
    }

    [WindowFact]
    public void F11_switches_to_full_screen_which_the_next_start_keeps_until_F11_again()
    {
        var dir = DesktopProcess.NewFolder("full");
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "f11.json");
        File.WriteAllText(script, """[{"wait_frames": 10}, {"key": "F11"}, {"wait_frames": 10}, {"quit": true}]""");
        string Prefs() => File.ReadAllText(Path.Combine(data, "prefs.json"));

        var first = DesktopProcess.RunRaw("--data-dir", data, "--script", script);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Full screen", first.Stdout);
        Assert.Contains("\"Fullscreen\":1", Prefs());
        Assert.DoesNotContain("\"Window\"", Prefs()); // a full-screen window is no place to come back to

        var second = DesktopProcess.RunRaw("--data-dir", data, "--script", script);
        Assert.True(second.ExitCode == 0, second.ToString());
        // Full screen from the start, windowed after the key.
        int full = second.Stdout.IndexOf("Full screen", StringComparison.Ordinal), windowed = second.Stdout.IndexOf("Windowed", StringComparison.Ordinal);
        Assert.True(full >= 0 && windowed > full, second.ToString());
        Assert.Contains("\"Fullscreen\":0", Prefs());
    }
}
