namespace Bladewalk.Engine;

/// <summary>
/// Scenes by build index. A scene is a template whose root stands for the scene itself: each child of
/// the root becomes a root object of the world. Loading destroys every root that does not survive
/// scene loads, then builds the scene's objects; their creation hooks run before <see cref="SceneLoaded"/>
/// and the "scene" trace event.
/// Timing: a load asked for while a frame runs happens at the end of that frame, after the end-of-frame
/// destroys, so the frame finishes on the scene it began with; asked for between frames (start-up,
/// tools, tests) it happens at once. Of several loads asked for in one frame, the last wins.
/// </summary>
public static class SceneManager
{
    private static readonly string[] s_DefaultBuildList = { "Scenes/Boot", "Scenes/Play" };
    private static string[] s_BuildList = s_DefaultBuildList;
    private static readonly SceneSystem s_System = new();
    private static int s_Pending = -1;
    private static bool s_Loading;

    // Registered before any load is asked for, so a load asked for during a frame finds the system in
    // that frame's list. (Should the very first use fall inside a frame, the load waits for the next frame's end.)
    static SceneManager()
    {
        Runtime.AddSystem(s_System);
        Runtime.OnReset(static () =>
        {
            s_BuildList = s_DefaultBuildList;
            s_Pending = -1;
            s_Loading = false;
            ActiveSceneIndex = -1;
            SceneLoaded = null;
        });
    }

    /// <summary>The scene templates' resource paths by build index: 0 the boot scene, 1 the play scene.</summary>
    public static IReadOnlyList<string> BuildList => s_BuildList;

    public static void SetBuildList(IEnumerable<string> scenePaths)
    {
        var list = scenePaths.ToArray();
        if (list.Length == 0 || list.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("the build list needs at least one scene and no empty paths", nameof(scenePaths));
        s_BuildList = list;
    }

    /// <summary>The build index of the scene loaded last; -1 before the first load.</summary>
    public static int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene loaded, with its build index.</summary>
    public static event Action<int>? SceneLoaded;

    /// <summary>
    /// Raised when a load asked for during a frame fails on its content (the old scene stays), with
    /// the build index and the error; the application ends the run as for any content error.
    /// </summary>
    public static event Action<int, ContentException>? LoadFailed;

    /// <summary>Loads the scene of a build index: at the end of the running frame, or at once between frames.</summary>
    public static void LoadScene(int index)
    {
        if (index < 0 || index >= s_BuildList.Length)
        {
            Log.Error($"Scene index {index} is not in the build list ({s_BuildList.Length} scenes); nothing loaded");
            return;
        }
        // During a frame, or from a hook of the scene being loaded: after it.
        if (Runtime.InFrame || s_Loading) { s_Pending = index; return; }
        LoadNow(index);
    }

    /// <summary>Loads at once, whether or not a frame runs. A scene file that cannot be read throws, and the old scene stays.</summary>
    public static void LoadSceneImmediate(int index)
    {
        if (index < 0 || index >= s_BuildList.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"scene index {index} is not in the build list ({s_BuildList.Length} scenes)");
        if (s_Loading) { s_Pending = index; return; }
        s_Pending = -1;
        LoadNow(index);
    }

    private static void LoadNow(int index)
    {
        s_Loading = true;
        try { LoadOne(index); }
        finally { s_Loading = false; }
        if (s_Pending >= 0 && !Runtime.InFrame)
        {
            int next = s_Pending;
            s_Pending = -1;
            LoadNow(next);
        }
    }

    private static void LoadOne(int index)
    {
        var path = s_BuildList[index];
        // Read the new scene before tearing down the old one, so a broken file leaves the game where it was.
        var scene = Resources.Load<GameObject>(path)
            ?? throw new ContentException(path, "", $"no scene template at '{path}' (build index {index})");
        if (scene.m_Components.Count > 1)
            throw new ContentException(path, scene.Name, "a scene's root stands for the scene and holds no components; put them on a child");

        Runtime.DestroySceneObjects();
        using (GameObjectBuild.Begin())
        {
            var copier = new ObjectCopier();
            var roots = new List<GameObject>();
            try
            {
                foreach (var child in scene.Transform.m_Children)
                    roots.Add(copier.CopyNode(child.GameObject, null));
                copier.CopyFields();
            }
            catch
            {
                copier.Discard();
                throw;
            }
            foreach (var root in roots) GameObjectBuild.Built(root);
        }
        ActiveSceneIndex = index;
        Log.Info($"Scene {index} loaded ({path})");
        Trace.Emit("scene", ("index", index));
        var loaded = SceneLoaded;
        if (loaded is not null) Runtime.Guard(() => loaded(index), "SceneManager.SceneLoaded");
    }

    private sealed class SceneSystem : EngineSystem
    {
        public override int Order => int.MaxValue;

        public override void EndOfFrame()
        {
            int pending = s_Pending;
            s_Pending = -1;
            if (pending < 0) return;
            try { LoadNow(pending); }
            catch (ContentException e) when (LoadFailed is { } failed)
            {
                failed(pending, e);
            }
        }

        public override void Reset()
        {
            s_Loading = false;
            s_Pending = -1;
            ActiveSceneIndex = -1;
        }
    }
}
