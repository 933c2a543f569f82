/*
 * Plays out fights between the blade and each kind of enemy, with real frames and physics, and
 * checks hit points, shields, deaths and the enemies' own attacks. A test spawns an enemy through
 * SpawnEnemy, which lets its rig settle, then moves the blade or the player and reads the flags,
 * bars and animator states that result. A hit belongs to an entry, not to a frame of contact, so
 * the blade must leave the enemy before it can hurt it again; Strike does both halves of that.
 * Axes and lasers come from MakeBlade and stay where they are put.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

public sealed class EnemyBaseTests : HazardTest
{
    private static readonly Vector3 EnemyAt = new(0, 0, 20);
    /// <summary>
    /// Body height, 1.3 above the enemy's origin. Tests aim at other heights by adding to it: 0.8
    /// more gives y 2.1 for the brute.
    /// </summary>
    private static readonly Vector3 Body = EnemyAt + new Vector3(0, 1.3f, 0);

    [Fact]
    public void Three_hit_points_go_on_the_third_separate_entry_with_the_bar_at_two_thirds_one_third_and_none()
    {
        var brute = SpawnEnemy<EnemyInBossLevel>("EnemyInBossLevel", EnemyAt);
        var bar = brute.GetComponentInChildren<EnemyTriggerCollider>()!.slider!;
        Blade.Transform.Position = Body + new Vector3(0, 0.8f, 0);
        Frames(20); // resting in the hurt zone is one hit
        Blade.Transform.Position = new Vector3(30, 1, 0);
        // Two frames away end the first entry, so the next Strike counts as a new one.
        Frames(2);
        var shown = new List<float> { bar.Value };
        Assert.False(brute.m_IsDie);
        Strike(Body + new Vector3(0, 0.8f, 0));
        shown.Add(bar.Value);
        Assert.False(brute.m_IsDie);
        Strike(Body + new Vector3(0, 0.8f, 0));
        shown.Add(bar.Value);
        // The bar shows hits left out of three. Twenty frames of contact took one, so the first
        // reading is 2/3 and not 0.
        Assert.Equal(new[] { 2f / 3f, 1f / 3f, 0f }, shown);
        Assert.True(brute.m_IsDie);
        Assert.False(brute.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_death_leaves_the_posed_body_with_all_its_colours_for_the_sword_and_plays_the_splash()
    {
        var swordsman = SpawnEnemy<EnemySword>("EnemySword", EnemyAt);
        int parts = swordsman.skinnedMesh!.PartCount;
        Assert.True(parts >= 14, $"{parts} parts");
        Strike(Body);
        Assert.True(swordsman.m_IsDie);
        // The halves are new objects on the slice layer, so they can be found after the enemy
        // itself is gone.
        var halves = GameObject.FindObjectsOfType<MeshFilter>().Where(f => f.GameObject.Layer == Layers.SliceObj).ToArray();
        Assert.Equal(2, halves.Length);
        var colours = halves.SelectMany(h => h.SharedMesh!.Colors).Distinct().Count();
        Assert.True(colours >= 4, $"the halves carry {colours} colours");
        Assert.NotNull(Effect("P_Splat_Blue"));
        // A second pass over the dead enemy changes nothing.
        Strike(Body);
        Assert.Equal(2, GameObject.FindObjectsOfType<MeshFilter>().Count(f => f.GameObject.Layer == Layers.SliceObj));
    }

    /// <summary>
    /// Both rows end at 0 for different reasons: a counted enemy takes the count from 1 to 0, and
    /// an uncounted one must leave it at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    public void A_death_lowers_the_enemy_count_only_for_an_enemy_the_sword_box_counted(bool counted, int after)
    {
        var swordsman = SpawnEnemy<EnemySword>("EnemySword", EnemyAt);
        if (counted)
        {
            // The entry under the instance id marks this enemy as counted and the number holds how
            // many are; a counted enemy needs both.
            Player.m_HashCodeEnemyDict[swordsman.GameObject.InstanceId] = swordsman.GameObject.InstanceId;
            Player.m_checkEnemyCount = 1;
        }
        Strike(Body);
        Assert.True(swordsman.m_IsDie);
        Assert.Equal(after, Player.CheckEnemyCount);
    }

    [Fact]
    public void A_shield_goes_three_two_one_by_the_sword_starting_the_knights_strike_at_one_then_breaks()
    {
        var knight = SpawnEnemy<EnemyShieldWithSword>("EnemyShieldWithSword", EnemyAt);
        var shield = knight.GetComponentInChildren<Shield>()!;
        var anim = knight.enemyAnim!.animator!;
        // Read once, so that the three strikes land on the same spot even after the second one
        // sets the knight moving.
        var front = shield.Transform.Position;
        Strike(Body + new Vector3(0, 0.6f, 0)); // the body behind a shield takes nothing
        Assert.False(knight.m_IsDie);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Strike(front);
            shown.Add(shield.tmp_Hp!.Text);
            // After the first strike two points are left and the knight holds still; the second
            // leaves one, and that starts his attack.
            if (i == 0) Assert.False(anim.GetBool("sword_attack"));
            if (i == 1) Assert.True(anim.GetBool("sword_attack"));
        }
        Assert.Equal(new[] { "2", "1", "0" }, shown);
        Assert.False(shield.GameObject.ActiveSelf);
        Assert.False(knight.m_IsHaveShield);
        // The same spot as the first strike, which did nothing. It kills now because the shield is
        // gone.
        Strike(Body + new Vector3(0, 0.6f, 0));
        Assert.True(knight.m_IsDie);
    }

    [Fact]
    public void A_laser_breaks_a_full_shield_at_once_without_starting_a_strike()
    {
        var knight = SpawnEnemy<EnemyShieldWithSword>("EnemyShieldWithSword", EnemyAt);
        var shield = knight.GetComponentInChildren<Shield>()!;
        // MakeBlade gives every weapon the same tag, layer and box, so the name is what makes this
        // one a laser.
        var laser = MakeBlade("OneHandLaser");
        laser.Transform.Position = shield.Transform.Position;
        Frames(3);
        Assert.Equal("0", shield.tmp_Hp!.Text);
        Assert.False(shield.GameObject.ActiveSelf);
        Assert.False(knight.enemyAnim!.animator!.GetBool("sword_attack"));
    }

    [Fact]
    public void An_axe_hits_through_a_shield_and_is_used_up_while_the_shield_stays()
    {
        var bearer = SpawnEnemy<EnemyShield>("EnemyShield", EnemyAt);
        var shield = bearer.GetComponentInChildren<Shield>()!;
        var axe = MakeBlade("Axe");
        axe.Transform.Position = Body + new Vector3(0, 0.6f, 0.2f); // behind the shield
        Frames(3);
        Assert.False(axe.ActiveSelf);
        Assert.True(bearer.m_IsDie);
        // The text still shows the full three points, so the axe took nothing from the shield on
        // its way to the body.
        Assert.Equal("3", shield.tmp_Hp!.Text);
    }

    [Fact]
    public void A_sword_enemy_strikes_once_when_the_player_first_comes_within_five()
    {
        var swordsman = SpawnEnemy<EnemySword>("EnemySword", EnemyAt);
        var anim = swordsman.enemyAnim!.animator!;
        // 5.2 and then 4.8 away lie on either side of the limit of five, so the test fails if the
        // limit moves by more than 0.2.
        PlacePlayer(EnemyAt - new Vector3(0, 0, 5.2f));
        Frames(5);
        Assert.Equal("Idle", anim.CurrentState);
        PlacePlayer(EnemyAt - new Vector3(0, 0, 4.8f));
        Frames(5);
        Assert.Equal("Attack", anim.CurrentState);
        Assert.True(swordsman.m_IsCheckedPlayer);
    }

    [Fact]
    public void The_swung_blade_reaches_a_player_standing_in_front()
    {
        var swordsman = SpawnEnemy<EnemySword>("EnemySword", EnemyAt);
        var target = new GameObject("Target");
        // Subtracting −1 raises the point: the target stands at (0, 1, 17.9), chest high and 2.1
        // in front of the enemy. It is a bare point for the sphere test and has no collider of its
        // own.
        target.Transform.Position = EnemyAt - new Vector3(0, -1f, 2.1f);
        var blade = swordsman.GetComponentsInChildren<BoxCollider>().First(c => c.GameObject.CompareTag("EnemyWeapon"));
        var hits = new Collider[8];
        bool Touches() => Engine.Physics.OverlapSphereNonAlloc(target.Transform.Position, 0.4f, hits) > 0 && hits.Contains(blade);
        Frames(2);
        // The idle blade must be clear of the target, or touching it later would say nothing about
        // the swing.
        Assert.False(Touches());
        // 4.5 is inside the striking distance of five, so this starts the swing.
        PlacePlayer(EnemyAt - new Vector3(0, 0, 4.5f));
        Assert.True(Until(Touches, 2f, "the blade reaching the player") < 60);
    }

    [Fact]
    public void Boss_level_enemies_wait_then_walk_at_the_player_in_world_space_and_strike_close()
    {
        var level = new GameObject("Level");
        // Parents away from the origin keep local and world positions apart. The enemy is at local
        // z 8 and world z 48, the player at local z 0 and world z 30. The real gap is 18, while
        // local numbers would give 8.
        level.Transform.Position = new Vector3(0, 0, 40);
        var brute = SpawnEnemy<EnemyInBossLevel>("EnemyInBossLevel", Vector3.Zero);
        brute.Transform.SetParent(level.Transform, worldPositionStays: false);
        brute.Transform.LocalPosition = new Vector3(0, 0, 8); // world z 48
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector3(0, 0, 30);
        Player.Transform.SetParent(rig.Transform, worldPositionStays: false);
        Player.Transform.LocalPosition = Vector3.Zero;
        Seconds(1f);
        Assert.Equal(48f, brute.Transform.Position.Z, 3);
        Assert.False(brute.m_IsStartWalk);
        // Until the player raises this flag the enemy stands still, as the second of waiting above
        // shows.
        Player.m_EnemyInBossLevelCanMove = true;
        Frames(1);
        Assert.True(brute.m_IsStartWalk);
        Assert.Equal("Walk", brute.enemyAnim!.animator!.CurrentState);
        Until(() => brute.m_IsStartAttack, 30f, "the strike");
        Assert.True(Vector3.Distance(brute.Transform.Position, Player.Transform.Position) < 2.5f);
        Assert.True(brute.Transform.Position.Z > 30f, "it stops short of the player rather than walking through");
    }
}
