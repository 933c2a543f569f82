/*
 * Builds small levels by hand and checks what LevelController has collected after its first frame.
 * The helpers assemble a tree of layouts, waypoints and enemies, and Start then adds the
 * controller and runs one frame. PlayerData must be set before Start, since IsA picks the layout
 * and Level decides whether a missing path is an error. Expected errors are announced up front
 * with ExpectError.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Core;

/// <summary>A level's first frame: the layout played, its enemies and its path, and what a damaged level reports.</summary>
public sealed class LevelControllerTests : GameTest
{
    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent.Transform);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The points become children in the order given, and that order is what the controller is
    /// expected to keep.
    /// </summary>
    private static GameObject Path(GameObject layout, params string[] points)
    {
        var path = Child(layout, "Path");
        foreach (var p in points) Child(path, p);
        return path;
    }

    private static BaseEnemy Enemy(GameObject parent, string name, bool active = true) => Child(parent, name, active).AddComponent<BaseEnemy>();

    /// <summary>
    /// The controller goes on last, when the whole tree is in place, because it gathers layout,
    /// enemies and path during its first frame.
    /// </summary>
    private static LevelController Start(GameObject root)
    {
        var level = root.AddComponent<LevelController>();
        Frames(1);
        return level;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_two_layouts_the_variant_flag_picks_which_is_shown_and_only_its_enemies_and_path_count(bool isA)
    {
        PlayerData.Instance.IsA = isA;
        var root = new GameObject("Level3");
        var ab = Child(root, "AB");
        var a = Child(ab, "A");
        var b = Child(ab, "B");
        Path(a, "A0", "A1");
        Path(b, "B0", "B1", "B2");
        var enemyA = Enemy(a, "EnemyA");
        var enemyB = Enemy(b, "EnemyB");
        // Sits beside the layouts and not inside one. Once a level has layouts, only enemies below
        // the shown one count, so this one must stay out of the list.
        var shared = Enemy(root, "Shared");

        var level = Start(root);

        Assert.Equal(isA, a.ActiveSelf);
        Assert.Equal(!isA, b.ActiveSelf);
        Assert.Equal(isA ? new[] { "A0", "A1" } : new[] { "B0", "B1", "B2" }, level.m_PathArray.Select(t => t.GameObject.Name));
        Assert.Equal(new[] { isA ? enemyA : enemyB }, level.m_AllEnemy);
        Assert.DoesNotContain(shared, level.m_AllEnemy);
        Assert.Same(level, LevelController.Instance);
    }

    [Fact]
    public void Waypoints_come_in_child_order_and_inactive_enemies_are_left_out()
    {
        var root = new GameObject("Level1");
        // Deliberately out of numeric order: a controller that sorted waypoints by name would put
        // Point0 first and fail.
        Path(root, "Point2", "Point0", "Point1");
        var first = Enemy(root, "Gun");
        Enemy(root, "Sleeping", active: false);
        // Enemies are found at any depth, so one inside a plain grouping object still counts.
        var nested = Enemy(Child(root, "Group"), "Archer");

        var level = Start(root);

        Assert.Equal(new[] { "Point2", "Point0", "Point1" }, level.m_PathArray.Select(t => t.GameObject.Name));
        Assert.Equal(new[] { first, nested }, level.m_AllEnemy);
    }

    [Theory]
    [InlineData(false, "\"AB\" has no child \"B\"")]
    [InlineData(true, "\"AB\" has no child \"A\"")]
    public void A_missing_layout_is_named_once_and_the_level_plays_what_it_has(bool isA, string problem)
    {
        PlayerData.Instance.IsA = isA;
        // Two errors follow from one fault: the wanted layout is missing, and so no path is found
        // either. The other layout does have a Path, but it must not be borrowed, hence the empty
        // array at the end.
        ExpectError(problem);
        ExpectError("no \"Path\"");
        var root = new GameObject("Level4");
        var ab = Child(root, "AB");
        Path(Child(ab, isA ? "B" : "A"), "P0");

        var level = Start(root);
        // Two further frames show that the problem is reported once and not again on each frame.
        Frames(2);

        Assert.Single(Errors, e => e.StartsWith("Level4:", StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
        Assert.Empty(level.m_PathArray);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(10, false)]
    [InlineData(109, false)]
    public void A_level_without_a_path_is_an_error_except_on_the_boss_slot(int levelNumber, bool error)
    {
        // The root is always named "Level", so the slot can only come from this number. Levels 10
        // and 109 both map to slot 9, the boss slot, where having no path is normal and nothing
        // may be logged.
        PlayerData.Instance.Level = levelNumber;
        if (error) ExpectError("Level: no \"Path\" with waypoints under the level root");
        var level = Start(new GameObject("Level"));
        Assert.Empty(level.m_PathArray);
        Assert.Equal(error ? 1 : 0, Errors.Count);
    }
}
