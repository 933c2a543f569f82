/*
 * Checks what a destroyed engine object looks like to code that still holds a reference to it,
 * first through IsAlive and Alive, then through a button whose assigned graphic is gone.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class EngineObjectLifeTests : GameTest
{
    [Fact]
    public void A_destroyed_object_is_not_alive_though_the_reference_is_still_set()
    {
        var go = new GameObject("Enemy");
        // A reference that was null from the start has to pass through the same two calls without
        // throwing.
        GameObject? none = null;
        Assert.True(go.IsAlive());
        Assert.Same(go, go.Alive());
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.Null(go.Alive());
        Assert.False(none.IsAlive());
        Assert.Same(none, none.Alive());
    }

    [Fact]
    public void A_button_whose_target_graphic_was_destroyed_tints_its_own_graphic()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var own = new GameObject("btn", canvas.Transform);
        own.AddComponent<RectTransform>();
        var ownImage = own.AddComponent<Image>();
        var button = own.AddComponent<Button>();
        var other = new GameObject("Glow", canvas.Transform);
        other.AddComponent<RectTransform>();
        button.TargetGraphic = other.AddComponent<Image>();
        EngineObject.DestroyImmediate(other);
        // The assigned Image went with its object, so the getter falls back to the Image beside
        // the button.
        Assert.Same(ownImage, button.TargetGraphic);
    }
}
