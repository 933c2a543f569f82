/*
 * Loads the player prefab and checks that its weapons, skins and glow are set up as other code
 * expects. Most tests instantiate the prefab, run a few frames so that its components start, and
 * then inspect the live objects. Player data is set before the rig is made, so that it starts with
 * the chosen level or skins. The last test reads the prefab itself and needs no frames.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Player;

public sealed class PlayerRigTests : GameTest
{
    [Fact]
    public void The_rig_loads_with_its_weapons_and_one_skin_of_each_kind_shown()
    {
        // Load returns the shared template; the copy made from it is what runs and registers as
        // the instance.
        var rig = GameObject.Instantiate(Resources.Load<GameObject>("Prefab/Player")!);
        Frames(3);
        var player = rig.GetComponent<PlayerController>()!;
        Assert.Same(player, PlayerController.Instance);
        var pivot = player.swordPivotController!;
        Assert.NotNull(player.m_Camera);
        Assert.True(pivot.trans_Pivot!.GameObject.ActiveInHierarchy);
        foreach (var hidden in new[] { pivot.trans_OneHand!, pivot.trans_Axe!, pivot.trans_TwoHand! })
            Assert.False(hidden.GameObject.ActiveSelf);
        // Enemies tell weapons apart by tag and by "Sword", "Laser" or "Axe" in the name.
        Assert.Equal("PlayerWeapon", pivot.trans_Sword!.GameObject.Tag);
        Assert.Equal(Layers.PlayerWeapon, pivot.trans_Sword.GameObject.Layer);
        Assert.Contains("Sword", pivot.trans_Sword.GameObject.Name);
        // Without includeInactive only active objects are returned, so this lists the skins that
        // are shown.
        var skinNames = rig.GetComponentsInChildren<Transform>().Select(t => t.GameObject.Name).Where(n => n.Contains("Skin")).ToArray();
        // The order counts as well: the sword skin comes before the trail skin in the hierarchy.
        Assert.Equal(new[] { "SwordSkin0", "TrailSkin0" }, skinNames);
        // The hidden trails are counted too, which shows that nine exist although one is active.
        Assert.Equal(9, rig.GetComponentsInChildren<TrailRenderer>(includeInactive: true).Count(t => t.GameObject.Name.StartsWith("TrailSkin", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Skin objects are numbered 0 to 8, so sword id 9 matches none and only the trail skin
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { "SwordSkin3", "TrailSkin0" })]
    [InlineData(8, 5, new[] { "SwordSkin8", "TrailSkin5" })]
    [InlineData(9, 2, new[] { "TrailSkin2" })]
    public void The_chosen_skins_are_the_only_ones_shown(int sword, int trail, string[] shown)
    {
        PlayerData.Instance.CurSwordId = sword;
        PlayerData.Instance.CurTrailId = trail;
        var rig = GameObject.Instantiate(Resources.Load<GameObject>("Prefab/Player")!);
        Frames(1);
        SkinManager.Instance!.ChangeSkin();
        var active = rig.GetComponentsInChildren<Transform>().Select(t => t.GameObject.Name).Where(n => n.Contains("Skin")).ToArray();
        Assert.Equal(shown, active);
    }

    /// <summary>
    /// The levels sit on both edges of the raised range: 40 and 41, then 80 and 81.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(40, false)]
    [InlineData(41, true)]
    [InlineData(80, true)]
    [InlineData(81, false)]
    [InlineData(150, false)]
    public void The_glow_takes_its_tier_colour_and_rises_on_levels_41_to_80(int level, bool lifted)
    {
        PlayerData.Instance.Level = level;
        var template = Resources.Load<GameObject>("Prefab/Player")!;
        // The resting place is read from the template, so the expected values follow the prefab
        // when it is edited.
        var scenePlace = template.Transform.Find("GlowParent")!;
        var rig = GameObject.Instantiate(template);
        Frames(1);
        var glow = PlayerController.Instance!.ps_Glow!;
        var colours = GameData.Instance.co_GlowLevelEveryTenList;
        // Integer division gives ten levels to a colour: level 40 gives index 3, level 41 gives 4.
        // Levels past the list, as 150 with index 14 may be, keep the last colour.
        Assert.Equal(colours[Math.Min((level - 1) / 10, colours.Count - 1)], glow.StartColor);
        var parent = glow.Transform.Parent!;
        // Lifting replaces only the y values, position 10 and scale 15; x and z stay as in the
        // prefab.
        var expected = lifted
            ? (new System.Numerics.Vector3(scenePlace.LocalPosition.X, 10, scenePlace.LocalPosition.Z), new System.Numerics.Vector3(scenePlace.LocalScale.X, 15, scenePlace.LocalScale.Z))
            : (scenePlace.LocalPosition, scenePlace.LocalScale);
        Assert.Equal(expected, (parent.LocalPosition, parent.LocalScale));
        Assert.Same(rig, PlayerController.Instance.GameObject);
    }

    [Fact]
    public void Every_skin_object_looks_different_from_the_others()
    {
        var rig = Resources.Load<GameObject>("Prefab/Player")!;
        var blade = rig.Transform.Find("Camera")!.Find("SwordPivot")!.Find("Sword")!;
        var swordLooks = Enumerable.Range(0, 9).Select(i => Look(blade.Find("SwordSkin" + i)!)).ToArray();
        // Looks are compared as text, so two skins with the same materials and scales in the same
        // order collapse into one and lower the count.
        Assert.Equal(9, swordLooks.Distinct().Count());
        var trailLooks = Enumerable.Range(0, 9).Select(i =>
        {
            var t = blade.Find("TrailSkin" + i)!.GameObject.GetComponent<TrailRenderer>()!;
            // Tuples compare by value, so two trails must differ in at least one of these three to
            // count as distinct.
            return (t.StartColor, t.EndColor, t.StartWidth);
        }).ToArray();
        Assert.Equal(9, trailLooks.Distinct().Count());
    }

    /// <summary>The parts of a skin with their materials and sizes, as text.</summary>
    private static string Look(Transform skin) => string.Join(";", skin.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
        .Select(r => $"{r.SharedMaterial?.Name}@{r.Transform.LocalScale}"));
}
