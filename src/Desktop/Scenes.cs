using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>Loading of the first scene of the build list.</summary>
internal static class Scenes
{
    public static void LoadFirst()
    {
        // The scene list is not built yet: the run starts with an empty world.
        Trace.Emit("scene", ("index", 0));
    }
}
