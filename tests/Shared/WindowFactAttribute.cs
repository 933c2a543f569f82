using Xunit;

namespace Bladewalk.Tests;

/// <summary>
/// A test that opens the real game window. Without a display it is skipped, except under CI=true,
/// where a window that cannot open must fail the run rather than pass unseen. Link this file into a
/// test project to use it: &lt;Compile Include="../Shared/*.cs" LinkBase="Shared" /&gt;.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available && !TestDisplay.InCi)
            Skip = "needs a display: run under xvfb-run (under CI=true this test fails instead of skipping)";
    }
}

/// <summary>What the machine running the tests offers for window tests, and where they leave their files.</summary>
public static class TestDisplay
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool Available =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The folder for screenshots and other artefacts: $BLADEWALK_ARTIFACTS, or out/artifacts in the
    /// checkout the tests were built from (each checkout its own), or a temp folder outside one.
    /// </summary>
    public static string ArtifactsFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("BLADEWALK_ARTIFACTS");
            if (string.IsNullOrEmpty(dir))
            {
                var checkout = Bladewalk.Engine.RepositoryRoot.OfProgram;
                dir = checkout is not null ? Path.Combine(checkout, "out", "artifacts") : Path.Combine(Path.GetTempPath(), "bladewalk-artifacts");
            }
            Directory.CreateDirectory(dir);
            return Path.GetFullPath(dir);
        }
    }
}
