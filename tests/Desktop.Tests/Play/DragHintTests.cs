/*
 * Checks the drag hint through its Shown value, which runs from 0 for hidden to 1 for fully
 * visible. StartPlay loads a level, a tap starts the walk, and an enemy's death ends the lesson on
 * level one.
 */
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The first level teaches the drag with a hand on an arc, from the first step to the first kill.</summary>
[Collection(WorldCollection.Name)]
public sealed class DragHintTests : PlaySceneTest
{
    /// <summary>
    /// Single throws unless exactly one hint exists, so a level without the lesson still needs the
    /// object, with Shown at 0.
    /// </summary>
    private static DragHint Hint => GameObject.FindObjectsOfType<DragHint>().Single();

    private static void StartPlay(int level)
    {
        PlayerData.Instance.Level = level;
        SceneManager.LoadSceneImmediate(1);
        Until(() => LevelController.Instance is not null && PlayerController.Instance is not null, 2, "the level");
        Frames(2);
    }

    [Fact]
    public void On_level_one_the_hand_sweeps_its_arc_once_the_hero_walks_and_goes_at_the_first_kill()
    {
        StartPlay(1);
        Seconds(0.5f);
        Assert.Equal(0f, Hint.Shown);                         // not before the walk
        Tap(TopLeft(270, 560));
        Seconds(0.5f);
        Assert.Equal(1f, Hint.Shown);
        var hand = Hint.Transform.Find("Hand")!.GameObject.GetComponent<RectTransform>()!;
        // The position is a value copy, so the later reading can be compared with it to prove the
        // sweep.
        var at = hand.AnchoredPosition;
        Seconds(0.3f);
        Assert.True(Math.Abs(hand.AnchoredPosition.X - at.X) > 20f, "the hand stands still");
        Assert.Null(UI.Raycast(hand.AnchoredPosition));       // it never takes the pointer

        // Kills a living enemy directly, so the test doesn't depend on aiming a cut.
        LevelController.Instance!.m_AllEnemy.First(e => !e.m_IsDie).Die();
        Seconds(0.4f);
        Assert.Equal(0f, Hint.Shown);
    }

    [Fact]
    public void Later_levels_show_no_hint()
    {
        StartPlay(2);
        Tap(TopLeft(270, 560));
        Seconds(1f);
        Assert.Equal(0f, Hint.Shown);
    }
}
