/*
 * Sends each kind of projectile against the blade and checks whether it is cut, blocked, worn down
 * or sent back. Simple cases hang a projectile at a fixed point and bring the blade to it; the
 * star and rocket tests let enemies fire at a placed player and follow the shot with Until.
 * Results are read from the projectile's active flag, the halves left behind, the effects shown
 * and the player's count of weapons in reach. That count may only drop for a projectile that was
 * counted, so tests that need it call CountInReach first.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

public sealed class ProjectileTests : HazardTest
{
    private static readonly Vector3 At = new(0, 1.5f, 10);

    private T Projectile<T>(string name) where T : BaseEnemyWeapon => Spawn<T>("Prefab/Projectile/" + name, At);

    /// <summary>Counts a projectile in the sword's reach as the player's sword box does.</summary>
    private void CountInReach(BaseEnemyWeapon w)
    {
        // The id and the count go together: the id tells which projectile was counted, so that its
        // cut can take back exactly one.
        Player.m_HashCodeEnemyWeaponDict[w.GameObject.InstanceId] = w.GameObject.InstanceId;
        Player.m_checkEnemyWeaponCount++;
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    public void A_blade_resting_on_a_bullet_for_many_frames_cuts_it_once_and_counts_down_only_what_was_counted(bool counted, int after)
    {
        var bullet = Projectile<Bullet>("Bullet");
        if (counted) CountInReach(bullet);
        Blade.Transform.Position = At;
        Frames(30);
        Assert.False(bullet.GameObject.ActiveSelf);
        // Thirty frames of contact leave one pair of halves; a second cut would leave more.
        Assert.Equal(2, Halves("Bullet"));
        Assert.Equal(after, Player.CheckEnemyWeaponCount);
        Assert.NotNull(Effect("P_Splat_Red_Projectile"));
    }

    [Fact]
    public void An_axe_touching_a_bullet_cuts_it_and_is_used_up()
    {
        var bullet = Projectile<Bullet>("Bullet");
        var axe = MakeBlade("Axe");
        axe.Transform.Position = At;
        Frames(2);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.False(axe.ActiveSelf);
    }

    /// <summary>
    /// A minimum above the maximum, 120 to −120, is a window across the half turn: 170 and 190 are
    /// inside it and 0 is not. The Right arrow reads it that way. The plain arrow needs an angle
    /// above the minimum and below the maximum at once, which 120 and −120 never allow.
    /// </summary>
    [Theory]
    [InlineData("BulletWithArrowRight", 120f, -120f, 170f, true)]
    [InlineData("BulletWithArrowRight", 120f, -120f, 190f, true)]   // −170
    [InlineData("BulletWithArrowRight", 120f, -120f, 0f, false)]
    [InlineData("BulletWithArrow", 120f, -120f, 170f, false)]       // a plain arrow with that window never cuts
    [InlineData("BulletWithArrow", 120f, -120f, 190f, false)]
    [InlineData("BulletWithArrow", -60f, 60f, 30f, true)]
    [InlineData("BulletWithArrow", -60f, 60f, 290f, false)]         // −70
    [InlineData("BulletWithArrow", -60f, 60f, 310f, true)]          // −50
    public void Arrows_are_cut_only_by_a_blade_turned_inside_their_window(string name, float min, float max, float bladeZ, bool cut)
    {
        var arrow = Projectile<BulletWithArrow>(name);
        // Replaces the template's window before the blade arrives, so each row tests its own
        // numbers.
        arrow.m_AngleMin = min;
        arrow.m_AngleMax = max;
        Blade.Transform.LocalRotation = MathEx.Euler(0, 0, bladeZ);
        Strike(At);
        Assert.Equal(!cut, arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_blocked_arrow_ignores_the_blade_for_a_fifth_of_a_second_then_a_blade_in_its_window_cuts_it()
    {
        var trace = new RecordingTrace();
        // Set before the blade touches the arrow, so that the block is recorded as well as the
        // cut.
        Trace.Writer = trace;
        var arrow = Projectile<BulletWithArrow>("BulletWithArrow");
        // Half a turn lies outside the arrow's window of −60 to 60, so the first touch is blocked.
        Blade.Transform.LocalRotation = MathEx.Euler(0, 0, 180);
        Blade.Transform.Position = At;
        Frames(2);
        Assert.True(arrow.m_IsCheckPlayerWeapon);
        Assert.Equal("blocked", arrow.animator!.CurrentState);
        Blade.Transform.LocalRotation = Quaternion.Identity; // inside (−60, 60) now
        Frames(6);
        Assert.True(arrow.GameObject.ActiveSelf, "still ignoring the blade");
        // The blade has not moved away, so the cut comes from contact that is still going on and
        // needs no new entry.
        Seconds(0.2f);
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.Equal(new[] { "blocked", "cut" }, trace.Of("shot").Select(e => (string)e["reaction"]!));
    }

    [Fact]
    public void A_stone_takes_three_separate_strikes_counting_down_then_is_cut()
    {
        var stone = Projectile<Stone>("Stone");
        Blade.Transform.Position = At;
        Frames(20); // one long entry is one strike
        Blade.Transform.Position = new Vector3(30, 1, 0);
        Frames(2);
        var shown = new List<string> { stone.tmp_Hp!.Text };
        Strike(At);
        shown.Add(stone.tmp_Hp.Text);
        Assert.True(stone.GameObject.ActiveSelf);
        Strike(At);
        shown.Add(stone.tmp_Hp.Text);
        Assert.Equal(new[] { "2", "1", "0" }, shown);
        Assert.False(stone.GameObject.ActiveSelf);
        Assert.Equal(2, Halves("Stone"));
        // A strike at the place where the stone was must not take the shown number below 0.
        Strike(At);
        Assert.Equal("0", stone.tmp_Hp.Text);
    }

    [Fact]
    public void A_cut_barrel_shows_black_metal_inside()
    {
        var barrel = Projectile<Barrel>("Barrel");
        // Without gravity the barrel stays where it is while the blade rests on it.
        barrel.GetComponent<Rigidbody>()!.UseGravity = false;
        Strike(barrel.Transform.Position);
        Assert.False(barrel.GameObject.ActiveSelf);
        var half = GameObject.FindObjectsOfType<MeshRenderer>().First(r => r.GameObject.Layer == Layers.SliceObj);
        Assert.Contains(half.SharedMaterials, m => m.Color == Color.Black && m.Shader == "Standard");
        Assert.NotNull(Effect("P_Splat_Black"));
    }

    [Fact]
    public void A_deflected_star_flies_through_other_kinds_and_brings_down_its_ninja()
    {
        // All three stand in line with the player at 0: ninja at 18, shield at 15, swordsman at
        // 12. The star must pass the other two on its way out and again on its way back.
        var ninja = SpawnEnemy<EnemyNinja>("EnemyNinja", new Vector3(0, 0, 18));
        var swordsman = SpawnEnemy<EnemySword>("EnemySword", new Vector3(0, 0, 12));
        var shield = SpawnEnemy<EnemyShield>("EnemyShield", new Vector3(0, 0, 15));
        PlacePlayer(Vector3.Zero);
        Seconds(1.1f);
        var star = Assert.Single(Live<ThrowingStar>());
        // The blade waits where the star will pass on its way to the player.
        Until(() => star.Transform.Position.Z < 10f, 10f, "the star passing the swordsman");
        Assert.False(swordsman.m_IsDie, "an undeflected star passes other kinds too");
        // 1.5 ahead of the star and at its height, so the star flies into the blade.
        Blade.Transform.Position = star.Transform.Position - new Vector3(0, 0, 1.5f);
        Until(() => star.m_IsShotBack, 5f, "the deflection");
        Frames(1);
        Assert.NotNull(Effect("NovaBlue"));
        Blade.Transform.Position = new Vector3(30, 1, 0);
        // Also ends when the star is gone, so a star that misses fails at the check below and not
        // by running out of time.
        Until(() => ninja.m_IsDie || !star.GameObject.ActiveSelf, 15f, "the star's return");
        Assert.True(ninja.m_IsDie);
        Assert.False(swordsman.m_IsDie);
        Assert.False(shield.m_IsDie);
    }

    [Fact]
    public void An_undeflected_rocket_damages_an_enemy_it_passes_but_not_the_one_that_fired_it()
    {
        var agent = SpawnEnemy<EnemyAgentShoot>("EnemyAgentShoot", new Vector3(0, 0, 25));
        // The gunner stands between the agent at 25 and the player at 0, so the rocket meets him
        // on its way.
        var gunner = SpawnEnemy<EnemyGun>("EnemyGun", new Vector3(0, 0, 16));
        PlacePlayer(Vector3.Zero);
        Until(() => gunner.m_IsDie, 10f, "the rocket reaching the gunner");
        Assert.Equal(1f, agent.slider!.Value);
        Assert.False(agent.m_IsDie);
    }

    [Fact]
    public void Something_handed_to_the_sword_without_a_mesh_is_hidden_and_the_count_still_goes_down()
    {
        ExpectError("has no mesh renderer");
        // Tagged and layered like a projectile but given no renderer, so the sword has nothing to
        // slice. It must still be hidden and taken off the count.
        var go = new GameObject("Dart") { Tag = "EnemyWeapon", Layer = Layers.EnemyWeaponFly };
        go.Transform.Position = At;
        var dart = go.AddComponent<Bullet>();
        CountInReach(dart);
        Strike(At);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0, Player.CheckEnemyWeaponCount);
    }
}
