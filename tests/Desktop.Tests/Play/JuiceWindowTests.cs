using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// Level 3 played by the bot in a real window at both shipped sizes, kept as picture sequences: a
/// cut with its flash, a gunner's wind-up glow running into a slow area and a coin's "+20" flying
/// into the counter, and the end-line celebration. Each sequence is read back for what the player
/// must see in it.
/// </summary>
public sealed class JuiceWindowTests
{
    private static string Shot(string size, string name, int i) =>
        Path.Combine(TestDisplay.ArtifactsFolder, $"juice-{size}-{name}-{i:00}.png").Replace("\\", "/");

    private static string Sequence(string size, string name, int count, int framesApart)
    {
        var steps = new List<string>();
        for (int i = 0; i < count; i++)
        {
            if (i > 0) steps.Add($$"""{"wait_frames": {{framesApart}}}""");
            steps.Add($$"""{"screenshot": "{{Shot(size, name, i)}}"}""");
        }
        return string.Join(",\n", steps);
    }

    private static int Count(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> match, int top = 0, int bottom = -1)
    {
        int n = 0;
        if (bottom < 0) bottom = image.Height;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(image[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void Cuts_threats_coins_slow_areas_and_the_win_read_in_a_window_at_both_sizes()
    {
        foreach (var size in new[] { "540x960", "409x728" })
        {
            foreach (var old in Directory.GetFiles(TestDisplay.ArtifactsFolder, $"juice-{size}-*.png")) File.Delete(old);
            var script = $$"""
                [
                  {"until": {"ev": "level", "level": 1}, "timeout": 60},
                  {"cheat": "level", "value": 3},
                  {"until": {"ev": "level", "level": 3}, "timeout": 20},
                  {"wait_frames": 20},
                  {"autoplay": true},
                  {"until": {"ev": "enemy"}, "timeout": 30},
                  {{Sequence(size, "cut", 4, 2)}},
                  {"until": {"ev": "sound", "id": "Charge"}, "timeout": 30},
                  {{Sequence(size, "threat", 24, 4)}},
                  {"until": {"ev": "panel", "name": "UIWinPanel", "open": true}, "timeout": 60},
                  {{Sequence(size, "win", 12, 4)}},
                  {"quit": true}
                ]
                """;
            var run = DesktopProcess.Run(script, "--window", size, "--ads", "none", "--seed", "1");
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.All(run.Steps, s => Assert.Equal("ok", s.Status));

            // The cut: a white flash where the blade went through, gone a few frames later.
            static bool White((byte R, byte G, byte B, byte A) p) => p.R > 245 && p.G > 245 && p.B > 245;
            int flash = Math.Max(Count(PngImage.Load(Shot(size, "cut", 0)), White, 200, 760), Count(PngImage.Load(Shot(size, "cut", 1)), White, 200, 760));
            int after = Count(PngImage.Load(Shot(size, "cut", 3)), White, 200, 760);
            Assert.True(flash > after + 1500, $"{size}: {flash} white pixels at the cut, {after} after");

            // The wind-up: the muzzle's warm glow shows at the start; a slow area's cyan field is in
            // view; the coin counter at the top left changes as the "+20" lands.
            static bool Glow((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 170 && p.B < 140;
            Assert.True(Count(PngImage.Load(Shot(size, "threat", 1)), Glow, 150, 800) > 60, $"{size}: no muzzle glow");
            static bool Field((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.G > 190 && p.R < 190;
            Assert.True(Enumerable.Range(0, 24).Any(i => Count(PngImage.Load(Shot(size, "threat", i)), Field, 300, 900) > 3000), $"{size}: no slow area field");
            static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G > 190 && p.B < 120;
            int counterBefore = Count(PngImage.Load(Shot(size, "threat", 0)), Gold, 20, 80);
            int counterAfter = Count(PngImage.Load(Shot(size, "threat", 23)), Gold, 20, 80);
            Assert.NotEqual(counterBefore, counterAfter);

            // The celebration: confetti over the win screen, the screen itself still coming in.
            static bool Pink((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G < 110 && p.B > 80 && p.B < 140;
            Assert.True(Count(PngImage.Load(Shot(size, "win", 3)), Pink, 0, 960) > 40, $"{size}: no confetti");
            var opening = PngImage.Load(Shot(size, "win", 0));
            var settled = PngImage.Load(Shot(size, "win", 11));
            // Under the screen the scene is still bright in its first frame, darkened once it is in.
            static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
            Assert.True(Brightness(opening[30, 900]) > Brightness(settled[30, 900]) + 60, $"{size}: the win screen covered the scene at once");
        }
    }
}
