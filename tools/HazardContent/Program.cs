/*
 * Generates the hazard content as text in memory, then compares it with a resources folder or
 * writes it there. Build yields the complete map from path to text, and both Differences and Write
 * start from it, so a check and a write agree on what belongs on disk. JSON files in the owned
 * folders that Build does not yield count as stale: a check lists them and a write deletes them.
 * Run parses the command line, settles on the folder and chooses between the two.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.HazardContent;

/// <summary>
/// Writes the content of the enemies and hazards: enemy, projectile, prop and effect templates, their
/// clips and controllers, and their materials. Run it from the repository root after changing a
/// look: <c>dotnet run --project tools/HazardContent</c> (<c>-- --check</c> lists what differs and writes
/// nothing); a test fails while the committed files differ.
/// </summary>
public static class HazardContentWriter
{
    /// <summary>Every file the generator owns: path under content/Resources → text.</summary>
    public static SortedDictionary<string, string> Build()
    {
        // Ordinal order keeps the listing the same under any culture. Keys use forward slashes,
        // such as Materials/Hazard/Gold.json, and a path produced twice keeps the later text
        // without complaint.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, hex) in Palette.Colors)
            files[Palette.MaterialFolder + name + ".json"] = J.Text(Palette.MaterialJson(name, hex));
        foreach (var clip in Animations.AllClips())
            files[Animations.ClipPath(clip.Name) + ".json"] = J.Text(clip.ToJson());
        foreach (var (name, controller) in Animations.AllControllers())
            files[Animations.ControllerPath(name) + ".json"] = J.Text(controller);
        foreach (var (name, root) in Enemies.All()) files[Enemies.Folder + name + ".json"] = J.Text(root.ToJson());
        foreach (var (name, root) in Projectiles.All()) files[Projectiles.Folder + name + ".json"] = J.Text(root.ToJson());
        foreach (var (name, root) in Props.All()) files[Props.Folder + name + ".json"] = J.Text(root.ToJson());
        foreach (var (name, root) in Props.Effects()) files[Props.EffectFolder + name + ".json"] = J.Text(root.ToJson());
        return files;
    }

    /// <summary>The folders the generator owns whole: files in them that it does not write are stale.</summary>
    public static readonly string[] OwnedFolders =
        [Palette.MaterialFolder, Animations.Folder, Enemies.Folder, Projectiles.Folder, Props.Folder, Props.EffectFolder];

    /// <summary>Paths that differ from what the generator writes, or that it would remove.</summary>
    public static List<string> Differences(string resourcesRoot)
    {
        var files = Build();
        var diff = new List<string>();
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(resourcesRoot, path);
            // Existence is tested first because reading a missing file throws. The whole text is
            // compared, so a change in whitespace or line ends counts as a difference.
            if (!File.Exists(file) || File.ReadAllText(file) != text) diff.Add(path);
        }
        // Stale files follow the changed and missing ones, with a suffix, so an entry is a line to
        // show rather than a path to open.
        foreach (var rel in OwnedFiles(resourcesRoot))
            if (!files.ContainsKey(rel)) diff.Add(rel + " (not generated)");
        return diff;
    }

    /// <summary>
    /// Removes stale files, then writes those that are missing or differ. Files already matching
    /// are not rewritten, so their timestamps stay as they are.
    /// </summary>
    public static void Write(string resourcesRoot)
    {
        var files = Build();
        foreach (var rel in OwnedFiles(resourcesRoot))
            if (!files.ContainsKey(rel)) File.Delete(Path.Combine(resourcesRoot, rel));
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(resourcesRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (!File.Exists(file) || File.ReadAllText(file) != text) File.WriteAllText(file, text);
        }
    }

    /// <summary>
    /// Walks the owned folders with their subfolders, looking at .json files alone, so files of
    /// other types are neither reported nor deleted. Separators are turned into forward slashes to
    /// match Build's keys; with backslashes, generated files would look stale and Write would
    /// delete them.
    /// </summary>
    private static IEnumerable<string> OwnedFiles(string resourcesRoot)
    {
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(resourcesRoot, folder);
            // A folder not yet created has nothing stale, while enumerating it would throw.
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                yield return Path.GetRelativePath(resourcesRoot, f).Replace('\\', '/');
        }
    }
}

/// <summary>
/// The command line: <c>HazardContent [RESOURCES] [--root REPO] [--check]</c>. Exit codes: 0 written or
/// up to date, 1 with --check when anything differs, 2 for a bad command line or a missing folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture the output and read the exit code
    /// without a console.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var resources = new Argument<string?>("RESOURCES")
        {
            Description = "The resources folder to write (default: content/Resources of the repository).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var root = new Option<string?>("--root") { Description = "The repository (default: the one holding the working directory, else the one the tool was built in).", HelpName = "REPO" };
        var check = new Option<bool>("--check") { Description = "Write nothing; list the files that differ from what would be written and exit 1 when any does." };
        var command = new RootCommand("Writes the enemy, projectile, prop and effect templates, their clips, controllers and materials, under content/Resources.")
        {
            resources, root, check,
        };
        // The argument accepts any single word, so a mistyped --chek would pass as the folder to
        // write; this turns it into a parse error and exit code 2.
        resources.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.StartsWith('-')) r.AddError($"Unknown option '{r.Tokens[0].Value}'.");
        });
        // With no replacer, an argument starting with @ is taken literally instead of being read
        // as a response file.
        var result = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) errors.WriteLine(e.Message);
            errors.WriteLine("HazardContent --help lists the options.");
            return 2;
        }
        // The root command sets no action of its own, so an ordinary parse goes on below. Without
        // this return, --help would go on to write files.
        if (result.Action is not null and not ParseErrorAction)
            return result.Invoke(new InvocationConfiguration { Output = output, Error = errors }); // --help, --version

        // A folder given outright wins: --root and the search for the repository matter just when
        // it is absent.
        var folder = result.GetValue(resources);
        if (folder is null)
        {
            var repo = result.GetValue(root) ?? RepositoryRoot.Locate();
            if (repo is null)
            {
                errors.WriteLine($"Cannot find the repository (the folder with {RepositoryRoot.Marker}) above the working directory; give it with --root REPO or give the folder");
                return 2;
            }
            folder = Path.Combine(repo, "content", "Resources");
        }
        // Must come before writing, since Write creates missing directories and would lay out a
        // new tree at a mistyped path.
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"No resources folder at '{folder}'; run from the repository root, or give --root REPO or the folder");
            return 2;
        }
        if (result.GetValue(check))
        {
            var differences = HazardContentWriter.Differences(folder);
            foreach (var d in differences) output.WriteLine(d);
            output.WriteLine(differences.Count == 0
                ? "hazard content is up to date"
                : $"{differences.Count} generated file(s) differ: run `dotnet run --project tools/HazardContent`");
            return differences.Count == 0 ? 0 : 1;
        }
        HazardContentWriter.Write(folder);
        // Counts the files of a second Build, including those left untouched, not the number
        // changed.
        output.WriteLine($"Wrote {HazardContentWriter.Build().Count} hazard files under {folder}");
        return 0;
    }
}
