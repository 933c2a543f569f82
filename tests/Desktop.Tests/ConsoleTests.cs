/*
 * Starts the built game as a child process and checks what it prints and logs. Each run gets its
 * own data folder, so the log read afterwards holds that run's lines alone.
 */
namespace Bladewalk.Desktop.Tests;

public sealed class ConsoleTests
{
    [Fact]
    public void The_console_shows_plain_text_keeps_ad_callbacks_for_verbose_runs_and_a_headless_run_has_nothing_to_warn_about_sound()
    {
        // The frame limit lets the run end by itself with code 0, which the first assertion needs.
        var quiet = DesktopProcess.Run(null, "--headless", "--max-frames", "200");
        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.DoesNotContain("<color", quiet.Stdout + quiet.Stderr);
        Assert.DoesNotContain("AdEventInterface-", quiet.Stdout);
        Assert.DoesNotContain("audio", quiet.Stderr, StringComparison.OrdinalIgnoreCase);
        // The ad lines were there, as detail: in the trace at debug level, and in the log file without colour tags.
        Assert.Contains(quiet.Events("log"), r => (string?)r["level"] == "debug" && ((string)r["msg"]!).StartsWith("AdEventInterface-", StringComparison.Ordinal));
        var logFile = File.ReadAllText(Path.Combine(quiet.DataDir, "log.txt"));
        Assert.Contains("[debug] 展示广告-", logFile);
        Assert.DoesNotContain("<color", logFile);

        var verbose = DesktopProcess.Run(null, "--headless", "--max-frames", "200", "--verbose");
        Assert.Contains("[debug] AdEventInterface-", verbose.Stdout);
        Assert.DoesNotContain("<color", verbose.Stdout);
    }

    [Fact]
    public void Headless_without_an_end_says_it_runs_until_stopped()
    {
        // With no frame limit the game would run into the helper's 90 second timeout, so the
        // callback ends it. The pause gives it time to print the line, and the exit code goes
        // unchecked because the process is killed.
        var run = DesktopProcess.RunWatched(null, (process, trace) =>
        {
            Thread.Sleep(1500);
            process.Kill(entireProcessTree: true);
        }, "--headless");
        Assert.Contains("runs until stopped (Ctrl+C)", run.Stdout);
    }
}
