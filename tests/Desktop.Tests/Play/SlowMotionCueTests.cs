using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The vignette that marks slow motion in the play scene.</summary>
[Collection(WorldCollection.Name)]
public sealed class SlowMotionCueTests : PlaySceneTest
{
    [Fact]
    public void The_vignette_fades_in_while_slowed_and_out_at_normal_speed_under_every_screen()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        var canvas = GameObject.Find("Canvas")!;
        var cue = canvas.GetComponentInChildren<SlowMotionCue>()!;
        var image = cue.GetComponent<Image>()!;
        // Drawn first of the canvas, so every screen lies over it; and it never takes a press.
        Assert.Same(cue.Transform, canvas.Transform.GetChild(0));
        Assert.False(image.RaycastTarget);
        Assert.False(image.Enabled);

        GameController.Instance!.ReduceGameSpeed();
        Frames(3);
        Assert.InRange(cue.Strength, 0.05f, 0.9f); // under way, not a jump
        Seconds(0.15f);
        Assert.Equal(1f, cue.Strength);
        Assert.True(image.Enabled);
        Assert.True(image.Color.A > 0f);

        GameController.Instance.ResetGameSpeed();
        Seconds(0.2f);
        Assert.Equal(0f, cue.Strength);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void A_stopped_clock_shows_no_cue()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        var cue = GameObject.Find("Canvas")!.GetComponentInChildren<SlowMotionCue>()!;
        Time.TimeScale = 0f;
        Seconds(0.3f);
        Assert.Equal(0f, cue.Strength);
        Time.TimeScale = 1f;
    }
}
