/*
 * Builds small widgets in code and runs them through simulated time to check where their
 * animations rest, stop or restart. The first class uses MakeButton for press feedback and
 * MakeAnimation for tween runs, while the second checks light sweeps and the home strip. Running
 * tweens are looked up in the shared Tweens registry by identifier, so a new run can end an older
 * one. Both classes sit in one xUnit collection, which keeps their tests from running in parallel
 * over that shared world.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Screens;

/// <summary>The press bounce of buttons, the colour they leave alone, and the tween animation's runs and loops.</summary>
[Collection(WorldCollection.Name)]
public sealed class WidgetTests : GameTest
{
    /// <summary>
    /// Face is the graphic that the button tints, and Kept is a child icon that opts out through
    /// IgnoreButtonColorTween. The starting scale of 2 shows whether the press scales relative to
    /// the button's own size or to a fixed one.
    /// </summary>
    private static (UIButtonTween Button, Image Face, Image Kept) MakeButton(bool interactable = true, Transition transition = Transition.ColorTint)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("btn_Test", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 60);
        var face = go.AddComponent<Image>();
        face.Color = new Color(0.5f, 1f, 0.25f, 1f);
        var button = go.AddComponent<UIButtonTween>();
        button.Interactable = interactable;
        button.Transition = transition;
        var icon = new GameObject("img_Icon", go.Transform);
        var kept = icon.AddComponent<Image>();
        // Keeps the icon out of hit testing, so a press at the centre lands on the button's face.
        kept.RaycastTarget = false;
        kept.Color = new Color(1f, 0.2f, 0.2f, 1f);
        icon.AddComponent<IgnoreButtonColorTween>();
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        Frames(1);
        return (button, face, kept);
    }

    /// <summary>
    /// The middle of the 540 x 960 canvas, where a button lies when it is given no position.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_pressed_button_shrinks_and_darkens_except_its_ignored_graphic_and_bounces_back_when_released()
    {
        var (button, face, kept) = MakeButton();
        Press(Centre);
        Seconds(0.3f);
        // X and Y shrink to nine tenths, 2 × 0.9 = 1.8, while Z goes to 1. The release has to
        // restore all three axes to 2.
        Assert.Equal(new Vector3(1.8f, 1.8f, 1f), button.Transform.LocalScale);
        // Each colour channel is multiplied by 0.8, for example 0.5 to 0.4, and alpha is left
        // alone.
        Assert.Equal(new Color(0.4f, 0.8f, 0.2f, 1f), face.Color);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), kept.Color);
        Release(Centre);
        // The comparisons below are exact, so the bounce must have settled completely by then.
        Seconds(0.8f);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
        Assert.Equal(new Color(0.5f, 1f, 0.25f, 1f), face.Color);
    }

    /// <summary>
    /// The locked button keeps scale 2 and red 0.5. Without colour tint the scale still drops to
    /// 1.8, but red stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, Transition.ColorTint, 2f, 0.5f)]
    [InlineData(true, Transition.None, 1.8f, 0.5f)]
    public void A_locked_button_neither_shrinks_nor_darkens_and_one_without_colour_tint_only_scales(bool interactable, Transition transition, float scale, float red)
    {
        var (button, face, _) = MakeButton(interactable, transition);
        Press(Centre);
        Seconds(0.3f);
        Assert.Equal(scale, button.Transform.LocalScale.X, 3);
        Assert.Equal(red, face.Color.R, 3);
        Release(Centre);
    }

    /// <summary>
    /// The object stays inactive until its fields are set, because activation is what starts an
    /// autoPlay animation. If it were active from the start, it could begin before it had its
    /// values.
    /// </summary>
    private static TweenAnimation MakeAnimation(Action<TweenAnimation> set)
    {
        var go = new GameObject("Anim");
        go.SetActive(false);
        var a = go.AddComponent<TweenAnimation>();
        set(a);
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void Durations_spread_within_their_range_and_a_second_play_replaces_the_first()
    {
        var lengths = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            // With useTime left at its default, a random range of 0.2 must give durations between
            // 0.8 and 1.2 s.
            var a = MakeAnimation(x => { x.tweenType = TweenAnimation.TweenType.Move; x.end = new Vector3(10, 0, 0); x.useTimeRandomRange = 0.2f; });
            a.Play();
            lengths.Add(a.LastDuration);
            Frames(1);
            // Kill returns how many tweens it ended, so 1 means that a single run is alive under
            // this identifier.
            Assert.Equal(1, Tweens.Kill(a.TweenId));
        }
        Assert.All(lengths, d => Assert.InRange(d, 0.8f, 1.2f));
        // More than three different values in twelve rule out a fixed duration, while still
        // allowing chance repeats.
        Assert.True(lengths.Distinct().Count() > 3);
    }

    [Fact]
    public void A_scale_animation_plays_from_begin_to_end_when_enabled()
    {
        var a = MakeAnimation(x => { x.autoPlay = true; x.tweenType = TweenAnimation.TweenType.Scale; x.begin = Vector3.Zero; x.end = Vector3.One; x.useTime = 0.5f; });
        Frames(1);
        // One frame into a half-second run the scale is still close to begin, which shows that the
        // animation did not jump to its end.
        Assert.True(a.Transform.LocalScale.X < 0.2f);
        Seconds(0.6f);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Fact]
    public void The_wiggle_loop_ends_when_the_object_is_disabled_or_stopped()
    {
        var a = MakeAnimation(x => { x.autoPlay = true; x.tweenType = TweenAnimation.TweenType.Rotate; x.loopInterval = true; });
        Seconds(5.1f);
        Assert.True(Tweens.IsTweening(a.TweenId));
        a.GameObject.SetActive(false);
        // Disabling ends the tween at once, without waiting for a frame, and enabling starts a new
        // one just as promptly.
        Assert.False(Tweens.IsTweening(a.TweenId));
        a.GameObject.SetActive(true);
        Assert.True(Tweens.IsTweening(a.TweenId));
        Seconds(5.1f);
        a.Stop();
        Assert.False(Tweens.IsTweening(a.TweenId));
        // Stop leaves the rotation where it was. The six seconds that follow are longer than the
        // loop was watched before, so a pending repeat would show as a changed angle.
        var left = a.Transform.LocalEulerAngles;
        Seconds(6f);
        Assert.Equal(left, a.Transform.LocalEulerAngles);
    }
}

/// <summary>Light sweeps on the screens' ad buttons, and the home strip's next-block picture.</summary>
[Collection(WorldCollection.Name)]
public sealed class SweepAndStripTests : ScreenTest
{
    [Fact]
    public void Sweeps_on_custom_images_share_one_identifier_so_starting_one_stops_the_other()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var material = Resources.Load<Material>("Materials/UI/Sweep")!;
        LightSweep Make(string name)
        {
            var go = new GameObject(name, canvas.Transform);
            go.SetActive(false);
            // Each image gets its own clone of the material. With a shared one, b's sweep would
            // move the offset read from a and hide whether a had stopped.
            go.AddComponent<CustomImage>().Material = material.Clone();
            var sweep = go.AddComponent<LightSweep>();
            sweep.startOffsetX = -1; sweep.endOffsetX = 1; sweep.durTime = 1; sweep.loop = false;
            go.SetActive(true);
            return sweep;
        }
        var a = Make("A");
        var b = Make("B");
        Frames(1);
        a.Play();
        Seconds(0.3f);
        float aAt = a.customMat!.GetTextureOffset(LightSweep.MaskProperty).X;
        // The sweep runs from -1 to 1 in one second, so after 0.3 s it must be strictly between
        // the ends: started but not finished.
        Assert.InRange(aAt, -0.9f, 0.9f);
        b.Play();
        Seconds(0.3f);
        Assert.Equal(aAt, a.customMat.GetTextureOffset(LightSweep.MaskProperty).X);   // a's sweep was stopped
        Assert.True(b.customMat!.GetTextureOffset(LightSweep.MaskProperty).X > -1f);
        // 1.3 s in total exceeds the one-second duration, and without looping the offset rests at
        // its end value, 1.
        Seconds(1f);
        Assert.Equal(1f, b.customMat.GetTextureOffset(LightSweep.MaskProperty).X, 3);
    }

    [Fact]
    public void The_next_blocks_picture_shows_again_once_a_level_with_a_next_block_loads()
    {
        StartPlay(95);
        var home = Game.uIHomePanel!;
        Assert.False(home.imgR!.GameObject.ActiveSelf);     // the last block has no next one
        // The same home panel is reused for the new level, so the picture hidden by the last block
        // has to be switched on again as well as given a new sprite.
        Cheat("level", 3);
        Frames(2);
        Assert.True(home.imgR.GameObject.ActiveSelf);
        Assert.Same(GameData.Instance.sprite_LevelEveryTenList[1], home.imgR.Sprite);
    }
}
