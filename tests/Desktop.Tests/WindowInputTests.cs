/*
 * Sends real mouse clicks to the window of a game running in its own process and checks the input
 * recording it leaves. The callback finds the window, waits for the first scene in the trace and
 * clicks. Once the process has ended, the test pairs each recorded press with the record after it.
 */
using System.Text.Json.Nodes;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests;

public sealed class WindowInputTests
{
    private const int Clicks = 5;

    [WindowFact]
    public void A_press_and_release_that_reach_the_window_between_two_frames_become_a_press_and_a_release_on_two_frames()
    {
        var dir = DesktopProcess.NewFolder("click");
        var record = Path.Combine(dir, "input.jsonl");
        bool clicked = false;
        // A 360 x 640 window shows the canvas at two thirds: window (180, 320) is canvas (270, 480).
        var run = DesktopProcess.RunWatched("""[{"wait": 8}, {"quit": true}]""", (process, trace) =>
        {
            using var window = XWindow.Find(process.Id, TimeSpan.FromSeconds(20));
            Assert.NotNull(window);
            // The first scene is up: the frame loop runs and the window listens.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < until && !(File.Exists(trace) && ReadShared(trace).Contains("\"ev\":\"scene\""))) Thread.Sleep(50);
            for (int i = 0; i < Clicks; i++)
            {
                // The pause after each click keeps one click's two frames apart from the next
                // click's.
                window!.Click(180, 320);
                Thread.Sleep(120);
            }
            // Set last, so it is true only if the callback got through all the clicks.
            clicked = true;
        }, "--window", "360x640", "--record", record);

        Assert.True(clicked);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Skips the first line and keeps only records with a "down" value, so that a press and its
        // release are neighbours in the list.
        var lines = File.ReadAllLines(record).Skip(1).Select(l => (JsonObject)JsonNode.Parse(l)!).Where(l => l["down"] is not null).ToList();
        // Every click: a press on one frame, the release on the next, at the point clicked.
        var presses = lines.Select((l, i) => (Line: l, Index: i)).Where(x => (bool)x.Line["down"]!).ToList();
        Assert.True(presses.Count == Clicks, $"{presses.Count} of {Clicks} clicks reached the game:\n{string.Join("\n", lines)}");
        foreach (var (press, i) in presses)
        {
            Assert.True(i + 1 < lines.Count, "the last release never reached the game");
            var release = lines[i + 1];
            Assert.False((bool)release["down"]!);
            Assert.Equal((int)press["f"]! + 1, (int)release["f"]!);
            var at = press["p"]!.AsArray().Select(v => (float)v!).ToArray();
            // 180 x 540 / 360 = 270, and 320 x 1.5 = 480 on the next line, each with one canvas
            // unit of tolerance.
            Assert.Equal(270f, at[0], 1f);
            Assert.Equal(480f, at[1], 1f);
        }
    }

    private static string ReadShared(string path)
    {
        // The game still has the trace open for writing, so this reader must allow another writer.
        // A half-written last line does no harm, as the caller only searches the text and tries
        // again.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
