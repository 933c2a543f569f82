using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.core;

/// <summary>The level catalogue reads a level's template when its slot is asked for and holds only the last ones read.</summary>
public sealed class LevelListTests : GameTest
{
    [Fact]
    public void The_tuning_asset_reads_no_level_and_the_catalogue_holds_only_the_last_two_read()
    {
        var levels = GameData.Instance.prefab_LevelList;
        var first = levels[0];
        Assert.Same(first, levels[0]);
        var second = levels[1];
        var third = levels[2];
        Assert.Same(third, levels[2]);
        Assert.Same(second, levels[1]);
        // The first slot was let go once two others were read: asked again, it is read afresh, and the same level.
        var again = levels[0];
        Assert.NotSame(first, again);
        Assert.Equal(first.Name, again.Name);
        Assert.Equal(first.Transform.ChildCount, again.Transform.ChildCount);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_is_named_by_the_check_and_once_in_the_log_when_played()
    {
        var content = Directory.CreateDirectory(DataFile("content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.WriteAllText(Path.Combine(content, "Levels", "Good.json"), """{ "name": "Good" }""");
        File.WriteAllText(Path.Combine(content, "Levels", "Cut.json"), """{ "name": "Cut", "children": [""");
        Resources.Root = content;
        var levels = System.Text.Json.JsonSerializer.Deserialize<LevelList>("""["Levels/Good", "Levels/Cut", "Levels/Gone", null]""", Resources.DataJson)!;

        Assert.Equal(4, levels.Count);
        Assert.Equal("Good", levels[0].Name);
        Assert.Null(levels[3]);
        Assert.Contains("Levels/Cut.json", Assert.Throws<ContentException>(levels.CheckAll).Message);
        levels.RemoveAt(1);
        Assert.Contains("no level template at 'Levels/Gone'", Assert.Throws<ContentException>(levels.CheckAll).Message);

        ExpectError("no level template");
        Assert.Null(levels[1]);
        Assert.Null(levels[1]);
        Assert.Single(Errors, e => e.Contains("Levels/Gone"));
    }
}
