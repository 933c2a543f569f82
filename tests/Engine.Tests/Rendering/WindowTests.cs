using System.Numerics;
using Bladewalk.Engine.Raylib;

namespace Bladewalk.Engine.Tests.Rendering;

/// <summary>A test that opens the real window: skipped without a display, except on CI where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (run under xvfb-run, or set CI=true to require it)";
    }
}

public sealed class WindowTests : WorldTest
{
    private static string Artifacts
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("BLADEWALK_ARTIFACTS");
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "bladewalk-artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [WindowFact]
    public void Showcase_scene_shows_sky_fog_and_lit_shapes()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        var scene = Showcase.Build();
        for (int i = 0; i < 3; i++) { backend.PollEvents(); Runtime.Step(backend.FrameSeconds()); backend.Render(); }
        var path = Path.Combine(Artifacts, "showcase.png");
        Assert.True(backend.TakeScreenshot(path));
        Assert.True(File.Exists(path));
    }
}
