/*
 * Checks that saving survives being cut off at any moment. Eight lanes run in parallel, each with
 * its own folder and random source. In each round RunLane starts a child process, lets it save for
 * a few milliseconds, kills it, and compares the save file with the last line the child printed.
 * The record found on disk carries over to the next round, where the child's first line must
 * announce it. Lanes call PlayerData.ReadRecord and Program.Fill at the same time, so neither may
 * depend on shared changing state.
 */
using System.Globalization;
using System.Diagnostics;
using Bladewalk.SaveCrashChild;

namespace Bladewalk.Game.Tests.Progress;

/// <summary>
/// A process that saves the progress in a loop is killed (SIGKILL) at random moments, 200 times in
/// all; after every kill the save file must hold a whole record: the last one the process reported
/// as saved, or the one it was writing. The next process starts from that record.
/// </summary>
public class SaveCrashTests : GameTest
{
    private const int Lanes = 8;
    private const int KillsPerLane = 25;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_record()
    {
        // The seed changes from run to run, so a failure message names its lane's own seed (seed +
        // lane), from which the same kill delays can be drawn again.
        var seed = Environment.TickCount;
        var failures = new List<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // Catching here lets the other lanes finish; an exception that escaped would keep
            // Parallel.For from starting further lanes.
            try { RunLane(Path.Combine(DataDir, "lane" + lane), new Random(seed + lane)); }
            catch (Exception e) { lock (failures) failures.Add($"lane {lane} (seed {seed + lane}): {e.Message}"); }
        });
        Assert.Empty(failures);
    }

    private static void RunLane(string dir, Random random)
    {
        Directory.CreateDirectory(dir);
        // The record number the next child must find; 0 until a save has been seen on disk.
        int onDisk = 0;
        for (int kill = 0; kill < KillsPerLane; kill++)
        {
            using var child = Start(dir);
            var lines = new List<string>();
            var started = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines) lines.Add(e.Data);
                started.Set();
            };
            child.BeginOutputReadLine();
            // Read alongside the output, because a child blocks once an error pipe that nobody
            // empties is full.
            var errors = child.StandardError.ReadToEndAsync();
            // Waiting for the first line guarantees that lines[0] exists after the kill.
            if (!started.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the saving process did not start");

            Spin(TimeSpan.FromMilliseconds(random.NextDouble() * 15));
            child.Kill();
            child.WaitForExit(); // also drains the output already written

            string first, last;
            lock (lines) { first = lines[0]; last = lines[^1]; }
            Assert.Equal($"start {onDisk}", first);
            // If the start line is also the last, this child reported no save and the earlier
            // number still holds. Example: "start 12", "13", "14" gives saved = 14, and the file
            // may hold 14, or 15 if the kill came before that number was printed.
            int saved = last.StartsWith("start ", StringComparison.Ordinal) ? onDisk : int.Parse(last, CultureInfo.InvariantCulture);

            var record = PlayerData.ReadRecord(File.ReadAllText(Path.Combine(dir, PlayerData.FileName)), out var problem);
            Assert.True(record is not null, $"after kill {kill} the save does not parse: {problem}");
            int coin = record!._coin;
            Assert.True(coin == saved || coin == saved + 1, $"after kill {kill} the save holds record {coin}; the last saved was {saved}");
            if (coin > 0)
            {
                // Fill rebuilds the record from its number alone, so a file mixing two records is
                // caught even when its coin is right.
                var expected = new PlayerDataParam();
                Program.Fill(expected, coin);
                Assert.Equal(expected._level, record._level);
                Assert.Equal(expected._LevelStartDict, record._LevelStartDict);
                Assert.Equal(9, record._swordSkinDataList.Count);
            }
            Assert.DoesNotContain("error:", errors.Result);
            onDisk = coin;
        }
        Assert.Empty(Directory.GetFiles(dir, "*unreadable*"));
    }

    private static Process Start(string dir)
    {
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bladewalk.SaveCrashChild.dll"));
        info.ArgumentList.Add(dir);
        return Process.Start(info) ?? throw new InvalidOperationException("the saving process could not be started");
    }

    private static void Spin(TimeSpan span)
    {
        // Spins instead of sleeping, since a sleep can overshoot by milliseconds and blur delays
        // that are all under 15 ms.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span) Thread.SpinWait(20);
    }
}
