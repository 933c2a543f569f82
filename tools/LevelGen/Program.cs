using System.CommandLine;
using System.CommandLine.Invocation;
using Bladewalk.Engine;

namespace Bladewalk.LevelGen;

/// <summary>
/// Writes the level templates, their materials, the home pictures and the catalogue of the tuning
/// asset from the designer tables under content/Design: <c>LevelGen [--root REPO] [--check]</c>. With
/// --check it writes nothing and lists what differs from the committed files. Exit codes: 0 written or
/// up to date, 1 with --check when anything differs, 2 for a bad command line or a bad table.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var rootOption = new Option<string?>("--root") { Description = "The repository (default: the one holding the working directory, else the one the tool was built in).", HelpName = "REPO" };
        var checkOption = new Option<bool>("--check") { Description = "Write nothing; list the files that differ from what would be written and exit 1 when any does." };
        var command = new RootCommand("Writes content/Resources/Levels, the level materials, the home pictures and the level catalogue from the tables in content/Design.")
        {
            rootOption, checkOption,
        };
        var result = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) errors.WriteLine(e.Message);
            errors.WriteLine("LevelGen --help lists the options.");
            return 2;
        }
        if (result.Action is not null and not ParseErrorAction)
            return result.Invoke(new InvocationConfiguration { Output = output, Error = errors }); // --help, --version

        var root = result.GetValue(rootOption) ?? RepositoryRoot.Locate();
        if (root is null || !Directory.Exists(Path.Combine(root, DesignTables.Folder)))
        {
            errors.WriteLine(root is null
                ? $"Cannot find the repository (the folder with {RepositoryRoot.Marker}) above the working directory; give it with --root REPO"
                : $"No {DesignTables.Folder} under '{root}'; give the repository with --root REPO");
            return 2;
        }
        try
        {
            var generated = Generator.Generate(root);
            if (result.GetValue(checkOption))
            {
                var differences = generated.Differences(root);
                foreach (var d in differences) output.WriteLine(d);
                output.WriteLine(differences.Count == 0
                    ? "levels are up to date"
                    : $"{differences.Count} generated file(s) differ: run `dotnet run --project tools/LevelGen`");
                return differences.Count == 0 ? 0 : 1;
            }
            int written = generated.Write(root);
            output.WriteLine($"{generated.LevelCount} levels; {written} file(s) written");
            return 0;
        }
        catch (DesignException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
    }
}
