/*
 * Checks calls scheduled by method name on a behaviour: delays, repeats, cancelling and refused
 * names. Panel's methods record the frame they ran in, so a test schedules calls, advances frames
 * of 1/60 s and compares the list with exact frame numbers.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class InvokeTests : GameTest
{
    private class Panel : Behaviour
    {
        public readonly List<int> Calls = new();
        private void ShowNoBtn() => Calls.Add(Time.FrameCount);
        /// <summary>
        /// Records the negated frame to tell it from ShowNoBtn, and returns a value to show that a
        /// method need not be void.
        /// </summary>
        public int Play() { Calls.Add(-Time.FrameCount); return 0; }
        public void WithArg(int x) => Calls.Add(x);
    }

    private sealed class DerivedPanel : Panel { }

    [Fact]
    public void Invoke_calls_a_private_method_after_its_delay_in_game_time()
    {
        // ShowNoBtn is private to the base class, which reflection on the derived type alone does
        // not return, so the lookup must reach base types.
        var p = new GameObject("power").AddComponent<DerivedPanel>();
        Time.TimeScale = 0.5f;
        p.Invoke("ShowNoBtn", 1.5f);
        Assert.True(p.IsInvoking("ShowNoBtn"));
        Frames(200);
        // 1.5 s of game time at half speed is 3 s, or 180 frames; the 20 frames left would show a
        // second call.
        Assert.Equal(new[] { 180 }, p.Calls);
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Invoke_repeating_fires_after_the_delay_then_every_period_until_cancelled()
    {
        var p = new GameObject("sweep").AddComponent<Panel>();
        p.InvokeRepeating("Play", 0.5f, 2f);
        Frames(300);
        // First call at 0.5 s = frame 30, then every 120 frames; the next would be frame 390.
        Assert.Equal(new[] { -30, -150, -270 }, p.Calls);
        p.CancelInvoke("Play");
        Assert.False(p.IsInvoking("Play"));
        Frames(300);
        Assert.Equal(3, p.Calls.Count);
    }

    [Fact]
    public void Disabling_keeps_pending_calls_destroying_drops_them()
    {
        var kept = new GameObject("kept").AddComponent<Panel>();
        var gone = new GameObject("gone").AddComponent<Panel>();
        kept.Invoke("ShowNoBtn", 0.5f);
        gone.Invoke("ShowNoBtn", 0.5f);
        kept.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(gone.GameObject);
        Frames(60);
        Assert.Equal(new[] { 30 }, kept.Calls);
        Assert.Empty(gone.Calls);
    }

    [Fact]
    public void Cancel_invoke_without_a_name_cancels_all_of_that_behaviour_only()
    {
        var a = new GameObject("a").AddComponent<Panel>();
        var b = new GameObject("b").AddComponent<Panel>();
        a.Invoke("ShowNoBtn", 0.1f);
        a.InvokeRepeating("Play", 0.1f, 0.1f);
        b.Invoke("ShowNoBtn", 0.1f);
        a.CancelInvoke();
        Frames(10);
        Assert.Empty(a.Calls);
        Assert.Equal(new[] { 6 }, b.Calls);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("WithArg")]
    public void Unknown_names_and_methods_with_parameters_are_logged_not_thrown(string name)
    {
        ExpectError($"Cannot invoke \"{name}\"");
        ExpectError("needs a repeat rate above 0");
        var p = new GameObject("p").AddComponent<Panel>();
        p.Invoke(name, 0.1f);
        // The zero rate refuses the whole request, so not even the first call runs.
        p.InvokeRepeating("Play", 0f, 0f);
        Frames(10);
        Assert.Empty(p.Calls);
        Assert.Equal(2, Errors.Count);
        Assert.Contains(Errors, e => e.Contains(name));
    }
}
