/*
 * Checks when the engine calls a behaviour's hooks and what becomes of objects as they are
 * created, hidden, looked up and destroyed. Tests build a small scene, advance it with Frames and
 * read what their private behaviours noted: Probe writes hook names to one static list, while
 * Counter and FixedCounter keep a count per instance. Tests empty the list between phases, so that
 * an assertion covers one phase only. Spawner and Thrower act inside OnUpdate to disturb a frame
 * that is already running.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class LifecycleTests : GameTest
{
    private sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read at the moment a hook runs, so hooks fired inside AddComponent, before the caller
        /// can set it, are noted without a name.
        /// </summary>
        public string Id = "";
        protected internal override void OnCreate() => Calls.Add(Id + ":create");
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void OnStart() => Calls.Add(Id + ":start");
        protected internal override void OnUpdate() => Calls.Add(Id + ":update");
        protected internal override void OnLateUpdate() => Calls.Add(Id + ":late");
        protected internal override void OnFixedUpdate() => Calls.Add(Id + ":fixed");
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnDestroy() => Calls.Add(Id + ":destroy");
        protected internal override void OnFocus(bool f) => Calls.Add(Id + ":focus" + f);
        protected internal override void OnQuit() => Calls.Add(Id + ":quit");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so clearing the static list here
    /// keeps one test's calls out of the next.
    /// </summary>
    public LifecycleTests() => Probe.Calls.Clear();

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Id = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Probe.Calls); // id set after creation
        Probe.Calls.Clear();
        // With a fixed step as long as a frame, the frame holds exactly one, and the list has a
        // single a:fixed.
        Time.FixedDeltaTime = 1f / 60f;
        Frames(1);
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, Probe.Calls);
        Probe.Calls.Clear();
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastQuit();
        EngineObject.Destroy(go);
        Assert.True(go); // still alive until the end of the frame
        Frames(1);
        Assert.Equal(new[] { "a:focusFalse", "a:quit", "a:fixed", "a:update", "a:late", "a:disable", "a:destroy" }, Probe.Calls);
        Assert.False(go);
        // The variable still holds a reference, so "is null" is false, while == reports the
        // destroyed object as null. Operators that look at the bare reference, such as ?. and ??,
        // take it for a live one.
        Assert.True(go is null == false && go == null);
    }

    [Fact]
    public void Inactive_objects_wait_for_creation_and_children_follow_parents()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        parent.SetActive(false);
        // The child is active itself but its parent is not, which holds back OnCreate as well as
        // OnEnable.
        var p = child.AddComponent<Probe>();
        p.Id = "c";
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Probe.Calls);
        Probe.Calls.Clear();
        // Hidden before any frame has run, the probe is disabled without having started, so its
        // start is still due in the last frame of this test.
        parent.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "c:disable" }, Probe.Calls);
        Probe.Calls.Clear();
        // OnEnable needs both the flag and an active hierarchy: with the flag off, showing the
        // parent calls nothing.
        p.Enabled = false;
        parent.SetActive(true);
        Assert.Empty(Probe.Calls);
        p.Enabled = true;
        Frames(1);
        // How many fixed steps fall in a frame depends on FixedDeltaTime, which is not set here,
        // so they are filtered out.
        Assert.Equal(new[] { "c:enable", "c:start", "c:update", "c:late" }, Probe.Calls.Where(c => !c.EndsWith("fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Objects_created_during_a_frame_step_start_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<Spawner>();
        Frames(1);
        Assert.NotNull(spawner.Spawned);
        Assert.Equal(0, spawner.Spawned!.Updates);
        Frames(1);
        Assert.Equal(1, spawner.Spawned.Updates);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    private sealed class Spawner : Behaviour
    {
        public Counter? Spawned;
        /// <summary>
        /// Without ??= each frame would replace the counter with a new one, and the count read
        /// after the second frame would still be 0.
        /// </summary>
        protected internal override void OnUpdate() => Spawned ??= new GameObject("spawned").AddComponent<Counter>();
    }

    [Fact]
    public void Component_lookup_on_self_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var c = leaf.AddComponent<Counter>();
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(c, root.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Counter>(true));
        // The search upwards begins at the object itself, so the leaf's own Transform is found
        // before those of mid and root.
        Assert.Same(leaf.Transform, leaf.GetComponentInParent<Transform>(true));
        Assert.Null(GameObject.FindObjectOfType<Counter>());
        mid.SetActive(true);
        Assert.Same(c, GameObject.FindObjectOfType<Counter>());
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Equal("root/mid/leaf", leaf.Path);
        Assert.NotEqual(root.InstanceId, mid.InstanceId);
    }

    [Fact]
    public void Scene_clear_keeps_survivors()
    {
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var gone = new GameObject("gone");
        // No frame runs before the assertions, so this clearing takes effect at once, unlike
        // Destroy.
        Runtime.DestroySceneObjects();
        Assert.True(keep);
        Assert.False(gone);
        Assert.Equal(new[] { keep }, Runtime.Roots);
    }

    [Fact]
    public void Errors_in_hooks_are_logged_and_the_loop_goes_on()
    {
        ExpectError("bad (Thrower): System.InvalidOperationException: boom");
        Runtime.RethrowErrors = false;
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Counter>();
        Frames(2);
        Assert.Equal(2, ok.Updates);
        // One error for each of the two frames: a behaviour that throws stays in the loop and is
        // called again.
        Assert.Equal(2, Errors.Count);
        Assert.Contains("bad (Thrower)", Errors[0]);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var f = new GameObject("f").AddComponent<FixedCounter>();
        Time.FixedDeltaTime = 0.02f;
        Frames(60); // one real second
        // One second over 0.02 s gives 50 steps; rounding in the summed time may push the last one
        // into the next frame, hence 49.
        Assert.InRange(f.Steps, 49, 50);
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.01f;  // the physics step scaled with slow motion
        f.Steps = 0;
        Frames(60);
        // Sixty frames at half speed are 0.5 s of scaled time, and 0.5 / 0.01 is again 50; time
        // left over from the first half may add a step.
        Assert.InRange(f.Steps, 49, 51);
        Assert.Equal(120, Time.FrameCount);
        Assert.Equal(2f, Time.RealTime, 3);
        // Scaled time is 1 s at full speed plus 0.5 s at half speed, while real time ran on to 2
        // s.
        Assert.Equal(1.5f, Time.TotalTime, 3);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedUpdate() => Steps++;
    }
}
