/*
 * Damages a private copy of the game's content and checks that the executable refuses it with exit
 * code 2 and a message naming the file. Each test copies the built content folder, breaks one
 * file, and points the child process at the copy through BLADEWALK_CONTENT. The trace then shows
 * how far the run got: headless runs with damaged data load no scene, while a window run gets as
 * far as scene 0.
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
        var content = DesktopProcess.NewFolder("content");
        // The damage goes into a copy because the content beside the test binaries is shared with
        // the other tests that run the game.
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "Resources", "Scenes", scene + ".json"), "{\"name\": \"Scene\", \"children\": [");

        // The script's wait gives the run time to reach a scene that is not the first one.
        var run = DesktopProcess.Run("""[{"wait": 5}]""", new Dictionary<string, string?> { ["BLADEWALK_CONTENT"] = content }, "--headless");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Content error: ", run.Stderr);
        Assert.Contains($"Scenes/{scene}", run.Stderr);
        // Single also fails on a missing or repeated exit event, so the trace must record the
        // ending once and agree with the process's own exit code.
        Assert.Equal(2, (int)run.Events("exit").Single()["code"]!);
    }

    /// <summary>
    /// Checks that the old text is there before replacing it. Without that, a reformatted or
    /// retuned GameData.json would be left undamaged, and the test would fail later with a
    /// misleading exit code.
    /// </summary>
    private static void Replace(string content, string file, string from, string to)
    {
        var path = Path.Combine(content, "Resources", file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// The regular file is deleted first because a pipe cannot be created at a path that is already
    /// taken.
    /// </summary>
    private static void Fifo(string content, string file)
    {
        var path = Path.Combine(content, "Resources", file);
        File.Delete(path);
        FaultFixtures.MakeFifo(path);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage done to the copied folder, and
    /// text that stderr must contain. The two oversized numbers take different paths: 1e38 still
    /// fits a float and fails the range check, while 1e400 exceeds even a double and is reported as
    /// too large to hold.
    /// </summary>
    public static TheoryData<string, Action<string>, string> DamagedContent => new()
    {
        { "a named pipe as a level template", c => Fifo(c, "Levels/Level02.json"), "Levels/Level02.json: it is a named pipe (FIFO), not a file" },
        { "a named pipe as a picture", c => Fifo(c, "UI/Home/Tier9.png"), "UI/Home/Tier9.png: it is a named pipe (FIFO), not a file" },
        { "a level template cut short", c => File.WriteAllText(Path.Combine(c, "Resources", "Levels", "Level07.json"), "{\"name\": \"Level07\", \"children\": ["), "Levels/Level07.json: bad JSON" },
        { "a tuning number far too large", c => Replace(c, "GameData.json", "\"m_SwordTurnSpeed\": 20", "\"m_SwordTurnSpeed\": 1e38"), "GameData.json: m_SwordTurnSpeed: 1E+38 is out of range; it must be from -100000 to 100000" },
        { "a tuning number too large to hold", c => Replace(c, "GameData.json", "\"m_PlayerMoveSpeed\": 3.5", "\"m_PlayerMoveSpeed\": 1e400"), "GameData.json: m_PlayerMoveSpeed: the number is too large to hold; it must be from 0.01 to 100" },
        { "a slow motion that stops time", c => Replace(c, "GameData.json", "\"m_TimeScaleSlowValue\": 0.5", "\"m_TimeScaleSlowValue\": 0"), "m_TimeScaleSlowValue: 0 is out of range; it must be from 0.01 to 1" },
        { "a language table cut short", c => File.WriteAllText(Path.Combine(c, "Resources", "Data", "AssetConfig", "LanguageConfig.json"), "{\"LanguageConfig_DefaultConfigList\": [{"), "Data/AssetConfig/LanguageConfig.json: $.LanguageConfig_DefaultConfigList[0]: bad JSON at line" },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Damaged_content_exits_2_at_start_naming_the_file_and_place_without_a_stack_trace(string kind, Action<string> damage, string message)
    {
        var content = DesktopProcess.NewFolder("content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        damage(content);
        var run = DesktopProcess.Run("""[{"wait": 5}]""", new Dictionary<string, string?> { ["BLADEWALK_CONTENT"] = content }, "--headless");
        Assert.True(run.ExitCode == 2, $"{kind}: {run}");
        // At start: before the first scene, so the script's wait never began.
        Assert.Empty(run.Events("scene"));
        // Steps count from 0, so an event for step 0 would mean that the script had begun.
        Assert.DoesNotContain(run.Events("script"), e => (int)e["step"]! == 0);
        Assert.Contains(message, run.Stderr);
        // One error line only: the damage must not be reported again by a later stage.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("Content error: "));
        Assert.False(FaultFixtures.HasStackTrace(run.Stderr), run.ToString());
    }

    /// <summary>A window shows the boot screen first: the content is checked behind it, and damage still ends the run before play.</summary>
    [Bladewalk.Tests.WindowFact]
    public void Damaged_content_in_a_window_exits_2_from_the_boot_screen_naming_the_file()
    {
        var content = DesktopProcess.NewFolder("content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "Resources", "Levels", "Level07.json"), "{\"name\": \"Level07\", \"children\": [");
        var run = DesktopProcess.Run("""[{"wait": 5}]""", new Dictionary<string, string?> { ["BLADEWALK_CONTENT"] = content }, "--window", "540x960");
        Assert.True(run.ExitCode == 2, run.ToString());
        // Scene 0 alone proves both halves: the boot screen did load, and scene 1 was never
        // reached.
        Assert.Equal([0], run.Events("scene").Select(e => (int)e["index"]!));
        Assert.Contains("Levels/Level07.json: bad JSON", run.Stderr);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("Content error: "));
        Assert.False(FaultFixtures.HasStackTrace(run.Stderr), run.ToString());
    }

    /// <summary>
    /// Creates all folders before any file, since File.Copy does not make missing parents. It does
    /// not overwrite either, so the target must start empty, as NewFolder provides.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
