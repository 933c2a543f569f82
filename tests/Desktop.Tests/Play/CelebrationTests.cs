using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The end-line celebration: it plays over the win, which keeps its frame and its screen.</summary>
[Collection(WorldCollection.Name)]
public sealed class CelebrationTests : PlaySceneTest
{
    [Fact]
    public void The_win_screen_opens_in_the_frame_of_the_win_and_comes_in_under_confetti_with_the_hero_cheering()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        Tap(TopLeft(270, 620));
        Frames(2);
        var player = PlayerController.Instance!;
        var arm = player.Transform.Find("Hero/Hips/Torso/ArmR")!;
        var armDown = arm.LocalRotation;
        ScriptHooks.TryGetCheat("win", out var win); // the win the end line gives
        win(null);
        Assert.True(GameController.Instance!.uIWinPanel!.m_IsShowing); // in the frame of the win, as before
        Frames(1);
        var celebration = GameObject.FindObjectOfType<EndLineCelebration>()!;
        var backdrop = GameObject.Find("Canvas/UIWinPanel/Backdrop")!.GetComponent<Image>()!;
        Assert.True(celebration.Playing);
        Assert.True(backdrop.Color.A < 0.2f, $"backdrop alpha {backdrop.Color.A} in the first frame drawn");
        Seconds(0.3f);
        Assert.True(celebration.PiecesShowing > 30, $"{celebration.PiecesShowing} pieces of confetti");
        Assert.True(Quaternion.Dot(armDown, arm.LocalRotation) < 0.9f, "the hero's arms go up");
        Seconds(0.4f);
        Assert.Equal(0.84f, backdrop.Color.A, 2);

        // It ends with the win screen and leaves the next screens alone.
        Seconds(1.2f);
        Click("UIWinPanel/btn_NextB");
        Frames(2);
        Assert.False(celebration.Playing);
        Assert.Equal(0, celebration.PiecesShowing);
        Assert.Equal(0.84f, backdrop.Color.A, 2);
    }
}
