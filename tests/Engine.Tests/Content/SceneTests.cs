/*
 * Runs SceneManager against three small scene files and checks when a load takes effect, what
 * survives it and what a failed load leaves behind. The constructor writes the scenes, sets the
 * build list and hooks up a trace writer and a load listener; Dispose undoes this, since these
 * settings are static and outlast a test. Outside a frame a load is finished when LoadScene
 * returns, while one asked for during a frame waits for its end. CtLoader supplies the requests
 * made from inside a hook.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Content;

public sealed class SceneTests : ContentTest
{
    private sealed class Events : Trace.IWriter
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Formats the fields at once, because a span cannot be kept for later. An event "scene"
        /// with the field index = 0 becomes "scene index=0", the text the tests look for.
        /// </summary>
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            var parts = new List<string> { ev };
            foreach (var (k, v) in fields) parts.Add($"{k}={v}");
            Lines.Add(string.Join(" ", parts));
        }
    }

    private readonly Events m_Trace = new();
    private readonly List<int> m_Loaded = new();

    public SceneTests()
    {
        Write("Scenes/A", """
            { "children": [
              { "name": "Controller", "components": [ { "type": "CtProbe", "obj_Target": { "ref": "Canvas/Panel" } } ] },
              { "name": "Canvas", "children": [ { "name": "Panel" } ] } ] }
            """);
        Write("Scenes/B", """{ "children": [ { "name": "Other", "components": [ { "type": "CtProbe" } ] } ] }""");
        Write("Scenes/Broken", """{ "children": [ { "name": "X", "components": [ { "type": "Missing" } ] } ] }""");
        // Tests load by position in this list: 0 is A, 1 is B, 2 is Broken, whose component type
        // does not exist.
        SceneManager.SetBuildList(new[] { "Scenes/A", "Scenes/B", "Scenes/Broken" });
        Trace.Writer = m_Trace;
        SceneManager.SceneLoaded += OnLoaded;
    }

    private void OnLoaded(int index) => m_Loaded.Add(index);

    public override void Dispose()
    {
        SceneManager.SceneLoaded -= OnLoaded;
        Trace.Writer = null;
        SceneManager.SetBuildList(new[] { "Scenes/Boot", "Scenes/Play" });
        base.Dispose();
    }

    [Fact]
    public void A_scene_between_frames_loads_at_once_with_its_roots_linked()
    {
        SceneManager.LoadScene(0);

        Assert.Equal(new[] { "Controller", "Canvas" }, Runtime.Roots.Select(r => r.Name));
        var controller = GameObject.Find("Controller")!.GetComponent<CtProbe>()!;
        Assert.Same(GameObject.Find("Canvas/Panel"), controller.obj_Target);
        Assert.Equal(new[] { "Controller:create:Panel", "Controller:enable" }, CtProbe.Log);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Assert.Equal(new[] { 0 }, m_Loaded);
        Assert.Contains("scene index=0", m_Trace.Lines);
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_happens_at_its_end_keeping_survivors()
    {
        SceneManager.LoadScene(0);
        var keeper = new GameObject("AdManager");
        EngineObject.DontDestroyOnLoad(keeper);
        var asker = new GameObject("Asker").AddComponent<CtLoader>();
        asker.Index = 1;
        var controller = GameObject.Find("Controller")!;
        CtProbe.Log.Clear();

        // The asker requests scene 1 in its update; the late step of this same frame must still
        // find Controller, and the switch follows after that.
        Frames(1);

        // Asker went away with the old scene, but its C# object can still be read, so the flag it
        // noted is available.
        Assert.True(asker.LateSawOldScene);
        Assert.True(controller == null);
        Assert.True(keeper != null);
        Assert.Equal(new[] { "AdManager", "Other" }, Runtime.Roots.Select(r => r.Name));
        Assert.Equal(new[] { "Controller:start", "Controller:destroy", "Other:create:-", "Other:enable" }, CtProbe.Log);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.Equal(new[] { 0, 1 }, m_Loaded);
    }

    [Fact]
    public void A_scene_that_asks_for_another_as_it_wakes_gets_it_after_its_own_load()
    {
        Write("Scenes/Hop", """{ "children": [ { "name": "Hopper", "components": [ { "type": "CtLoader", "Index": 1, "OnCreateToo": true } ] } ] }""");
        SceneManager.SetBuildList(new[] { "Scenes/Hop", "Scenes/B" });
        SceneManager.LoadScene(0);

        // Index 0 is reported before 1, so the request made in Hopper's create hook waited until
        // the first load was complete.
        Assert.Equal(new[] { 0, 1 }, m_Loaded);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.Equal(new[] { "Other" }, Runtime.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_broken_scene_or_index_leaves_the_current_scene_in_place()
    {
        ExpectError("Scene index 7 is not in the build list");
        SceneManager.LoadScene(0);
        // Failures surface in different ways: broken content throws, index 7 is logged without
        // throwing, and -1 given to LoadSceneImmediate throws. Scene A has to outlive them.
        Assert.Throws<ContentException>(() => SceneManager.LoadScene(2));
        SceneManager.LoadScene(7);
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneImmediate(-1));

        Assert.Equal(new[] { "Controller", "Canvas" }, Runtime.Roots.Select(r => r.Name));
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Assert.Contains(m_Trace.Lines, l => l.StartsWith("log level=error", StringComparison.Ordinal) && l.Contains("Scene index 7"));
    }
}

/// <summary>Asks for a scene in its frame step and notes whether the late step still saw the old scene.</summary>
public sealed class CtLoader : Behaviour
{
    public int Index;
    public bool OnCreateToo;
    public bool LateSawOldScene;
    /// <summary>
    /// Limits the update step to one request; without it a loader that survives the switch would
    /// ask again in each frame.
    /// </summary>
    private bool m_Asked;

    protected internal override void OnCreate()
    {
        if (OnCreateToo) SceneManager.LoadScene(Index);
    }

    protected internal override void OnUpdate()
    {
        if (m_Asked) return;
        m_Asked = true;
        SceneManager.LoadScene(Index);
    }

    protected internal override void OnLateUpdate()
    {
        // Once true, the flag is not looked up again, so later frames in the new scene cannot turn
        // it back to false.
        if (m_Asked && !LateSawOldScene) LateSawOldScene = GameObject.Find("Controller") is not null;
    }
}
