/*
 * Checks the form of LogFile entries, appending and the roll-over on opening, and that GameRandom
 * repeats itself under one seed. The log tests work in a temporary folder made with each test
 * object and removed in Dispose, and they close each log before reading its file. GameRandom keeps
 * its state in static members, so each compared sequence starts with its own Reseed.
 */
using System.Text.RegularExpressions;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("bladewalk-log-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void Lines_are_appended_across_runs_with_time_and_level_and_multi_line_messages_stay_one_entry()
    {
        var path = Path.Combine(m_Dir, "log.txt");
        using (var first = LogFile.Open(path)) first.Write(LogLevel.Info, "Bladewalk starting");
        using (var second = LogFile.Open(path))
        {
            second.Write(LogLevel.Warning, "Message Nobody.Ping dropped");
            second.Write(LogLevel.Error, "Unhandled error: boom\n   at Somewhere()");
        }

        var lines = File.ReadAllLines(path);
        // Three writes give four lines, since the error message contains a line break.
        Assert.Equal(4, lines.Length);
        var entry = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|warning|error)\] ");
        Assert.Matches(entry, lines[0]);
        Assert.EndsWith("[info] Bladewalk starting", lines[0]);
        Assert.EndsWith("[warning] Message Nobody.Ping dropped", lines[1]);
        Assert.EndsWith("[error] Unhandled error: boom", lines[2]);
        // The message's own three spaces plus four added by the log make seven.
        Assert.Equal("       at Somewhere()", lines[3]); // continuation indented, not mistaken for an entry
        Assert.DoesNotMatch(entry, lines[3]);
    }

    [Fact]
    public void A_log_grown_too_large_is_kept_aside_when_the_next_run_opens_it()
    {
        var path = Path.Combine(m_Dir, "log.txt");
        // One byte over the limit, as each 'x' is a single byte in UTF-8.
        File.WriteAllText(path, new string('x', (int)LogFile.RollOverBytes + 1));
        using (var log = LogFile.Open(path)) log.Write(LogLevel.Info, "fresh");
        Assert.EndsWith("[info] fresh", File.ReadAllText(path).TrimEnd());
        // The same length as before: the large file was kept whole, and the new entry went only to
        // the fresh one.
        Assert.Equal(LogFile.RollOverBytes + 1, new FileInfo(Path.Combine(m_Dir, "log.old.txt")).Length);
    }
}

public sealed class GameRandomTests
{
    [Fact]
    public void The_same_seed_repeats_the_same_choices()
    {
        // Mixes the three kinds of draw in a fixed order, so a kind that used up a different
        // amount of the sequence on the second run would also show.
        static (float, int, float)[] Draw()
        {
            return Enumerable.Range(0, 20).Select(_ => (GameRandom.Value, GameRandom.Range(0, 99), GameRandom.Range(-1f, 1f))).ToArray();
        }
        GameRandom.Reseed(42);
        var a = Draw();
        GameRandom.Reseed(42);
        Assert.Equal(a, Draw());
        Assert.Equal(42, GameRandom.Seed);
        // The upper bound of the int range is exclusive: Range(0, 99) gives 0 to 98.
        Assert.All(a, t => Assert.InRange(t.Item2, 0, 98));
        Assert.Equal(5, GameRandom.Range(5, 5)); // an empty range gives its start
    }
}
