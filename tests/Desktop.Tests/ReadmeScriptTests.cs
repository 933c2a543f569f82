/*
 * Pulls the JSON array blocks out of README.md and plays each through the real game process, once
 * headless and once in a window. Both tests share the same extraction and the same check of exit
 * code and steps, so an example that stops working fails here.
 */
using System.Text.Json.Nodes;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests;

/// <summary>The README's example scripts run as written: a reader who copies one gets a run that ends well.</summary>
public sealed class ReadmeScriptTests
{
    /// <summary>Every ```json block of the README that holds a script (a JSON array).</summary>
    private static List<JsonArray> Examples()
    {
        // Climbs from the test's output folder to the one holding the solution, so the tests must
        // run from inside a checkout.
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(checkout.FullName, "Bladewalk.sln"))) checkout = checkout.Parent!;
        var text = File.ReadAllText(Path.Combine(checkout.FullName, "README.md"));
        var scripts = new List<JsonArray>();
        // Skip(1) drops the text before the first fence, and each block ends at its closing fence.
        // Blocks holding a JSON object are passed over, but one that is not valid JSON fails the
        // test.
        foreach (var block in text.Split("```json").Skip(1).Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]))
            if (JsonNode.Parse(block) is JsonArray script) scripts.Add(script);
        Assert.NotEmpty(scripts);
        return scripts;
    }

    private static void AssertRanWell(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        // Assert.All passes on an empty list, so a run without steps has to be caught first.
        Assert.NotEmpty(run.Steps);
        Assert.All(run.Steps, s => Assert.True(s.Status == "ok", $"step {s.Step}: {s.Status} {s.Detail}"));
    }

    [Fact]
    public void The_readme_examples_run_headless_with_their_screenshots_left_out()
    {
        foreach (var script in Examples())
        {
            // A JsonNode can have only one parent, so the kept steps are cloned before they go
            // into a new array.
            var headless = new JsonArray(script.Where(s => s!["screenshot"] is null).Select(s => s!.DeepClone()).ToArray());
            AssertRanWell(DesktopProcess.Run(headless.ToJsonString(), "--headless", "--seed", "1"));
        }
    }

    [WindowFact]
    public void The_readme_examples_run_in_a_window_as_written()
    {
        foreach (var script in Examples())
        {
            var run = DesktopProcess.Run(script.ToJsonString(), "--window", "540x960", "--seed", "1");
            AssertRanWell(run);
            // Relative screenshot names are looked up in the folder of the run's trace.
            foreach (var shot in script.Select(s => (string?)s!["screenshot"]).OfType<string>())
                Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(run.TracePath)!, shot)), $"no {shot}");
        }
    }
}
