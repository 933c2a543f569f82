using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>
/// The lookup by name remembers its answer between frames; every change to the tree that could
/// change the answer must be seen at once.
/// </summary>
public sealed class FindActiveTests : RecordingWorldTest
{
    public static TheoryData<string> Changes => new()
    {
        "deactivate", "deactivate parent", "rename", "reparent under inactive", "destroy", "earlier sibling", "new earlier root",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_tree_is_seen_by_the_next_lookup(string change)
    {
        var screens = new GameObject("Screens");
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var first = new GameObject("Panel", screens.Transform);
        Assert.Same(first, Messages.FindActive("Panel"));
        Assert.Same(first, Messages.FindActive("Panel"));

        GameObject? expected = null;
        switch (change)
        {
            case "deactivate": first.SetActive(false); break;
            case "deactivate parent": screens.SetActive(false); break;
            case "rename": first.Name = "Other"; break;
            case "reparent under inactive": first.Transform.SetParent(hidden.Transform); break;
            case "destroy": EngineObject.DestroyImmediate(first); break;
            case "earlier sibling":
                expected = new GameObject("Panel", screens.Transform);
                expected.Transform.SetAsFirstSibling();
                break;
            case "new earlier root":
                // A root made later comes later: the first answer holds; once it is renamed in, still the first.
                var late = new GameObject("Late");
                late.Name = "Panel";
                expected = first;
                break;
        }
        Assert.Same(expected, Messages.FindActive("Panel"));
    }

    [Fact]
    public void An_object_turning_active_is_found()
    {
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        Assert.Null(Messages.FindActive("Panel"));
        panel.SetActive(true);
        Assert.Same(panel, Messages.FindActive("Panel"));
        var renamed = new GameObject("Elsewhere");
        Assert.Null(Messages.FindActive("Elsewhere2"));
        renamed.Name = "Elsewhere2";
        Assert.Same(renamed, Messages.FindActive("Elsewhere2"));
    }
}
