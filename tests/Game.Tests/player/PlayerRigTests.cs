/*
 * Loads the shipped player prefab and checks its wiring after a few frames, which give the
 * components' start-up code time to run.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Player;

public class PlayerRigTests : GameTest
{
    [Fact]
    public void The_rig_loads_with_its_weapons_and_one_skin_of_each_kind_shown()
    {
        var rig = GameObject.Instantiate(Resources.Load<GameObject>("Prefab/Player")!);
        Frames(3);
        var player = rig.GetComponent<PlayerController>()!;
        Assert.Same(player, PlayerController.Instance);
        var pivot = player.swordPivotController!;
        Assert.NotNull(player.m_Camera);
        // The pivot must be visible through all its parents, while the one-hand object must be
        // switched off itself.
        Assert.True(pivot.trans_Pivot!.GameObject.ActiveInHierarchy);
        Assert.False(pivot.trans_OneHand!.GameObject.ActiveSelf);
        Assert.Equal("PlayerWeapon", pivot.trans_Sword!.GameObject.Tag);
        Assert.Equal(Layers.PlayerWeapon, pivot.trans_Sword.GameObject.Layer);
        // Relies on the search leaving out inactive objects, so the names left are the looks on
        // show.
        var shown = rig.GetComponentsInChildren<Transform>().Select(t => t.GameObject.Name).Where(n => n.Contains("Skin")).ToArray();
        Assert.Equal(new[] { "SwordSkin0", "TrailSkin0" }, shown);
        Assert.Empty(Errors);
    }
}
