/*
 * Puts the data folder, and the replay and script inputs, into bad states and checks the exit
 * code, the message and the files left behind. Most tests build a folder, plant the fault, run the
 * game to its end through DesktopProcess.RunRaw and then inspect stderr and the disk. Where a
 * fault must change while the game is running, Launch starts it, WaitFor watches its log or trace,
 * and KillAtEnd ensures that it does not outlive the test. The planted fault must be in place
 * before the launch, except where the test waits for the game first.
 */
using static Bladewalk.Desktop.Tests.Faults.FaultFixtures;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>
/// The data folder under faults, through the game executable: a second copy of the game on the
/// same folder, a full disk, named pipes and other non-files in place of the data files, a broken
/// host.json. Each run must end with the documented code, say what failed, and lose no file.
/// </summary>
public sealed class DataFolderFaultTests
{
    /// <summary>
    /// The coin change gives the game something to save. A run that should have been refused, or
    /// whose save should fail, would therefore show up as a changed PlayerData.
    /// </summary>
    private const string ReadProgressAndQuit = """[{"dump": "progress"}, {"cheat": "coins", "value": 99}, {"quit": true}]""";

    private static string WriteScript(string dir, string text)
    {
        var file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Every entry of a folder with its bytes (the lock file aside: it only names the holder).</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder)
            .Where(p => Path.GetFileName(p) != "instance.lock")
            .ToDictionary(p => Path.GetFileName(p), p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "<folder>");

    /// <summary>
    /// Three copies take turns on one folder: the first holds it, the second must be refused, and
    /// the third must get in once the first is dead.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_folder_exits_2_touching_nothing_and_a_killed_copy_does_not_block_the_next()
    {
        var dir = DesktopProcess.NewFolder("twice");
        var data = Path.Combine(dir, "data");
        var first = Launch(dir, "--headless", "--data-dir", data, "--max-frames", "1000000");
        using var stopFirst = KillAtEnd(first);
        var log = Path.Combine(data, "log.txt");
        // Starting the second copy before this line appears would be a race over which of the two
        // takes the folder.
        WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Scene 0 loaded"), "the first copy to start");
        // Frozen, the first copy still holds the folder but writes nothing of its own, so whatever
        // changes in the folder from here on is the second copy's doing.
        Signal(first, 19); // SIGSTOP

        // The first copy's save under way, as its temporary file.
        var saving = Path.Combine(data, $".PlayerData.{first.Id}.1.tmp");
        // The name carries the first copy's process id. The second run must leave the file alone
        // while that process lives, and the third must remove it once the process is gone.
        File.WriteAllText(saving, "{\"_level\":");
        File.WriteAllText(Path.Combine(data, "PlayerData"), "{\"_level\":4}\n");
        // Taken after the test's own writes and while the first copy is frozen, so any difference
        // later comes from the second copy.
        var before = Snapshot(data);

        var second = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", WriteScript(dir, ReadProgressAndQuit));
        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains($"another Bladewalk is running with the data folder {data}", second.Stderr);
        Assert.Equal(before, Snapshot(data));

        // SIGKILL works on a stopped process too, without waking it first; 137 is 128 + 9, the
        // usual code for death by that signal.
        Assert.Equal(137, Stop(first, 9)); // killed: its lock goes with it
        var third = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", WriteScript(dir, ReadProgressAndQuit));
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.False(File.Exists(saving), "the dead copy's temporary file is removed");
        // The third run changes the coins, so the save may be rewritten, but the level planted
        // above has to survive.
        Assert.Contains("\"_level\":4", File.ReadAllText(Path.Combine(data, "PlayerData")));
    }

    /// <summary>A data folder on a disk with no room left: a save of level 7 and 40 coins, and a log of whole pages.</summary>
    private static string FullDataFolder(SmallDisk disk, out string save)
    {
        var data = Directory.CreateDirectory(Path.Combine(disk.Folder, "data")).FullName;
        save = Path.Combine(data, "PlayerData");
        File.WriteAllText(save, "{\"_level\":7,\"_coin\":40}\n");
        // A log of whole pages: the next line needs a page the disk does not have.
        File.WriteAllText(Path.Combine(data, "log.txt"), new string('.', 8191) + "\n");
        // Filled last, because the save and the log need room themselves. The log is 8191 dots and
        // a newline, 8192 bytes, which ends exactly on a 4096-byte page boundary.
        disk.Fill();
        return data;
    }

