using System.Diagnostics;
using static Bladewalk.Desktop.Tests.Faults.FaultFixtures;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>The display going away under the window ends the run as a quit does, with a record of it.</summary>
public sealed class LostDisplayTests
{
    [XvfbFact]
    public void When_the_display_server_ends_the_game_saves_and_quits_with_exit_1_an_error_and_the_exit_record()
    {
        var dir = DesktopProcess.NewFolder("lost-display");
        // A display number of this test's own, so ending its server touches no other run.
        int number = Enumerable.Range(300 + Environment.ProcessId % 500, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{number} -screen 0 640x1000x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{number}"), "the display server", 20);
            var trace = Path.Combine(dir, "trace.jsonl");
            File.WriteAllText(Path.Combine(dir, "script.json"), """[{"wait_frames": 30}, {"cheat": "coins", "value": 77}, {"wait": 120}]""");
            using var game = Launch(dir, new Dictionary<string, string> { ["DISPLAY"] = $":{number}" },
                "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", Path.Combine(dir, "script.json"), "--window", "270x480");
            // Killed once the play scene (whose game controller saves on quitting) is up and the coins are earned.
            WaitFor(() => File.Exists(trace) && File.ReadAllText(trace) is var t && t.Contains("coins set to 77") && t.Contains("\"ev\":\"scene\",\"index\":1"), "the play scene");

            server.Kill();
            Assert.True(game.WaitForExit(30_000), "the game ends when its display does");
            game.WaitForExit();
            Assert.Equal(1, game.ExitCode);
            var lines = File.ReadAllLines(trace);
            int lost = Array.FindIndex(lines, l => l.Contains("The connection to the display was lost; the game saves and quits"));
            Assert.True(lost >= 0, "the loss is said");
            Assert.Contains(lines[lost..], l => l.Contains("\"ev\":\"save\"")); // saved on the way out, as a quit does
            Assert.Contains("\"ev\":\"exit\",\"code\":1", lines[^1]);
            Assert.Contains("\"_coin\":77", File.ReadAllText(Path.Combine(dir, "data", "PlayerData")));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }
}
