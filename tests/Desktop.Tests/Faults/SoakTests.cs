using System.Text.Json.Nodes;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>The bot plays level after level headless: no error is logged and the managed heap stays flat.</summary>
public sealed class SoakTests
{
    // The level templates that exist so far (the boss slot and levels past ten are still to come).
    private const int Levels = 9;
    private const int Rounds = 22; // 198 levels

    [Fact]
    public void The_bot_plays_198_levels_headless_with_no_error_and_flat_memory()
    {
        var steps = new JsonArray { new JsonObject { ["wait_frames"] = 200 }, new JsonObject { ["autoplay"] = true } };
        for (int round = 0; round < Rounds; round++)
        {
            for (int level = 1; level <= Levels; level++)
            {
                steps.Add(new JsonObject { ["cheat"] = "level", ["value"] = level });
                steps.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "bot", ["level"] = level }, ["timeout"] = 300 });
            }
            if (round % 4 == 1) steps.Add(new JsonObject { ["dump"] = "memory" });
        }
        steps.Add(new JsonObject { ["quit"] = true });

        var run = DesktopProcess.Run(steps.ToJsonString(), "--headless", "--seed", "3");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(Levels * Rounds, run.Events("bot").Count());
        Assert.Empty(run.Events("log").Where(r => (string?)r["level"] == "error").Select(r => (string?)r["msg"]));
        var heap = run.Events("dump").Where(r => (string?)r["what"] == "memory").Select(r => (long)r["data"]!["heap_bytes"]!).ToArray();
        Assert.Equal(6, heap.Length);
        // A leak grows at every reading; buffers the runtime's pools keep until it trims them now
        // and then move a single reading by a megabyte or two either way (15.3-16.8 MB over 414
        // levels with a reading every third round, 17.6 MB at round 21 with none between). So the
        // lowest of the last three readings is held to the first.
        long late = heap[^3..].Min();
        Assert.True(late < heap[0] * 1.15, $"the heap grew from {heap[0]:N0} to at least {late:N0} bytes over {Levels * (Rounds - 2)} levels (readings {string.Join(", ", heap.Select(h => h.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)))})");
    }
}
