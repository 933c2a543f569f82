/*
 * Puts unusable files where the engine keeps its preferences, keys and device identifier, then
 * checks that each is moved aside, reported where a warning is due, and replaced by a good file.
 * The two theories share the rows of DamagedFiles, each of which builds its damage at a given path
 * before the store is first read. Assigning DataFolder again stands for a new run, so values must
 * come back from disk. The last two tests cover the log file's size limit and the precision of the
 * running clock.
 */
using System.Diagnostics;
using Bladewalk.Engine;
using Bladewalk.Testing;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>
/// The platform's data files when what is on disk is not what the game wrote: every unusable
/// preferences or key file is kept aside (never overwritten), the game starts without it, and a
/// named pipe is never opened. Also the log file rolling over while it is written.
/// </summary>
public sealed class DataFileFaultTests : GameTest
{
    /// <summary>
    /// Runs the mkfifo command, which must be on the path. The exit code is checked so that a test
    /// cannot pass without a pipe having been made.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Each action receives a path where nothing exists yet. The link rows also leave a companion
    /// beside it, ending in .target or .dir, which TargetUntouched looks for afterwards.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "cut short", f => File.WriteAllText(f, "{ \"Level\": 3, ") },
        { "an array", f => File.WriteAllText(f, "[1,2]") },
        { "null", f => File.WriteAllText(f, "null") },
        { "a number", f => File.WriteAllText(f, "42") },
        { "not UTF-8 JSON", f => File.WriteAllBytes(f, [0xFF, 0xFE, 0x00, 0x7B]) },
        { "a named pipe", MakeFifo },
        { "a folder", f => Directory.CreateDirectory(f) },
        { "a link to nothing", f => File.CreateSymbolicLink(f, f + ".gone") },
        // A link is never followed in the data folder, even to a file that would read well.
        { "a link to a file", f => { File.WriteAllText(f + ".target", LinkTarget); File.CreateSymbolicLink(f, f + ".target"); } },
        { "a link to a folder", f => Directory.CreateSymbolicLink(f, Directory.CreateDirectory(f + ".dir").FullName) },
    };

    /// <summary>
    /// Valid for both stores, so a followed link would show: Level would read 9 instead of the
    /// default 5, and KeyString would read "other" instead of null.
    /// </summary>
    private const string LinkTarget = "{\"Level\": 9, \"KeyString\": \"other\"}";

    /// <summary>
    /// Checks that neither reading nor writing went through a link; for rows that made no companion
    /// it checks nothing.
    /// </summary>
    private static void TargetUntouched(string file)
    {
        if (File.Exists(file + ".target")) Assert.Equal(LinkTarget, File.ReadAllText(file + ".target"));
        if (Directory.Exists(file + ".dir")) Assert.Empty(Directory.GetFileSystemEntries(file + ".dir"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Unusable_preferences_are_kept_aside_and_the_next_change_writes_a_new_file(string kind, Action<string> damage)
    {
        var file = Path.Combine(DataDir, "prefs.json");
        damage(file);
        Assert.Equal(5, Prefs.GetInt("Level", 5));
        Assert.Single(Warnings, w => w.StartsWith("prefs.json could not be used (preferences could not be read", StringComparison.Ordinal));
        // Entries are listed rather than files, because the row that makes a folder leaves a
        // folder aside.
        Assert.Single(Directory.GetFileSystemEntries(DataDir, "prefs.json.unreadable-*"));

        Prefs.SetInt("Level", 6);
        Bladewalk.Engine.Platform.DataFolder = DataDir; // a new run
        Assert.Equal(6, Prefs.GetInt("Level"));
        Assert.True(File.Exists(file) && !Directory.Exists(file), kind);
        TargetUntouched(file);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Unusable_key_storage_is_kept_aside_and_its_content_never_logged(string kind, Action<string> damage)
    {
        var file = Path.Combine(DataDir, "keystore.json");
        damage(file);
        Assert.Null(KeyStore.Get("KeyString"));
        Assert.Single(Warnings, w => w.StartsWith("keystore.json could not be used (key storage could not be read", StringComparison.Ordinal));
        // These are marks from the damaged content itself: "Level" stands in the cut-short file
        // and the link target, "[1,2]" in the array.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Level") || l.Message.Contains("[1,2]"));
        Assert.Single(Directory.GetFileSystemEntries(DataDir, "keystore.json.unreadable-*"));

        KeyStore.Set("KeyString", "k3y-k3y!");
        Bladewalk.Engine.Platform.DataFolder = DataDir;
        Assert.Equal("k3y-k3y!", KeyStore.Get("KeyString"));
        Assert.True(File.Exists(file) && !Directory.Exists(file), kind);
        TargetUntouched(file);
    }

    [Fact]
    public void A_key_file_holding_values_that_are_not_text_is_kept_aside()
    {
        // This is well-formed JSON whose value is a number, so the rejection has to come from the
        // value's type and not from parsing.
        File.WriteAllText(Path.Combine(DataDir, "keystore.json"), "{\"KeyString\": 12345678}");
        Assert.Null(KeyStore.Get("KeyString"));
        Assert.Single(Directory.GetFiles(DataDir, "keystore.json.unreadable-*"));
    }

    [Fact]
    public void A_named_pipe_as_the_device_identifier_is_kept_aside_and_a_new_identifier_made()
    {
        // Opening a pipe for reading normally waits for a writer, so code that opened this one
        // could hang instead of failing.
        MakeFifo(Path.Combine(DataDir, "device-id"));
        var id = Device.UniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(Path.Combine(DataDir, "device-id")));
        Assert.Single(Directory.GetFileSystemEntries(DataDir, "device-id.unreadable-*"));
    }

    [Fact]
    public void The_log_file_rolls_over_while_it_is_written_keeping_one_old_file()
    {
        var path = Path.Combine(DataDir, "log.txt");
        using (var log = LogFile.Open(path, rollOverBytes: 1000))
        {
            // Each message is at least 47 characters, so 100 of them pass the limit of 1000 bytes
            // several times over.
            for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
        }
        var old = Path.Combine(DataDir, "log.old.txt");
        Assert.InRange(new FileInfo(path).Length, 1, 1100);
        // The old file may exceed the limit by no more than the line that crossed it, hence the
        // 100 bytes of slack.
        Assert.InRange(new FileInfo(old).Length, 1000, 1100);
        Assert.EndsWith("line 99 " + new string('x', 40), File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void Real_time_keeps_step_with_the_frames_over_a_long_run()
    {
        // A float sum of 1/60 s steps is already seconds off after 100,000 frames.
        for (int i = 0; i < 100_000; i++) Runtime.Step(FrameStep);
        // The first check, to three decimals, uses the float step widened to double; the second
        // compares with true sixtieths, about 1666.7 s, and allows for the step's own rounding.
        Assert.Equal(100_000 * (double)FrameStep, Time.RealTimeAsDouble, 3);
        Assert.Equal(100_000 / 60.0, Time.RealTimeAsDouble, 1);
    }
}
