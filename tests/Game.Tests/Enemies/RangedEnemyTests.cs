/*
 * Checks when, where and how often shooting and throwing enemies launch, by stepping a simulated
 * world and counting the projectiles alive in it. A test spawns an enemy, puts the player at a
 * measured distance from it, advances frames or seconds, and then reads projectiles, enemy flags
 * or effects. The waits are measured from the moment the player is placed, so spawning, placing
 * and advancing must stay in that order.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

public sealed class RangedEnemyTests : HazardTest
{
    private static readonly Vector3 EnemyAt = new(0, 0, 30);

    /// <summary>
    /// The player stands on the low-z side of the enemy, so a distance of 12 puts it at z = 18, and
    /// projectiles travel toward smaller z.
    /// </summary>
    private void PlayerAtDistance(float d) => PlacePlayer(EnemyAt - new Vector3(0, 0, d));

    /// <summary>
    /// The reach is exclusive: 6.9 fires within two frames, while exactly 7.0 must not.
    /// </summary>
    [Theory]
    [InlineData(6.9f, 1)]
    [InlineData(7.0f, 0)]
    public void A_gun_fires_at_once_inside_seven_and_not_at_seven(float distance, int fired)
    {
        SpawnEnemy<EnemyGun>("EnemyGun", EnemyAt);
        PlayerAtDistance(distance);
        Frames(2);
        Assert.Equal(fired, Live<Bullet>().Length);
    }

    [Fact]
    public void A_gun_fires_again_every_three_seconds_while_the_player_stays_in_reach()
    {
        SpawnEnemy<EnemyGun>("EnemyGun", EnemyAt);
        PlayerAtDistance(5f);
        Frames(1);
        var times = new List<int>();
        int seen = 0;
        // 400 frames of 1/60 s are about 6.7 s, room for shots near 0, 3 and 6 s but not for a
        // fourth at 9 s.
        for (int f = 0; f < 400; f++)
        {
            int n = Live<Bullet>().Length;
            // Only a rise above the highest count so far is a shot, so this relies on earlier
            // bullets staying alive while the loop runs.
            if (n > seen) { times.Add(f); seen = n; }
            Frames(1);
        }
        Assert.Equal(3, times.Count);
        // Three seconds are 180 frames; the range leaves a little room for frame rounding.
        Assert.InRange(times[1] - times[0], 179, 182);
        Assert.InRange(times[2] - times[1], 179, 182);
    }

    [Theory]
    [InlineData("EnemyBarrel", typeof(Barrel), 0.5f, 1.0f)]
    [InlineData("EnemyNinja", typeof(ThrowingStar), 0.5f, 1.0f)]
    [InlineData("EnemyBomb", typeof(Bomb), 0.3f, 0.7f)]
    [InlineData("EnemyRocket", typeof(RocketBullet), 0.3f, 0.7f)]
    public void An_enemy_killed_after_seeing_the_player_still_launches_on_time(string kind, Type projectile, float killAt, float launchAt)
    {
        var enemy = SpawnEnemy<BaseEnemy>(kind, EnemyAt);
        PlayerAtDistance(12f);
        Frames(1);
        // The strike comes 0.1 s before killAt and the later wait makes up the rest. For the
        // barrel that is 0.4 s, the kill, then 0.6 s, ending at the 1.0 s launch time.
        Seconds(killAt - 0.1f);
        Strike(enemy.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.True(enemy.m_IsDie);
        Assert.False(enemy.GameObject.ActiveSelf);
        // The exact type is compared, so a projectile of a derived or different class does not
        // count.
        int launched() => GameObject.FindObjectsOfType<BaseEnemyWeapon>().Count(w => w.GetType() == projectile);
        // Nothing may have left yet; otherwise the test would not show that the launch outlives
        // its enemy.
        Assert.Equal(0, launched());
        Seconds(launchAt - killAt + 0.1f);
        Assert.Equal(1, launched());
    }

    [Fact]
    public void A_bomb_enemy_throws_once_however_long_the_player_stays()
    {
        var enemy = SpawnEnemy<EnemyBomb>("EnemyBomb", EnemyAt);
        PlayerAtDistance(10f);
        Seconds(0.6f);
        // The bomb in the hand is still shown at 0.6 s and gone at 0.8 s, on either side of the
        // throw at about 0.7 s.
        Assert.True(enemy.obj_HandBomb!.ActiveSelf);
        Seconds(0.2f);
        Assert.False(enemy.obj_HandBomb.ActiveSelf);
        Seconds(9f);
        Assert.Single(Live<Bomb>());
    }

    [Fact]
    public void A_stone_thrower_lobs_a_stone_that_lands_toward_the_player()
    {
        SpawnEnemy<EnemyBomb>("EnemyStone", EnemyAt);
        PlayerAtDistance(12f);
        Seconds(0.8f);
        var stone = Assert.Single(Live<Stone>());
        Seconds(1.2f);
        // Ten units toward the player from the thrower's hand.
        Assert.InRange(stone.Transform.Position.Z, EnemyAt.Z - 11.5f, EnemyAt.Z - 9f);
    }

    /// <summary>
    /// Five belongs to neither behaviour: 4.9 strikes, 5.0 does nothing, and 10 lobs two shells
    /// within the four seconds.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true, 0)]
    [InlineData(5.0f, false, 0)]
    [InlineData(10f, false, 2)]
    public void A_rocket_enemy_lobs_from_afar_and_strikes_close_but_does_neither_at_five(float distance, bool strikes, int shells)
    {
        var enemy = SpawnEnemy<EnemyRocket>("EnemyRocket", EnemyAt);
        PlayerAtDistance(distance);
        Seconds(4f);
        Assert.Equal(strikes, enemy.m_IsAttackCheckedPlayer);
        Assert.Equal(strikes, enemy.enemyAnim!.animator!.GetBool("sword_attack"));
        Assert.Equal(shells, Live<RocketBullet>().Length);
    }

    [Fact]
    public void A_rocket_enemy_that_has_struck_never_shoots_again()
    {
        var enemy = SpawnEnemy<EnemyRocket>("EnemyRocket", EnemyAt);
        PlayerAtDistance(10f);
        Seconds(1f);
        Assert.Single(Live<RocketBullet>());
        // One step into striking range sets the flag. Going back to 10, where shells are normally
        // lobbed, must then add none in seven seconds.
        PlayerAtDistance(4f);
        Frames(1);
        Assert.True(enemy.m_IsAttackCheckedPlayer);
        PlayerAtDistance(10f);
        Seconds(7f);
        Assert.Single(Live<RocketBullet>());
    }

    [Fact]
    public void A_shell_lands_five_short_of_where_the_player_stood()
    {
        SpawnEnemy<EnemyRocket>("EnemyRocket", EnemyAt);
        PlayerAtDistance(12f);
        Seconds(0.75f);
        var shell = Assert.Single(Live<RocketBullet>());
        Seconds(1.1f);
        // The player is at z = 18, so the shell should be at 23, compared to one decimal.
        Assert.Equal(Player.Transform.Position.Z + 5f, shell.Transform.Position.Z, 1);
    }

    [Fact]
    public void An_agent_is_worn_down_by_three_deflected_rockets_and_never_by_its_own_launch()
    {
        var agent = SpawnEnemy<EnemyAgentShoot>("EnemyAgentShoot", new Vector3(0, 0, 20));
        PlacePlayer(Vector3.Zero);
        // The blade waits on the rockets' line (they always fly along x = 0) and sends each one back.
        Blade.Transform.Position = new Vector3(0, 1.6f, 5f);
        var shown = new List<float>();
        // Starting from the slider's present value keeps the full bar out of the list, which then
        // holds changes only.
        float last = agent.slider!.Value;
        int frames = Until(() =>
        {
            if (agent.slider.Value != last) { last = agent.slider.Value; shown.Add(last); }
            return agent.m_IsDie;
        }, 40f, "the agent's death");
        // Three equal steps, in order and with no extras: a hit from the agent's own launch would
        // add a value or shift one.
        Assert.Equal(new[] { 2f / 3f, 1f / 3f, 0f }, shown);
        Assert.NotNull(Effect("P_Splat_Gold"));
        Assert.Equal(0, Player.CheckEnemyCount);
        Assert.True(frames > 60 * 9, "the first rocket had to fly out and back before anything changed");
    }

    [Fact]
    public void A_barrel_rolls_down_the_middle_whatever_the_enemys_x_and_the_red_splash_marks_its_death()
    {
        // The enemy stands at x = 3 while the player is at x = 0, so a barrel that kept its
        // thrower's x would fail the check below.
        var enemy = SpawnEnemy<EnemyBarrel>("EnemyBarrel", new Vector3(3, 0, 30));
        PlayerAtDistance(15f);
        Seconds(1.2f);
        var barrel = Assert.Single(Live<Barrel>());
        Assert.Equal(0f, barrel.Transform.Position.X, 3);
        Assert.Equal(0.5f, barrel.Transform.LocalScale.X, 3);
        Seconds(2f);
        Assert.True(barrel.Transform.Position.Z < 28f);
        Strike(enemy.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.NotNull(Effect("P_Splat_Red"));
    }
}
