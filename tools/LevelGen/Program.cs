using Bladewalk.LevelGen;

// Writes the level templates, their materials, the home pictures and the catalogue of the tuning
// asset from the designer tables under content/Design. With --check it writes nothing and lists what
// differs from the committed files (exit code 1 when anything does).
string? root = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("LevelGen [--check] [--root REPO]: writes content/Resources/Levels and the level catalogue from content/Design");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}' (expected --check, --root REPO)");
            return 2;
    }
}
root ??= Generator.FindRepoRoot(Directory.GetCurrentDirectory());
if (root is null)
{
    Console.Error.WriteLine("cannot find the repository (a folder with content/Design); give it with --root");
    return 2;
}
try
{
    var output = Generator.Generate(root);
    if (check)
    {
        var differences = output.Differences(root);
        foreach (var d in differences) Console.WriteLine(d);
        Console.WriteLine(differences.Count == 0 ? "levels are up to date" : $"{differences.Count} generated file(s) differ: run tools/LevelGen");
        return differences.Count == 0 ? 0 : 1;
    }
    int written = output.Write(root);
    Console.WriteLine($"{output.LevelCount} levels; {written} file(s) written");
    return 0;
}
catch (DesignException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
