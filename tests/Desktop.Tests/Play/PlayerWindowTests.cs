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

    private const int SweepChunks = 12, ChunkFrames = 24;

    /// <summary>Points of a swing left and right across the arena ahead, one a frame, as a hand sweeps a mouse.</summary>
    private static string Sweep(int from, int frames)
    {
        var points = new StringBuilder();
        for (int i = from; i < from + frames; i++)
        {
            double x = 270 + 190 * Math.Sin(i * 0.22);
            double y = 560 + 120 * Math.Sin(i * 0.44 + 1);
            if (i > from) points.Append(", ");
            points.Append(CultureInfo.InvariantCulture, $"[{x:F0}, {y:F0}]");
        }
        return points.ToString();
    }

    [WindowFact]
    public void The_walk_a_swing_and_a_cut_look_right_in_a_window()
    {
        string[] names = { "home", "walk", "swing", "cut" };
        foreach (var n in names) File.Delete(Shot(n));
        // The sweep goes on in short drags with a picture after each, until the first enemy has
        // passed; the picture right after the first cut is kept.
        var sweep = new StringBuilder();
        for (int k = 0; k < SweepChunks; k++)
            sweep.Append(CultureInfo.InvariantCulture, $$"""{"drag": [{{Sweep(k * ChunkFrames, ChunkFrames)}}], "frames_per_point": 1}, {"screenshot": "{{Shot("sweep" + k)}}"},""").Append('\n');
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
              {{sweep}}
              {"quit": true}
            ]
            """;
        var run = DesktopProcess.Run(script, "--window", "540x960", "--ads", "reward");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));
        Assert.DoesNotContain(run.Events("log"), l => (string?)l["level"] == "error");

        var walk = PngImage.Load(Shot("walk"));
        var swing = PngImage.Load(Shot("swing"));
        // The swing picture is taken five frames after the walk picture: what is new in it and has the
        // trail's light cyan is the streak the blade leaves. Its length depends on how much real
        // time those frames took (a loaded machine draws fewer, longer frames and the trail's
        // lifetime is in seconds), so only a streak is asked for, not a length: no trail gives 0.
        int streak = NewTrailPixels(swing, walk);
        Assert.True(streak > 50, $"the swing left {streak} new trail pixels");
        var cut = run.Events("slice").FirstOrDefault(e => (bool?)e["cut"] == true);
        Assert.True(cut is not null, "the sweep cut nothing: " + run);
        int cutFrame = (int)cut!["f"]!;
        // A screenshot step's detail is the picture's file.
        var picture = run.Events("script").Select(e => ((int)e["f"]!, (string?)e["detail"] ?? ""))
            .First(e => e.Item1 >= cutFrame && e.Item2.Contains("player-sweep", StringComparison.Ordinal)).Item2;
        File.Copy(picture, Shot("cut"), overwrite: true);
        for (int k = 0; k < SweepChunks; k++) File.Delete(Shot("sweep" + k));
        // The cut picture shows the pieces: it differs from the picture before the sweep in much of the arena.
        Assert.True(PngImage.Load(Shot("cut")).DominantShare() < 0.9);
    }

    /// <summary>Pixels of the ground half of <paramref name="after"/> in the default trail's light cyan (over sand or grass) that were not so in <paramref name="before"/>.</summary>
    private static int NewTrailPixels(PngImage after, PngImage before)
    {
        static bool Trail((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.G > 170 && p.R < 170 && p.B - p.R > 60;
        int n = 0;
        for (int y = after.Height * 2 / 5; y < after.Height; y++)
            for (int x = 0; x < after.Width; x++)
                if (Trail(after[x, y]) && !Trail(before[x, y])) n++;
        return n;
    }
}
