/*
 * Renders one trigger box through the Raylib backend and reads the saved screenshots back to see
 * whether its wireframe was drawn. The test projects two points on the box's edges to the canvas,
 * then takes one shot with PhysicsDebugDraw.AlwaysShow off and one with it on. Shot steps and
 * renders the game before saving, and YellowNear searches around the projected points. AlwaysShow
 * is static, so the finally block turns it off even when an assertion fails.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Bladewalk.Tests;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Tests;

public sealed class PhysicsDebugViewTests : GameTest
{
    [WindowFact]
    public void The_debug_view_draws_a_trigger_as_a_yellow_wireframe_only_while_shown()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        var eye = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 1, -6);
        var cam = eye.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var zone = new GameObject("HurtZone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var box = zone.AddComponent<BoxCollider>();
        // Centred on (0, 1, 0), the box spans y 0 to 2 and x and z -1 to 1, so its front face is
        // at z = -1.
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        // The middle of the box's top front edge and of its right front edge, on the canvas.
        var edges = new[] { cam.WorldToScreenPoint(new Vector3(0, 2, -1)), cam.WorldToScreenPoint(new Vector3(1, 1, -1)) };

        try
        {
            Assert.False(YellowNear(Shot(backend, "physics-view-off.png"), edges));
            PhysicsDebugDraw.AlwaysShow = true;
            Assert.True(YellowNear(Shot(backend, "physics-view-on.png"), edges));
        }
        finally { PhysicsDebugDraw.AlwaysShow = false; }
    }

    private static string Shot(RaylibBackend backend, string name)
    {
        for (int i = 0; i < 3; i++)
        {
            backend.PollEvents();
            Runtime.Step(FrameStep);
            backend.Render();
        }
        var path = Path.Combine(TestDisplay.ArtifactsFolder, name);
        Assert.True(backend.TakeScreenshot(path));
        return path;
    }

    /// <summary>Whether every point has a yellow pixel within two pixels (lines are one pixel wide).</summary>
    private static bool YellowNear(string path, Vector3[] points)
    {
        var image = RL.LoadImage(path);
        try
        {
            return points.All(p =>
            {
                for (int dx = -2; dx <= 2; dx++)
                    for (int dy = -2; dy <= 2; dy++)
                    {
                        // Screen y counts up from the bottom but image rows count down from the
                        // top: in an image 960 pixels high, y = 600 is row 359.
                        var c = RL.GetImageColor(image, (int)p.X + dx, image.Height - 1 - ((int)p.Y + dy));
                        if (c.R > 200 && c.G > 180 && c.B < 120) return true;
                    }
                return false;
            });
        }
        finally { RL.UnloadImage(image); }
    }
}
