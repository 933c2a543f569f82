/*
 * Starts the game as a child process for each case and judges it from outside, by its exit code,
 * its output, its trace records and the files it leaves. Tests that read the trace start it
 * through Run or RunWatched; those on refused arguments, the data folder or the help use RunRaw.
 * Exit code 0 stands for a normal end, 1 for a window that cannot open and 2 for a start that is
 * refused. The cases share no state, so their order does not matter.
 */
using System.Globalization;
namespace Bladewalk.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void A_headless_run_quits_after_max_frames_with_scene_and_exit_in_the_trace_and_a_log_file()
    {
        var run = DesktopProcess.Run(null, "--headless", "--max-frames", "120", "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());

        var trace = run.Trace;
        Assert.All(trace, r => Assert.True(r.ContainsKey("f") && r.ContainsKey("t") && r.ContainsKey("ev")));
        // Single also rules out a second scene: 120 frames are 2 s, short of the 3 s the boot
        // screen waits before it loads scene 1.
        Assert.Equal(0, (int)run.Events("scene").Single()["index"]!);
        // Exit must be the very last record, since the code, frame and time below are read from
        // it.
        var exit = trace[^1];
        Assert.Equal("exit", (string?)exit["ev"]);
        Assert.Equal(0, (int)exit["code"]!);
        Assert.Equal(120, (int)exit["f"]!);
        Assert.Equal(2.0, (double)exit["t"]!, 3); // 120 frames of 1/60 s

        var log = File.ReadAllText(Path.Combine(run.DataDir, "log.txt"));
        Assert.Contains("[info] Bladewalk starting (headless", log);
        Assert.Contains("seed 7", log);
        Assert.Contains("[info] Exit 0", log);
    }

    /// <summary>
    /// The first string of a row is the text expected on stderr, the rest become the arguments.
    /// "540by960" fails on its shape, "0x960" on its zero width, and both get the same message.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("--max-frames must be at least 1", "--max-frames", "0")]
    [InlineData("--max-frames must be a whole number, not \"ten\"", "--max-frames", "ten")]
    [InlineData("--seed must be a whole number, not \"x\"", "--seed", "x")]
    [InlineData("--ads must be ask, reward, fail or none, not \"sometimes\"", "--ads", "sometimes")]
    [InlineData("--host-msg must be OBJECT.METHOD=ARG, not \"ADInterface\"", "--host-msg", "ADInterface")]
    [InlineData("--window must be WIDTHxHEIGHT", "--window", "540by960")]
    [InlineData("--window must be WIDTHxHEIGHT", "--window", "0x960")]
    [InlineData("Required argument missing for option: '--trace'", "--trace")]
    [InlineData("expects a single argument", "--seed", "1", "--seed", "2")]
    [InlineData("cannot be read", "--script", "no-such-script.json")]
    public void A_bad_command_line_exits_2_with_a_message_before_the_game_starts(string message, params string[] args)
    {
        // Never let a wrongly accepted command line run for ever.
        string[] limit = args.Contains("--max-frames") ? [] : ["--max-frames", "1"];
        // The frame limit is left out when the row sets its own, because a repeated option is
        // refused with a different message. The row's arguments come last, so a bare --trace has
        // nothing after it to take as its value.
        var run = DesktopProcess.RunRaw(["--data-dir", "data", "--headless", .. limit, .. args]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.Contains("--help", run.Stderr);
        Assert.False(Directory.Exists(Path.Combine(run.DataDir, "data")), "the game must not have started");
    }

    [Fact]
    public void A_first_scene_that_cannot_be_read_exits_2_naming_the_file()
    {
        var content = DesktopProcess.NewFolder("content");
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Scenes"));
        // The JSON itself is well formed and only the component type is unknown, so the failure
        // comes from building the scene and not from parsing the text.
        File.WriteAllText(Path.Combine(content, "Resources", "Scenes", "Boot.json"),
            """{ "name": "Boot", "children": [ { "name": "Hero", "components": [ { "type": "NoSuchPart" } ] } ] }""");
        var run = DesktopProcess.Run(null, new Dictionary<string, string?> { ["BLADEWALK_CONTENT"] = content }, "--headless", "--max-frames", "5");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Boot.json", run.Stderr);
        Assert.Contains("unknown component type 'NoSuchPart'", run.Stderr);
        // Unlike a bad command line, this failure comes after the trace is open, so the exit code
        // must be recorded there too.
        Assert.Equal(2, (int)run.Trace[^1]["code"]!);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_2_and_says_which()
    {
        // A path below a regular file can never become a folder, so the case does not depend on
        // access rights.
        var blocker = Path.Combine(DesktopProcess.NewFolder("blocked"), "a-file");
        File.WriteAllText(blocker, "not a folder");
        var run = DesktopProcess.RunRaw("--headless", "--max-frames", "1", "--data-dir", Path.Combine(blocker, "data"));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"The data folder {Path.Combine(blocker, "data")} cannot be used", run.Stderr);
    }

    [Theory]
    [InlineData(null, "there is no display (DISPLAY is not set)")]
    [InlineData(":97", "the display \":97\" cannot be opened")]
    public void A_windowed_run_without_a_display_says_so_and_exits_1_instead_of_crashing(string? display, string message)
    {
        // WAYLAND_DISPLAY is cleared as well, so that a Wayland session on the machine running the
        // test cannot supply a window. The frame limit ends the run should one open after all.
        var run = DesktopProcess.Run(null, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--max-frames", "5");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"The window could not be opened: {message}; run with --headless", run.Stderr);
        Assert.Equal(1, (int)run.Trace[^1]["code"]!);
    }

    [Fact]
    public void A_terminate_signal_quits_like_closing_the_window()
    {
        if (OperatingSystem.IsWindows()) return;
        // No frame limit is given, so the signal is what ends this run. A trace file with content
        // shows that the game is up; after 30 s without one the signal is sent anyway.
        var run = DesktopProcess.RunWatched(null, (process, trace) =>
        {
            // Once the game runs frames, ask it to stop as a terminal or a service manager would.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && !(File.Exists(trace) && new FileInfo(trace).Length > 0)) Thread.Sleep(20);
            using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, "--headless");
        // A process ended by the signal itself would report 143 (128 + 15), so 0 shows that the
        // game took the signal and shut down in its own way.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "Quit requested by SIGTERM");
        Assert.Equal(0, (int)run.Trace[^1]["code"]!);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = DesktopProcess.RunRaw("--help");
        Assert.Equal(0, run.ExitCode);
        // This list is kept by hand, so a new option must be added here to be checked; the script
        // steps below come from ScriptParser.Kinds and follow it by themselves.
        foreach (var option in new[] { "--headless", "--data-dir", "--script", "--trace", "--seed", "--max-frames", "--ads", "--host-msg", "--window", "--uncapped", "--fixed-step", "--verbose", "--record", "--replay" })
            Assert.Contains(option, run.Stdout);
        // And every kind of script step, so a script can be written from the help alone.
        foreach (var kind in ScriptParser.Kinds) Assert.Contains($"{{\"{kind}\"", run.Stdout);
    }

    [Fact]
    public void Host_messages_from_the_command_line_arrive_in_order_on_the_first_frame()
    {
        // The argument starts after the first "=" and the method after the last dot before it:
        // "My.Obj.Say=a=b" gives object My.Obj, method Say and argument "a=b". Without "=" the
        // argument is empty.
        var run = DesktopProcess.Run(null, "--headless", "--max-frames", "3",
            "--host-msg", "PlatformSetting.SetAdChannel=2", "--host-msg", "ADInterface.FinishAdvertisement", "--host-msg", "My.Obj.Say=a=b");
        Assert.True(run.ExitCode == 0, run.ToString());
        var messages = run.Events("host.message").Select(r => ((int)r["f"]!, (string)r["object"]!, (string)r["method"]!, (string)r["arg"]!)).ToArray();
        Assert.Equal(new[]
        {
            (1, "PlatformSetting", "SetAdChannel", "2"),
            (1, "ADInterface", "FinishAdvertisement", ""),
            (1, "My.Obj", "Say", "a=b"),
        }, messages);
        // The boot screen's platform settings take the first; nothing answers the others yet: each is a
        // warning, and the run still ends normally.
        Assert.Contains(run.Events("log"), r => (string?)r["msg"] == "SetAdChannel:2");
        // Exactly two, for ADInterface and My.Obj: a third would mean that PlatformSetting was not
        // there to receive its message.
        Assert.Equal(2, run.Events("log").Count(r => (string?)r["level"] == "warning" && ((string)r["msg"]!).Contains("no active object named")));
    }
}
