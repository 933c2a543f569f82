/*
 * Runs the F5 reload against a private copy of the content folder, so tests can edit or break
 * files freely. The constructor copies the content, points Resources.Root at the copy and only
 * then loads the play scene, so the running level comes from the editable files. Each test changes
 * one file, calls PressF5, and checks whether the level object was replaced or kept and what the
 * player was told.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>F5 reads the level, the tuning asset and the texts again from the content folder; broken content keeps the running level.</summary>
[Collection(WorldCollection.Name)]
public sealed class HotReloadTests : PlaySceneTest
{
    private readonly string m_Content;
    /// <summary>
    /// Driven by hand: PressF5 calls its AfterFrame.
    /// </summary>
    private readonly DesktopHabits m_Habits;

    public HotReloadTests()
    {
        // A content folder of the test's own, which it edits as a designer would.
        m_Content = Path.Combine(DataDir, "content");
        // Read before Root is redirected below, or the copy would have no source.
        var source = Resources.Root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(m_Content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Throws if the target exists, so the test's content folder must start out empty.
            File.Copy(file, to);
        }
        Resources.Root = m_Content;
        m_Habits = new DesktopHabits(new HeadlessBackend(), DataDir);
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
    }

    private string LevelFile => Path.Combine(m_Content, "Levels", "Level01.json");

    private static GameObject Level => GameController.Instance!.obj_CurLevel!;

    /// <summary>
    /// The key is still down when AfterFrame runs; releasing it afterwards leaves it up for a later
    /// press.
    /// </summary>
    private void PressF5()
    {
        Input.Feed.KeyState(Key.F5, true);
        Frames(1);
        m_Habits.AfterFrame();
        Input.Feed.KeyState(Key.F5, false);
        Frames(1);
    }

    [Fact]
    public void F5_puts_the_edited_level_in_play_and_says_its_progress_starts_over()
    {
        Assert.NotNull(Level.Transform.Find("Scenery/Rock0"));
        File.WriteAllText(LevelFile, File.ReadAllText(LevelFile).Replace("\"Rock0\"", "\"Boulder\""));
        // Kept because Level returns the new object once the reload succeeds.
        var before = Level;

        PressF5();

        // A destroyed GameObject converts to false although the reference itself is not null.
        Assert.False(before, "the old level is gone");
        Assert.NotNull(Level.Transform.Find("Scenery/Boulder"));
        Assert.Null(Level.Transform.Find("Scenery/Rock0"));
        Assert.Contains(Infos, l => l.StartsWith("Hot reload: level 1", StringComparison.Ordinal) && l.Contains("starts over"));
        Assert.Equal("Content reloaded: the level starts over", HostPages.ToastText);
    }

    [Fact]
    public void A_broken_level_file_keeps_the_running_level_and_shows_the_error()
    {
        ExpectError("Hot reload failed");
        var before = Level;
        // The JSON stops in the middle of a value, so it cannot be parsed.
        File.WriteAllText(LevelFile, "{ \"name\": \"Level01\", \"children\": [ { \"name\": ");

        PressF5();

        Assert.True(before, "the running level stays");
        Assert.Same(before, Level);
        Assert.Contains(Errors, l => l.Contains("Level01"));
        var notice = UiQuery.Find("NoticePage/tmp_Body")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Contains("Level01", notice);
        // The next load reads the old content again, not the broken file.
        GameController.Instance!.ReStartThisLevel();
        Assert.NotNull(Level.Transform.Find("Scenery/Rock0"));
    }

    [Fact]
    public void A_tuning_number_out_of_range_at_F5_keeps_the_running_level_and_names_the_field()
    {
        ExpectError("Hot reload failed");
        var before = Level;
        var file = Path.Combine(m_Content, "GameData.json");
        // 1e38 is valid JSON and still fits a float (maximum about 3.4e38), so the range check has
        // to reject it, not the parser. The replacement needs this exact spelling in the file;
        // otherwise nothing changes and the notice assertion fails.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"m_SwordTurnSpeed\": 20", "\"m_SwordTurnSpeed\": 1e38", StringComparison.Ordinal));

        PressF5();

        Assert.Same(before, Level);
        // The rejected file leaves the value in memory untouched.
        Assert.Equal(20f, GameData.Instance.m_SwordTurnSpeed);
        Assert.Contains("m_SwordTurnSpeed: 1E+38 is out of range", UiQuery.Find("NoticePage/tmp_Body")!.GameObject.GetComponent<Text>()!.Value);
    }
}