    [RootFact]
    public void A_full_disk_keeps_the_save_and_ends_a_normal_quit_with_0_and_one_clear_error()
    {
        using var disk = new SmallDisk(256);
        var data = FullDataFolder(disk, out var save);

        // The script lives outside the small disk, which has no room left for it.
        var scripts = DesktopProcess.NewFolder("full");
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", WriteScript(scripts, ReadProgressAndQuit));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.False(HasStackTrace(run.Stdout + run.Stderr), run.ToString());
        // Many log lines may fail during a run, but the player must be told only once.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("The log file") && l.Contains("could not be written"));
        // The script set the coins to 99, so finding 40 and the exact old text shows that the
        // failed save neither truncated nor replaced the file.
        Assert.Equal("{\"_level\":7,\"_coin\":40}\n", File.ReadAllText(save));

        // The trace on the same disk is lost: that is reported, and the run is not a success.
        var traced = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--max-frames", "30", "--trace", Path.Combine(disk.Folder, "t.jsonl"));
        Assert.True(traced.ExitCode == 1, traced.ToString());
        Assert.Contains("The trace file", traced.Stderr);
        Assert.False(HasStackTrace(traced.Stderr), traced.ToString());
        Assert.Equal("{\"_level\":7,\"_coin\":40}\n", File.ReadAllText(save));
    }

    /// <summary>
    /// The game stays up through the whole sequence: a save fails, room returns, and the same
    /// process must write the save without being asked again.
    /// </summary>
    [RootFact]
    public void A_save_that_failed_on_a_full_disk_is_written_once_the_disk_has_room_again()
    {
        using var disk = new SmallDisk(256);
        var data = FullDataFolder(disk, out var save);

        var dir = DesktopProcess.NewFolder("refill");
        // Kept off the full disk, so the trace can still report the failed save.
        var trace = Path.Combine(dir, "t.jsonl");
        var script = WriteScript(dir, """[{"until": {"ev": "scene", "index": 1}}, {"wait_frames": 10}, {"cheat": "coins", "value": 99}, {"wait_frames": 100000000}]""");
        var game = Launch(dir, "--headless", "--data-dir", data, "--script", script, "--trace", trace);
        using var stop = KillAtEnd(game);
        WaitFor(() => File.Exists(trace) && File.ReadAllText(trace).Contains("coins set to 99"), "the coins to change");
        WaitFor(() => File.ReadAllText(trace).Contains("PlayerData could not be written"), "the failed save", 10);
        Assert.Equal("{\"_level\":7,\"_coin\":40}\n", File.ReadAllText(save));

        // No further script step changes the progress after this, so the new save can come only
        // from the game's own retry.
        File.Delete(Path.Combine(disk.Folder, "filler"));
        WaitFor(() => File.ReadAllText(save).Contains("\"_coin\":99", StringComparison.Ordinal), "the save to be tried again", 15);
        Assert.Contains("Progress saved again", File.ReadAllText(trace));
        // The script is still waiting at this point, so the game has to end on request; 0 shows a
        // clean ending, unlike the 137 of a kill.
        Assert.Equal(0, Stop(game));
    }

