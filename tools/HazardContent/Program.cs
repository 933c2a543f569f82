using System.Text.Json.Nodes;

namespace Bladewalk.HazardContent;

/// <summary>
/// Writes the content of the enemies and hazards: enemy, projectile, prop and effect templates, their
/// clips and controllers, and their materials. Run it from the repository root after changing a
/// look: <c>dotnet run --project tools/HazardContent</c>; a test fails while the committed files differ.
/// </summary>
public static class HazardContentWriter
{
    /// <summary>Every file the generator owns: path under content/Resources → text.</summary>
    public static SortedDictionary<string, string> Build()
    {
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
            if (!File.Exists(file) || File.ReadAllText(file) != text) diff.Add(path);
        }
        foreach (var rel in OwnedFiles(resourcesRoot))
            if (!files.ContainsKey(rel)) diff.Add(rel + " (not generated)");
        return diff;
    }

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

    private static IEnumerable<string> OwnedFiles(string resourcesRoot)
    {
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(resourcesRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                yield return Path.GetRelativePath(resourcesRoot, f).Replace('\\', '/');
        }
    }

    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine("content", "Resources");
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"No resources folder at '{root}'; run from the repository root or pass the folder");
            return 2;
        }
        Write(root);
        Console.WriteLine($"Wrote {Build().Count} hazard files under {root}");
        return 0;
    }
}
