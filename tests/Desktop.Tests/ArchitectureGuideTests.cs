using System.Reflection;
using System.Text.RegularExpressions;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// docs/architecture.md names files and types in backticks; each must exist, so the guide cannot
/// fall behind a rename unseen. A name with a slash, a file extension or a leading dot is a path from
/// the repository root; a dotted name in capitals is a type of the game's assemblies, and whatever
/// follows it a nested type or a member of it ("Runtime.OnReset", "Input.Feed.Pointer").
/// </summary>
public sealed partial class ArchitectureGuideTests
{
    private static readonly Assembly[] s_Assemblies =
    [
        typeof(Runtime).Assembly,
        typeof(Engine.Raylib.RaylibBackend).Assembly,
        typeof(Game.GameController).Assembly,
        typeof(App).Assembly,
        typeof(GameTest).Assembly,
        typeof(ArchitectureGuideTests).Assembly,
    ];

    private static readonly ILookup<string, Type> s_TypesByName = s_Assemblies
        .SelectMany(a => a.GetTypes())
        .ToLookup(t => t.Name.Split('`')[0], StringComparer.Ordinal);

    private const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"^[A-Z][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"\.(cs|md|json|csv|csproj|props|sln|txt|png)$")]
    private static partial Regex FileExtension();

    /// <summary>The paths and types a guide names that do not exist, each with what it was taken for; and how many of each were checked.</summary>
    private static (List<string> Missing, int Paths, int Types) Check(string markdown, string root)
    {
        var missing = new List<string>();
        int paths = 0, types = 0;
        foreach (var token in Quoted().Matches(markdown).Select(m => m.Groups[1].Value).Distinct(StringComparer.Ordinal))
        {
            if (token.Any(char.IsWhiteSpace) || token.StartsWith('-') || token.Contains('*')) continue; // commands, options, patterns
            if (token.Contains('/') || token.StartsWith('.') || FileExtension().IsMatch(token))
            {
                paths++;
                var full = Path.Combine(root, token);
                if (!File.Exists(full) && !Directory.Exists(full)) missing.Add($"file {token}");
            }
            else if (DottedName().IsMatch(token))
            {
                types++;
                if (!Resolves(token)) missing.Add($"type or member {token}");
            }
        }
        return (missing, paths, types);
    }

    /// <summary>Whether the first part names a type and every further part a nested type or member of the one before.</summary>
    private static bool Resolves(string name)
    {
        var parts = name.Split('.');
        return s_TypesByName[parts[0]].Any(type => Resolves(type, parts.AsSpan(1)));
    }

    private static bool Resolves(Type type, ReadOnlySpan<string> rest)
    {
        if (rest.IsEmpty) return true;
        var part = rest[0];
        if (type.GetNestedType(part, BindingFlags.Public | BindingFlags.NonPublic) is { } nested && Resolves(nested, rest[1..])) return true;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var member = t.GetMember(part, AnyMember);
            if (member.Length == 0) continue;
            if (rest.Length == 1) return true;
            // A member followed by more parts: go on in the member's own type (a field or property).
            var next = member[0] switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => null };
            return next is not null && Resolves(next, rest[1..]);
        }
        return false;
    }

    [Fact]
    public void Every_file_and_type_the_architecture_guide_names_exists()
    {
        var root = RepositoryRoot.Require();
        var (missing, paths, types) = Check(File.ReadAllText(Path.Combine(root, "docs", "architecture.md")), root);
        Assert.True(missing.Count == 0, "docs/architecture.md names what is not there: " + string.Join(", ", missing));
        Assert.True(paths > 10 && types > 50, $"the guide's names were not read ({paths} paths, {types} types)");
    }

    [Fact]
    public void A_renamed_file_type_or_member_is_reported()
    {
        var root = RepositoryRoot.Require();
        const string Guide = """
            `src/Engine/Core/Runtime.cs` and `src/Engine/Core/Gone.cs`; `.gitattributes`; `Bladewalk.sln`;
            `Runtime.OnReset`, `Runtime.Vanished`, `Input.Feed.Pointer`, `Input.Feed.Gone`, `NoSuchType`,
            `GameData.prefab_LevelList.Count`; ignored: `dotnet test`, `--check`, `"Player_SliceEnemy"`, `prefab_LevelList`.
            """;
        var (missing, paths, types) = Check(Guide, root);
        Assert.Equal(["file src/Engine/Core/Gone.cs", "type or member Runtime.Vanished", "type or member Input.Feed.Gone", "type or member NoSuchType"], missing);
        Assert.Equal((4, 6), (paths, types));
    }
}