    /// <summary>
    /// Opening a pipe for reading blocks until a writer appears, so the game must recognise one
    /// before it opens the file.
    /// </summary>
    [Theory]
    [InlineData("PlayerData")]
    [InlineData("prefs.json")]
    [InlineData("log.txt")]
    [InlineData("analytics.jsonl")]
    public void A_named_pipe_in_place_of_a_data_file_is_kept_aside_and_play_goes_on(string name)
    {
        var dir = DesktopProcess.NewFolder("fifo");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        MakeFifo(Path.Combine(data, name));
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", WriteScript(dir, ReadProgressAndQuit));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains($"{name} could not be used (") && l.Contains("named pipe"));
        // The part after "unreadable-" varies, hence the pattern; exactly one match means the pipe
        // was moved once and not deleted.
        Assert.Single(Directory.GetFileSystemEntries(data, name + ".unreadable-*"));
    }

    /// <summary>
    /// The flag chooses whether the link points to a folder or to a file. Both kinds must be moved
    /// aside as links, with nothing read or written through them.
    /// </summary>
    [Theory]
    [InlineData("instance.lock", false)]
    [InlineData("log.txt", false)]
    [InlineData("analytics.jsonl", false)]
    [InlineData("PlayerData", false)]
    [InlineData("PlayerData", true)]
    [InlineData("prefs.json", true)]
    [InlineData("analytics.jsonl", true)]
    public void A_link_in_place_of_a_data_file_is_moved_aside_unfollowed_and_its_target_left_as_it_was(string name, bool toFolder)
    {
        var dir = DesktopProcess.NewFolder("link");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var target = Path.Combine(dir, "elsewhere");
        if (toFolder) Directory.CreateDirectory(target);
        else File.WriteAllText(target, "{\"_level\":9}\n");
        File.CreateSymbolicLink(Path.Combine(data, name), target);

        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", WriteScript(dir, ReadProgressAndQuit));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains($"{name} could not be used (") && l.Contains("symbolic link"));
        Assert.Single(Directory.GetFileSystemEntries(data, name + ".unreadable-*"));
        // An empty folder or an unchanged text proves that no write went through the link.
        if (toFolder) Assert.Empty(Directory.GetFileSystemEntries(target));
        else Assert.Equal("{\"_level\":9}\n", File.ReadAllText(target));
        // LinkTarget is null when the path is not a link, so whatever the game wrote under this
        // name is a file of its own.
        Assert.Null(new FileInfo(Path.Combine(data, name)).LinkTarget);
    }

    [Theory]
    [InlineData("log.txt", "log.old.txt")]
    [InlineData("analytics.jsonl", "analytics.old.jsonl")]
    public void A_full_log_or_analytics_file_is_kept_as_the_old_one_and_a_new_one_begun(string name, string old)
    {
        var dir = DesktopProcess.NewFolder("roll");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // 4 × 1,048,576 dots and a newline make 4,194,305 bytes, one more than 4 MiB. The text is
        // ASCII, so its length can be compared with the file's size below.
        var full = new string('.', 4 * 1024 * 1024) + "\n";
        File.WriteAllText(Path.Combine(data, name), full);
        // The level started: analytics hears of it.
        var script = WriteScript(dir, """[{"until": {"ev": "scene", "index": 1}}, {"wait_frames": 20}, {"tap": [270, 540]}, {"wait_frames": 10}, {"quit": true}]""");
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(full.Length, new FileInfo(Path.Combine(data, old)).Length);
        // At least one byte shows that the new file was really begun; at most 1 MiB shows that the
        // old 4 MiB did not come along.
        Assert.InRange(new FileInfo(Path.Combine(data, name)).Length, 1, 1024 * 1024);
    }

    /// <summary>
    /// Each row holds a label, an action that makes host.json at the given path, and text that
    /// stderr must contain. The device row matters because /dev/zero never ends, so reading it to
    /// the end would not return. The huge file holds 2,097,152 letters, about twice the limit named
    /// in its message.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenHostFiles => new()
    {
        { "a null message", f => File.WriteAllText(f, """{"messages": [null]}"""), "host.json: messages[0]: null is not a text" },
        { "a null spot", f => File.WriteAllText(f, """{"disabledSpots": ["GetCoin", null]}"""), "host.json: disabledSpots[1]: null is not a text" },
        { "a link to nothing", f => File.CreateSymbolicLink(f, f + ".gone"), "it is a link to a file that does not exist" },
        { "a link to a device", f => File.CreateSymbolicLink(f, "/dev/zero"), "it is a device, not a file" },
        { "a named pipe", MakeFifo, "it is a named pipe (FIFO), not a file" },
        { "a folder", f => Directory.CreateDirectory(f), "it is a folder, not a file" },
        { "a huge file", f => File.WriteAllText(f, "{\"messages\": [\"" + new string('x', 2 * 1024 * 1024) + "\"]}"), "more than the 1,048,576 a data file may hold" },
    };

    [Theory]
    [MemberData(nameof(BrokenHostFiles))]
    public void A_host_file_that_cannot_be_used_exits_2_naming_it_without_a_stack_trace(string kind, Action<string> make, string message)
    {
        var dir = DesktopProcess.NewFolder("host");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // The folder is made before this call because the actions create only the entry itself,
        // not its parent.
        make(Path.Combine(data, "host.json"));
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", data, "--max-frames", "30");
        Assert.True(run.ExitCode == 2, $"{kind}: {run}");
        Assert.Contains(message, run.Stderr);
        Assert.False(HasStackTrace(run.Stderr), run.ToString());
    }

    [Theory]
    [InlineData("a named pipe", "it is a named pipe (FIFO), not a file")]
    [InlineData("/dev/zero", "it is a device, not a file")]
    public void A_replay_that_is_not_a_regular_file_exits_2_at_once_unopened(string what, string message)
    {
        var dir = DesktopProcess.NewFolder("fifo-replay");
        // A value starting with a slash is used as the path itself; any other is just a label, and
        // a pipe is made for it.
        var file = what.StartsWith('/') ? what : Path.Combine(dir, "r.jsonl");
        if (!what.StartsWith('/')) MakeFifo(file);
        // A pipe that were opened would block the run for ever: the test process's guard would end it.
        var run = DesktopProcess.RunRaw("--headless", "--data-dir", Path.Combine(dir, "data"), "--replay", file);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"recording {file}: {message}", run.Stderr);
    }

    /// <summary>
    /// A run that opened the pipe would hang until RunRaw's 300 seconds were up and throw
    /// TimeoutException, so getting an exit code at all shows that the kind of file was checked
    /// first.
    /// </summary>
    [Fact]
    public void A_named_pipe_given_as_the_script_exits_2_at_once()
    {
        var dir = DesktopProcess.NewFolder("fifo-script");
        var script = Path.Combine(dir, "script.json");
        MakeFifo(script);
        var run = DesktopProcess.RunRaw("--headless", "--script", script);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("cannot be read: it is a named pipe (FIFO), not a file", run.Stderr);
    }
}
