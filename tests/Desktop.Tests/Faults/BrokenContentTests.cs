/*
 * Damages one scene in a private copy of the game's content, points a run at that copy through an
 * environment variable, and checks the exit code, the error text and the trace.
 */
namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>A broken scene file ends the run with exit 2 naming it, whichever scene it is.</summary>
public sealed class BrokenContentTests
{
    [Theory]
    [InlineData("Boot")]
    [InlineData("Play")]
    public void A_scene_that_cannot_be_read_exits_2_naming_its_file(string scene)
    {
        // The built content is used by other runs too, so only a copy may be damaged.
        var content = DesktopProcess.NewFolder("content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "Resources", "Scenes", scene + ".json"), "{\"name\": \"Scene\", \"children\": [");

        var run = DesktopProcess.Run("""[{"wait": 5}]""", new Dictionary<string, string?> { ["BLADEWALK_CONTENT"] = content }, "--headless");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Content error: ", run.Stderr);
        Assert.Contains($"Scenes/{scene}", run.Stderr);
        // Single also demands that a failed start writes exactly one exit record.
        Assert.Equal(2, (int)run.Events("exit").Single()["code"]!);
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
