/*
 * Runs the two generators inside the test process through their Run methods, capturing exit code,
 * output and errors. The exit codes form the contract: 0 for success or no differences, 1 when
 * --check finds differences, 2 for refused arguments or a root without content. The --check tests
 * damage a generated tree, compare snapshots around the check, then run the generator normally and
 * expect a clean check.
 */
using HazardContentCli = Bladewalk.HazardContent.Program;
using LevelGenCli = Bladewalk.LevelGen.Program;

namespace Bladewalk.Game.Tests.Tools;

/// <summary>
/// The content generators' command lines: help and bad arguments, and --check, which must list what
/// differs, exit 1 and write nothing, so CI can run it on a checkout without changing it.
/// </summary>
public sealed class GeneratorCommandLineTests : IDisposable
{
    /// <summary>
    /// Only a name at first: the tests that need the folder create it, which is why Dispose looks
    /// for it before deleting.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "bladewalk-gen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, recursive: true);
    }

    private static (int Exit, string Output, string Errors) Run(Func<string[], TextWriter, TextWriter, int> tool, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = tool(args, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Names are passed instead of the delegates because xUnit can serialize strings and so list
    /// each tool as its own case.
    /// </summary>
    public static TheoryData<string> Tools() => new("HazardContent", "LevelGen");

    private static Func<string[], TextWriter, TextWriter, int> Tool(string name) =>
        name == "LevelGen" ? LevelGenCli.Run : HazardContentCli.Run;

    [Theory]
    [MemberData(nameof(Tools))]
    public void Help_lists_the_options_and_a_bad_argument_is_refused(string name)
    {
        var help = Run(Tool(name), "--help");
        Assert.Equal(0, help.Exit);
        Assert.Contains("--check", help.Output, StringComparison.Ordinal);
        Assert.Contains("--root", help.Output, StringComparison.Ordinal);

        var bad = Run(Tool(name), "--frobnicate");
        Assert.Equal(2, bad.Exit);
        Assert.Contains("--frobnicate", bad.Errors, StringComparison.Ordinal);
        Assert.Contains("--help", bad.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_root_without_content_is_refused_with_its_path(string name)
    {
        // The root exists but is empty, so the refusal comes from the missing content and not from
        // a missing folder.
        Directory.CreateDirectory(m_Root);
        var run = Run(Tool(name), "--root", m_Root, "--check");
        Assert.Equal(2, run.Exit);
        Assert.Contains(m_Root, run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void HazardContent_check_names_a_changed_and_a_stray_file_and_writes_nothing()
    {
        var resources = Path.Combine(m_Root, "content", "Resources");
        Directory.CreateDirectory(resources);
        // An empty Resources folder is enough for this generator; a check straight after
        // generating must find nothing to report.
        Assert.Equal(0, Run(HazardContentCli.Run, "--root", m_Root).Exit);
        Assert.Equal(0, Run(HazardContentCli.Run, "--root", m_Root, "--check").Exit);

        // Sorted so that the same file is picked on each run. The added space leaves the JSON
        // valid, so the check has to notice a change in the text and not just in the parsed
        // values.
        var changed = Directory.EnumerateFiles(Path.Combine(resources, "Prefab", "Enemy"), "*.json").Order(StringComparer.Ordinal).First();
        File.AppendAllText(changed, " ");
        var stray = Path.Combine(resources, "Prefab", "Enemy", "Stray.json");
        File.WriteAllText(stray, "{}");
        var note = Path.Combine(resources, "Prefab", "Enemy", "README.md"); // the folder's note, kept by hand
        File.WriteAllText(note, "# Generated");
        // Taken after the damage is done, so it shows whether --check alone touched anything,
        // repairs included.
        var before = Snapshot(resources);

        var check = Run(HazardContentCli.Run, "--root", m_Root, "--check");
        Assert.Equal(1, check.Exit);
        // Paths are reported with forward slashes, whatever the platform's separator.
        Assert.Contains("Prefab/Enemy/" + Path.GetFileName(changed), check.Output, StringComparison.Ordinal);
        Assert.Contains("Prefab/Enemy/Stray.json", check.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("README", check.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(resources));

        // A normal run repairs the tree: it removes the stray JSON and keeps the note, and the
        // check after it proves the changed file was rewritten.
        Assert.Equal(0, Run(HazardContentCli.Run, resources).Exit); // the folder given as the argument
        Assert.False(File.Exists(stray));
        Assert.True(File.Exists(note));
        Assert.Equal(0, Run(HazardContentCli.Run, "--root", m_Root, "--check").Exit);
    }

    [Fact]
    public void LevelGen_check_names_missing_changed_and_stray_levels_and_writes_nothing()
    {
        // Works on a copy, so the deletions and edits below never reach the build output that
        // other tests read.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(m_Root, "content")); // the committed content, as built
        var levels = Path.Combine(m_Root, "content", "Resources", "Levels");
        File.Delete(Path.Combine(levels, "Level01.json"));
        File.AppendAllText(Path.Combine(levels, "Level02.json"), " ");
        File.WriteAllText(Path.Combine(levels, "Stray.json"), "{}");
        var before = Snapshot(m_Root);

        var check = Run(LevelGenCli.Run, "--root", m_Root, "--check");
        // Written as a condition so that a failure shows the tool's own output.
        Assert.True(check.Exit == 1, check.Output + check.Errors);
        // One line per kind of damage, in exactly this order; the filter drops lines that name no
        // level.
        Assert.Equal(["missing: Levels/Level01.json", "differs: Levels/Level02.json", "no longer made: Levels/Stray.json"],
            check.Output.Split('\n').Where(l => l.Contains("Levels/", StringComparison.Ordinal)));
        Assert.Equal(before, Snapshot(m_Root));

        Assert.Equal(0, Run(LevelGenCli.Run, "--root", m_Root).Exit);
        Assert.True(File.Exists(Path.Combine(levels, "README.md"))); // the folder's note stays
        var again = Run(LevelGenCli.Run, "--root", m_Root, "--check");
        Assert.True(again.Exit == 0, again.Output);
    }

    /// <summary>
    /// Expects a fresh target, since File.Copy throws on a file that already exists. Folders
    /// without files are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Every file under a folder with its bytes, to show that nothing was written.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToBase64String(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
