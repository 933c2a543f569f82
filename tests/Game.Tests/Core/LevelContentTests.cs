/*
 * Checks the shipped level files against the designer tables and then brings each level to life to
 * see that it can be played. The generator is run again and its output compared with what is
 * committed. Each catalogue slot is then instantiated for two frames and inspected for its
 * controller, player, path, end line, slow areas and triangle count. A last test ties the ability
 * marks in the table to the catalogue names.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.LevelGen;

namespace Bladewalk.Game.Tests.Core;

/// <summary>The shipped levels: made from the designer tables, and each one a level that can be played to its end.</summary>
public sealed class LevelContentTests : GameTest
{
    /// <summary>What the software renderer draws at 60 frames a second here.</summary>
    private const int TriangleBudget = 35_000;

    private static string RepoRoot => RepositoryRoot.Require();

    [Fact]
    public void The_committed_levels_are_what_the_generator_writes_from_the_tables()
    {
        // An edit to a table without regenerating, or to a generated level by hand, shows up as a
        // difference here.
        var output = Generator.Generate(RepoRoot);
        Assert.True(output.LevelCount >= 10);
        Assert.Empty(output.Differences(RepoRoot));
    }

    /// <summary>
    /// One theory case per slot, so a failure names the slot and the remaining levels are still
    /// checked.
    /// </summary>
    public static TheoryData<int> Slots() => new(Enumerable.Range(0, GameData.SlotCount));

    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_level_has_a_rig_a_path_to_an_end_line_and_stays_in_the_triangle_budget(int slot)
    {
        var template = GameData.Instance.prefab_LevelList[slot];
        // Set before the level is instantiated because the controller takes the slot from the
        // player's level: a boss level started under another number would log a missing path.
        PlayerData.Instance.Level = slot + 1;
        var level = GameObject.Instantiate(template);
        Frames(2);

        var controller = level.GetComponent<LevelController>();
        Assert.Same(controller, LevelController.Instance);
        var player = level.GetComponentInChildren<PlayerController>();
        Assert.NotNull(player);
        Assert.Same(player, PlayerController.Instance);
        Assert.Same(level.GetComponentInChildren<SkinManager>(), SkinManager.Instance);

        if (GameData.IsBossSlot(slot))
        {
            Assert.Empty(controller!.m_PathArray);
        }
        else
        {
            Assert.NotEmpty(controller!.m_PathArray);
            var end = controller.m_PathArray[^1].Position;
            var line = GameObject.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.CompareTag("EndLine") && c.GameObject.ActiveInHierarchy).ToArray();
            // Exactly one active end line may exist. Heights are zeroed in the distance below, so
            // only the ground position has to agree with the last waypoint, to within half a unit.
            var trigger = Assert.Single(line);
            Assert.True(trigger.IsTrigger);
            Assert.True(Vector3.Distance(new Vector3(end.X, 0, end.Z), new Vector3(trigger.Transform.Position.X, 0, trigger.Transform.Position.Z)) < 0.5f);
            // Every leg is long enough to walk and the walk starts where the player stands.
            var from = player!.Transform.Position;
            foreach (var point in controller.m_PathArray)
            {
                Assert.True(Vector3.Distance(from, point.Position) > 1f);
                from = point.Position;
            }
        }

        // No two slow areas of a layout overlap, however the path bends between them.
        foreach (var layout in GameObject.FindObjectsOfType<SlowArea>(true).GroupBy(a => a.Transform.Parent))
        {
            // Areas are grouped by parent, with inactive ones included, so both variants of a
            // level are checked but never against each other: only one of them is shown at a time.
            var areas = layout.ToArray();
            for (int i = 0; i < areas.Length; i++)
                for (int j = i + 1; j < areas.Length; j++)
                {
                    Vector2 Ground(SlowArea a) => new(a.Transform.Position.X, a.Transform.Position.Z);
                    float Yaw(SlowArea a) => MathEx.ToEuler(a.Transform.Rotation).Y;
                    Assert.False(LevelBuilder.RectanglesMeet(Ground(areas[i]), Yaw(areas[i]), Ground(areas[j]), Yaw(areas[j]), new Vector2(3f, 2f)),
                        $"level {slot + 1}: {areas[i].GameObject.Path} and {areas[j].GameObject.Path} overlap");
                }
        }

        // Counts only what is active in the hierarchy, so the hidden variant costs nothing.
        // Renderers without a mesh and null entries in a skinned renderer are skipped. The lower
        // bound of 1 catches a level that draws nothing.
        int triangles = 0;
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
            if (r.GameObject.ActiveInHierarchy && r.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) triangles += Triangles(mesh);
        foreach (var s in GameObject.FindObjectsOfType<SkinnedMeshRenderer>())
            if (s.GameObject.ActiveInHierarchy) foreach (var m in s.Meshes) triangles += m is null ? 0 : Triangles(m);
        Assert.InRange(triangles, 1, TriangleBudget);
    }

    /// <summary>
    /// Three indices make a triangle, so a submesh with 36 indices adds 12.
    /// </summary>
    private static int Triangles(Mesh mesh)
    {
        int n = 0;
        for (int i = 0; i < mesh.SubMeshCount; i++) n += mesh.GetTriangles(i).Length / 3;
        return n;
    }

    [Fact]
    public void Ability_levels_carry_the_word_in_their_catalogue_name()
    {
        // Rows count only if they start with a digit, which drops the header and blank lines.
        // Column 0 is the level number, one more than its slot, and column 4 holds the mark. The
        // split is on every comma, so the first five columns must not contain one.
        var names = GameData.Instance.prefab_LevelList.Select(t => t.Name).ToArray();
        // The slots the designer table marks as ability levels, and only those.
        var marked = File.ReadLines(Path.Combine(RepoRoot, "content", "Design", "Levels.csv"))
            .Where(l => l.Length > 0 && char.IsDigit(l[0]))
            .Select(l => l.Split(','))
            .Where(c => c[4] == "yes")
            .Select(c => int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture) - 1);
        // The comparison is ordered, so the table's rows must run in ascending level order.
        Assert.Equal(marked, names.Select((n, i) => (n, i)).Where(x => GameData.IsAbilityLevelName(x.n)).Select(x => x.i));
        // Level 5 has to be marked. Without this, an empty selection on both sides would pass the
        // comparison above.
        Assert.Contains(4, marked);
    }
}
