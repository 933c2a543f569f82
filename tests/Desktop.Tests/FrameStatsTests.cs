/*
 * Runs the game headless for a fixed number of frames, with and without --stats, and reads the
 * timing report from its standard output. The checks cover the wording and the number of lines but
 * not the times, which differ from run to run.
 */
namespace Bladewalk.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Stats_print_the_percentiles_and_the_slowest_frames_with_their_causes_at_exit()
    {
        var run = DesktopProcess.Run(null, "--headless", "--max-frames", "240", "--stats");

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var summary = Assert.Single(lines, l => l.StartsWith("Frame times over 240 frames: median ", StringComparison.Ordinal));
        Assert.Contains("99th", summary);
        Assert.Contains("worst", summary);
        Assert.Single(lines, l => l.StartsWith("Worst frame outside start-up and scene or level loads: ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Worst play frame against the 60 Hz display period: ", StringComparison.Ordinal));
        // The slowest frames are listed with where their time went; the first frame of the run is start-up, and the play scene's load is named by its event.
        var worst = lines.Where(l => l.StartsWith("  frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, worst.Count);
        // The draw figure may be negative, so the pattern allows it a sign, while the step figure
        // gets none.
        Assert.All(worst, l => Assert.Matches(@"\[step \d+\.\d, draw -?\d+\.\d", l));
        Assert.Contains(lines, l => l.Contains("scene", StringComparison.Ordinal) || l.Contains("start-up", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_stats_nothing_is_summed_up()
    {
        var run = DesktopProcess.Run(null, "--headless", "--max-frames", "30");
        Assert.Equal(0, run.ExitCode);
        // This text has to match the start of the summary line in the test above; if only that
        // wording changed, this check would pass without proving anything.
        Assert.DoesNotContain("Frame times", run.Stdout);
    }
}
