namespace Bladewalk.Engine.Raylib.Ui;

/// <summary>Draws the UI canvas into the logical 540 × 960 target, after the 3D scene.</summary>
internal static class UiRenderer
{
    /// <summary>Called by the backend inside the canvas render target, after the 3D pass.</summary>
    public static void Draw() { }

    /// <summary>Called by the backend inside the 3D pass (camera set), for text labels placed in the world.</summary>
    public static void DrawWorldText(global::Raylib_cs.Camera3D camera) { }

    /// <summary>Frees fonts and textures; called before the window closes.</summary>
    public static void Unload() { }
}
