namespace Bladewalk.Engine;

/// <summary>
/// The checkout of the game's sources: the folder that holds Bladewalk.sln. Only developer paths use
/// it (hot reload, the content tools, tests, benchmarks); a shipped game sits beside no checkout.
/// </summary>
public static class RepositoryRoot
{
    /// <summary>The file that marks the checkout's top folder.</summary>
    public const string Marker = "Bladewalk.sln";

    /// <summary>The checkout that holds <paramref name="start"/> (the folder itself or one above it), or null.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, Marker))) return dir.FullName;
        return null;
    }

    /// <summary>The checkout the running program was built in, or null when it runs from elsewhere.</summary>
    public static string? OfProgram => Find(AppContext.BaseDirectory);

    /// <summary>The checkout of the working directory, else the one the program was built in, or null: what a tool works on by default.</summary>
    public static string? Locate() => Find(Directory.GetCurrentDirectory()) ?? OfProgram;

    /// <summary>The checkout the running program was built in; for tests, which always run from one.</summary>
    public static string Require() =>
        OfProgram ?? throw new DirectoryNotFoundException($"no {Marker} in {AppContext.BaseDirectory} or a folder above it");
}
