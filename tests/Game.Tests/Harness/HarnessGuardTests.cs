/*
 * Runs GameTest objects by hand inside real tests to check the harness itself. One test dirties
 * global state, disposes its GameTest and looks at what a second one starts with; the others log
 * errors, or fail to, and see whether Dispose passes or throws UnexpectedErrorException. The
 * verdict falls in Dispose, so they call it explicitly.
 */
using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Harness;

/// <summary>
/// Deliberately broken tests, each run inside one of these as a harness made by hand, show the
/// guards working: what a test leaves behind is gone when the next one starts, and an error it did
/// not expect fails it with the error's text.
/// </summary>
public sealed class HarnessGuardTests
{
    private sealed class Screen : Behaviour
    {
        private static IEnumerator Wait() { yield return null; }
        public void Begin() => StartRoutine(Wait());
    }

    [Fact]
    public void A_test_that_leaves_settings_singletons_and_hooks_changed_does_not_change_the_next_one()
    {
        // Disposed by hand below rather than with using, since its cleanup must finish before the
        // next GameTest is made.
        var careless = new GameTest();
        Tweens.DefaultEase = Ease.Linear;
        Time.MaximumDeltaTime = 5f;
        Time.TimeScale = 0.5f;
        SceneManager.SetBuildList(new[] { "Scenes/Elsewhere" });
        Resources.Root = Path.GetTempPath();
        Platform.Quit();
        PlayerData.Instance.Coin = 999;
        var settings = PlatformSetting.Instance;
        ScriptHooks.Clear();
        EventManager.Add("Player_SliceEnemy", () => { });
        // Compared with the next test's first draw to show that the random sequence starts over.
        // An extra draw before only one of the two would break the comparison.
        float firstDraw = GameRandom.Value;
        careless.Dispose();

        using var next = new GameTest();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(1f / 3f, Time.MaximumDeltaTime);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "Scenes/Boot", "Scenes/Play" }, SceneManager.BuildList);
        Assert.NotEqual(Path.GetTempPath(), Resources.Root);
        Assert.False(Platform.QuitRequested);
        Assert.Equal(0, PlayerData.Instance.Coin);
        Assert.NotSame(settings, PlatformSetting.Instance);
        Assert.True(ScriptHooks.TryGetCheat("coins", out _));
        Assert.True(ScriptHooks.TryGetDump("progress", out _));
        Assert.Empty(EventManager.FuncDict);
        Assert.Equal(firstDraw, GameRandom.Value);
    }

    [Fact]
    public void An_error_the_test_did_not_expect_fails_it_with_the_error_text()
    {
        var test = new GameTest();
        var screen = new GameObject("UIWinPanel").AddComponent<Screen>();
        // Switched off before Begin, so StartRoutine logs an error instead of running Wait; the
        // failure surfaces only in Dispose.
        screen.GameObject.SetActive(false);
        screen.Begin();
        var failure = Assert.Throws<UnexpectedErrorException>(test.Dispose);
        Assert.Contains("Cannot start a routine on UIWinPanel (Screen): it is not active and enabled", failure.Message);
    }

    [Fact]
    public void An_expected_error_passes_and_one_that_never_came_fails()
    {
        // The expected text is only part of the line logged next, so a fragment is enough to
        // match.
        var expecting = new ExpectingTest("the boss fell through the floor");
        Log.Error("Level 10: the boss fell through the floor at (0, -40, 3)");
        expecting.Dispose();

        // Nothing is logged this time, so the unmet expectation itself makes Dispose throw.
        var waiting = new ExpectingTest("the boss fell through the floor");
        var failure = Assert.Throws<UnexpectedErrorException>(waiting.Dispose);
        Assert.Contains("\"the boss fell through the floor\" was expected", failure.Message);
    }

    private sealed class ExpectingTest : GameTest
    {
        public ExpectingTest(string fragment) => ExpectError(fragment);
    }
}
