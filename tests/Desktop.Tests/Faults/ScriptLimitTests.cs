/*
 * Runs the desktop game headless on scripts with extreme values and judges it from outside, by its
 * exit code, its console text and the sizes of its trace and log. Numbers out of range must end
 * the run with exit 2 and a plain message, while huge strings must be shortened wherever they are
 * written. The window tests at the end start no process: they call the fitting function directly
 * with plain sizes.
 */
using static Bladewalk.Desktop.Tests.Faults.FaultFixtures;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>Script values out of range are refused when the script is read; values of any length are quoted short.</summary>
public sealed class ScriptLimitTests
{
    /// <summary>
    /// Each message is matched as a part of stderr, so a row may leave out the "step 0" prefix. In
    /// the first row 2 points of 2,000,000,000 frames make 4,000,000,000, which is past the
    /// 2,147,483,647 an int can hold.
    /// </summary>
    [Theory]
    [InlineData("""[{"drag": [[1, 2], [3, 4]], "frames_per_point": 2000000000}]""", "step 0 (drag): 2 points of 2000000000 frames each is more frames than a run can count")]
    [InlineData("""[{"cheat": "ad", "value": 999}]""", "step 0 (cheat): cheat \"ad\" needs a whole number from 0 to 15, not 999")]
    [InlineData("""[{"cheat": "ad", "value": -1}]""", "cheat \"ad\" needs a whole number from 0 to 15, not -1")]
    [InlineData("""[{"cheat": "ad"}]""", "step 0 (cheat): cheat \"ad\" needs a \"value\"")]
    [InlineData("""[{"cheat": "coins", "value": -5}]""", "cheat \"coins\" needs a whole number of at least 0, not -5")]
    [InlineData("""[{"cheat": "level", "value": 0}]""", "step 0 (cheat): cheat \"level\" needs a whole number from 1 to 2147483646, not 0")]
    [InlineData("""[{"wait": 1e308}]""", "step 0 (wait): \"wait\" must be a number of seconds from 0 to 35,791,394, not 1e308")]
    [InlineData("""[{"until": {"ev": "level"}, "timeout": 1e300}]""", "step 0 (until): \"timeout\" must be a number of seconds above 0 to 35,791,394")]
    [InlineData("""[{"ads": "always"}]""", "step 0 (ads): \"ads\" must be ask, reward, fail or none, not \"always\"")]
    public void Out_of_range_numbers_are_refused_when_the_script_is_read(string script, string message)
    {
        var run = DesktopProcess.Run(script, "--headless");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.False(HasStackTrace(run.Stderr), run.ToString());
    }

    [Fact]
    public void A_host_message_of_megabytes_is_quoted_short_in_the_console_log_and_trace()
    {
        var arg = new string('x', 2_000_000);
        // With two dollar signs only double braces interpolate, so the single braces stay as JSON.
        var run = DesktopProcess.Run($$"""[{"wait_frames": 2}, {"host": "GameController.NoSuchMethod", "arg": "{{arg}}"}]""", "--headless");
        // The lower bound of 1 keeps a run that wrote nothing from passing. One full quote of the
        // argument would be 100 times the upper bound.
        Assert.InRange(run.Stdout.Length + run.Stderr.Length, 1, 20_000);
        Assert.InRange(new FileInfo(run.TracePath!).Length, 1, 100_000);
        Assert.InRange(new FileInfo(Path.Combine(run.DataDir, "log.txt")).Length, 1, 20_000);
    }

    [Fact]
    public void A_click_path_of_megabytes_is_quoted_short_in_the_console_log_and_trace()
    {
        var path = "Canvas/" + new string('x', 2_000_000);
        var run = DesktopProcess.Run($$"""[{"wait_frames": 2}, {"click": "{{path}}"}]""", "--headless");
        // The code is 3, not the 2 of a script refused on reading. The report is cut to 2,000
        // characters because it could carry the huge path into the test's own output.
        Assert.True(run.ExitCode == 3, run.ToString()[..Math.Min(2000, run.ToString().Length)]);
        Assert.InRange(run.Stdout.Length + run.Stderr.Length, 1, 20_000);
        Assert.InRange(new FileInfo(run.TracePath!).Length, 1, 100_000);
        Assert.InRange(new FileInfo(Path.Combine(run.DataDir, "log.txt")).Length, 1, 20_000);
        Assert.Contains("more characters)", run.Stderr);
    }
}

/// <summary>A window asked for larger than the screen opens scaled down to it, keeping its shape.</summary>
public sealed class WindowLimitTests
{
    /// <summary>
    /// The smaller of the two ratios scales both sides: 1080x1920 on 1366x768 takes 768/1920 = 0.4
    /// and gives 432x768. A window that already fits is not enlarged, as the third row shows.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(1080, 1920, 1366, 768, 432, 768)]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 0, 0, 540, 960)] // a screen that cannot say its size
    public void The_window_is_fitted_to_the_screen(int w, int h, int screenW, int screenH, int expectW, int expectH)
    {
        Assert.Equal((expectW, expectH), Backends.FitScreen(w, h, (screenW, screenH)));
    }
}
