using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>The one way developer code finds the checkout: the nearest folder up holding Bladewalk.sln.</summary>
public sealed class RepositoryRootTests : IDisposable
{
    // A clone under folders named like the checkout's own (src, tests, bin) must not confuse the search.
    private readonly string m_Temp = Path.Combine(Path.GetTempPath(), "bladewalk-root-" + Guid.NewGuid().ToString("N"));
    private string Outer => Path.Combine(m_Temp, "src", "tests");

    public void Dispose()
    {
        if (Directory.Exists(m_Temp)) Directory.Delete(m_Temp, recursive: true);
    }

    [Fact]
    public void The_nearest_folder_with_the_solution_is_the_root_and_none_is_null()
    {
        var clone = Path.Combine(Outer, "clone");
        var deep = Path.Combine(clone, "tests", "Game.Tests", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Assert.Null(RepositoryRoot.Find(deep));

        File.WriteAllText(Path.Combine(clone, RepositoryRoot.Marker), "");
        Assert.Equal(clone, RepositoryRoot.Find(deep));
        Assert.Equal(clone, RepositoryRoot.Find(clone));
        Assert.Equal(clone, RepositoryRoot.Find(Path.Combine(deep, "..", "..")));
        Assert.Null(RepositoryRoot.Find(Outer));
    }

    [Fact]
    public void Tests_run_from_the_checkout_they_were_built_in()
    {
        var root = RepositoryRoot.Require();
        Assert.True(File.Exists(Path.Combine(root, "content", "Design", "Levels.csv")));
        Assert.StartsWith(root + Path.DirectorySeparatorChar, AppContext.BaseDirectory, StringComparison.Ordinal);
    }
}
