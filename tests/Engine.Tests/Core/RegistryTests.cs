/*
 * Compares the static list in Registry with a fresh search of the scene after each way a behaviour
 * can appear or vanish. AssertSameAsWalk does the comparison for one type; the tests change the
 * scene and call it, or check the list directly. The registry is static per type argument, so its
 * content has to follow Runtime.Reset as well.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>A registry holds what a walk of the scene finds, through every way a behaviour comes and goes.</summary>
public sealed class RegistryTests : GameTest
{
    private class Probe : Behaviour { }
    /// <summary>
    /// Has to be listed under Probe too, while a plain Probe must stay out of the list for
    /// SubProbe.
    /// </summary>
    private sealed class SubProbe : Probe { }
    // Opened only after its behaviours exist, so what was enabled before is found.
    private sealed class LateProbe : Behaviour { }

    private static void AssertSameAsWalk<T>(string after) where T : Behaviour
    {
        // The two sources may list in different orders, so both are sorted by the same key before
        // they are compared.
        var walk = GameObject.FindObjectsOfType<T>().OrderBy(b => b.GetHashCode());
        var listed = Registry<T>.Items.OrderBy(b => b.GetHashCode());
        Assert.True(walk.SequenceEqual(listed), $"after {after}: the walk finds {GameObject.FindObjectsOfType<T>().Length}, the registry holds {Registry<T>.Items.Count}");
    }

    [Fact]
    public void Follows_enable_disable_activation_destruction_and_subtypes()
    {
        var parent = new GameObject("parent");
        var a = new GameObject("a").AddComponent<Probe>();
        a.Transform.SetParent(parent.Transform);
        var b = new GameObject("b").AddComponent<SubProbe>();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var c = hidden.AddComponent<Probe>();

        var steps = new (string Name, Action Do)[]
        {
            ("made", () => { }),
            ("a disabled", () => a.Enabled = false),
            ("a enabled", () => a.Enabled = true),
            ("parent inactive", () => parent.SetActive(false)),
            ("parent active", () => parent.SetActive(true)),
            ("hidden shown", () => hidden.SetActive(true)),
            ("c destroyed", () => EngineObject.DestroyImmediate(c)),
            ("b's object destroyed", () => EngineObject.DestroyImmediate(b.GameObject)),
            ("a frame", () => Frames(1)),
        };
        // With b counted as a Probe, the Probe list goes through 2, 1, 2, 1, 2, 3, 2, 1 and 1
        // entries. Checking after every step names the change that broke it.
        foreach (var (name, act) in steps)
        {
            act();
            AssertSameAsWalk<Probe>(name);
            AssertSameAsWalk<SubProbe>(name);
        }
        Assert.Equal(new[] { a }, Registry<Probe>.Items);
    }

    [Fact]
    public void A_registry_first_read_late_finds_what_was_enabled_before()
    {
        var on = new GameObject("on").AddComponent<LateProbe>();
        var off = new GameObject("off").AddComponent<LateProbe>();
        off.Enabled = false;
        // This first read comes after both behaviours were made; the enabling below then tests a
        // registry already in use.
        Assert.Equal(new[] { on }, Registry<LateProbe>.Items);
        off.Enabled = true;
        AssertSameAsWalk<LateProbe>("enabled after the first read");
    }

    [Fact]
    public void A_reset_world_leaves_no_stale_entry()
    {
        new GameObject("x").AddComponent<Probe>();
        // Shows that the list was filled, as the check for an empty one would otherwise pass
        // without proving anything.
        Assert.Single(Registry<Probe>.Items);
        Runtime.Reset();
        Assert.Empty(Registry<Probe>.Items);
    }
}
