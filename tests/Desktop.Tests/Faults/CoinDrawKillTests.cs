using System.Diagnostics;
using System.Text.Json.Nodes;
using static Bladewalk.Desktop.Tests.Faults.FaultFixtures;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>
/// The game is killed (SIGKILL) at random moments after the shop's coin draw is pressed, timed off
/// the save file's writes, over a hundred times: every save left behind holds either the coins or
/// the skin they paid for, never coins gone and no skin.
/// </summary>
public sealed class CoinDrawKillTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 26;

    private const string Script = """
        [{"until": {"ev": "scene", "index": 1}}, {"wait_frames": 20}, {"cheat": "coins", "value": 800}, {"wait_frames": 20},
         {"click": "UIHomePanel/btn_Skin"}, {"until": {"ev": "panel", "name": "UISkinPanel", "open": true}},
         {"wait_frames": 20}, {"click": "UISkinPanel/btn_CoinUnlock"}, {"wait_frames": 10000000}]
        """;

    [Fact]
    public void A_kill_during_the_coin_draw_never_leaves_the_coins_paid_and_no_skin()
    {
        int seed = Environment.TickCount;
        var failures = new List<string>();
        int kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(seed + lane);
            for (int i = 0; i < KillsPerLane; i++)
            {
                try
                {
                    if (KillOnce(random)) Interlocked.Increment(ref kills);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    lock (failures) failures.Add($"lane {lane} run {i} (seed {seed + lane}): {e.Message}");
                }
            }
        });
        Assert.Empty(failures);
        Assert.True(kills >= 100, $"only {kills} runs were killed during the draw");
    }

    /// <summary>One run killed after the draw's first save; false when it ended before the kill.</summary>
    private static bool KillOnce(Random random)
    {
        var dir = DesktopProcess.NewFolder("draw-kill");
        var data = Path.Combine(dir, "data");
        File.WriteAllText(Path.Combine(dir, "script.json"), Script);
        var game = Launch(dir, "--headless", "--data-dir", data, "--script", Path.Combine(dir, "script.json"));
        using var stop = KillAtEnd(game);
        var save = Path.Combine(data, "PlayerData");
        // The coins cheat's save, then the click's: read as fast as the file can be read.
        // A loaded machine may take long to start the game; the draw itself is timed from its saves.
        // A headless run may reach the draw's save before the first read sees the cheat's: either will do.
        SpinUntil(() => Read(save) is { } text && (text.Contains("\"_coin\":800", StringComparison.Ordinal) || text.Contains("\"_coin\":400", StringComparison.Ordinal)) || game.HasExited, "the coins to be saved", 300);
        SpinUntil(() => Read(save) is { } text && !text.Contains("\"_coin\":800", StringComparison.Ordinal) || game.HasExited, "the draw's save", 60);
        // Most kills within the draw's half second of frames (a headless run is faster than real time), some later.
        Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() < 0.8 ? random.NextDouble() * 30 : random.NextDouble() * 600));
        bool killed = !game.HasExited;
        if (killed) game.Kill();
        game.WaitForExit();

        var record = JsonNode.Parse(File.ReadAllText(save))!.AsObject();
        int coins = (int?)record["_coin"] ?? 0;
        int swords = record["_swordSkinDataList"]?.AsArray().Count(s => (bool?)s!["isGet"] == true) ?? 0;
        Assert.True((coins, swords) is (800, 1) or (400, 2), $"after the kill the save holds {coins} coins and {swords} swords: {record.ToJsonString()}");
        return killed;
    }

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
    }

    private static void SpinUntil(Func<bool> done, string what, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(1);
        }
    }
}
