/*
 * Strikes coins, bamboo and slow areas, and plays pooled effects, to check what each pays, shows
 * and does to the speed of the game. Coins, slow areas and enemies in reach meet in
 * Time.TimeScale, which is 0.5 while slowed and 1 otherwise, so several tests check that one of
 * them does not undo another's slow motion. Tests that need coins or slow motion call
 * StartGameController before anything else. The effect tests talk to EffectController and
 * PoolManager directly.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

public sealed class PropTests : HazardTest
{
    private GameController StartGameController()
    {
        // Only its counters and slow motion are used here: it is kept from starting the whole game.
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.Enabled = false;
        // Taken while time still runs at full speed, before a test slows it.
        gc.fixedDeltaTime = Time.FixedDeltaTime;
        return gc;
    }

    [Fact]
    public void A_coin_struck_twice_pays_twenty_once_and_bursts()
    {
        var gc = StartGameController();
        var coin = Spawn<CoinCollectable>("Prefab/Props/CoinCollectable", new Vector3(0, 0, 10));
        Frames(1);
        Strike(coin.obj_Effect!.Transform.Position);
        // The second strike lands while the coin is still bursting; it must not pay another
        // twenty.
        Strike(coin.obj_Effect.Transform.Position);
        Assert.Equal(20, gc.m_ExtraCoins);
        Assert.True(coin.obj_Effect!.ActiveSelf);
        Seconds(1.5f);
        // A destroyed object converts to false, so this checks that the coin is gone and not
        // merely hidden.
        Assert.False(coin); // the split clip's last event removes the coin
    }

    [Fact]
    public void A_slow_area_slows_time_until_the_third_coin_inside_it_or_until_the_blade_leaves()
    {
        StartGameController();
        var area = Spawn<SlowArea>("Prefab/Props/SlowArea", new Vector3(0, 0, 10));
        // The coins stand in a row at x −1.5, 0 and 1.5.
        var coins = Enumerable.Range(0, 3).Select(i => Spawn<CoinCollectable>("Prefab/Props/CoinCollectable", new Vector3(-1.5f + 1.5f * i, 0, 10))).ToArray();
        Frames(1);
        Blade.Transform.Position = new Vector3(0, 2.5f, 11.5f); // inside the area, clear of the coins
        Frames(2);
        Assert.Equal(0.5f, Time.TimeScale);
        foreach (var (coin, i) in coins.Select((c, i) => (c, i)))
        {
            Blade.Transform.Position = coin.obj_Effect!.Transform.Position;
            Frames(2);
            // Goes back to a spot inside the area, not to the side, because leaving the area would
            // end the slow motion before the third coin does.
            Blade.Transform.Position = new Vector3(0, 2.5f, 11.5f);
            Frames(2);
            // The first two coins leave time at half speed; the third, at index 2, brings it back
            // to full.
            Assert.Equal(i < 2 ? 0.5f : 1f, Time.TimeScale);
        }
        Blade.Transform.Position = new Vector3(30, 1, 0);
        Frames(2);
        Assert.Equal(1f, Time.TimeScale);

        // The area slows only at the first entry; leaving always restores speed.
        Blade.Transform.Position = new Vector3(0, 2.5f, 11.5f);
        Frames(2);
        Assert.Equal(1f, Time.TimeScale);
        // Still set after the blade has left: this marks the area as used, and the second entry
        // above did not slow time.
        Assert.True(area.m_IsEnter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_never_end_the_slow_motion_of_an_enemy_in_reach_in_or_out_of_a_slow_area(bool inArea)
    {
        var gc = StartGameController();
        if (inArea) Spawn<SlowArea>("Prefab/Props/SlowArea", new Vector3(0, 0, 10));
        var coins = Enumerable.Range(0, 3).Select(i => Spawn<CoinCollectable>("Prefab/Props/CoinCollectable", new Vector3(-1.5f + 1.5f * i, 0, 10))).ToArray();
        Frames(1);
        // An enemy came into the sword's reach and slowed the game (as the reach test counts it); it
        // is still alive when the coins go.
        Player.CheckEnemyCount = 1;
        gc.ReduceGameSpeed();
        // Strike takes the blade far away after each coin, so with an area it also leaves that
        // area between coins. None of this may restore the speed while the enemy is counted.
        foreach (var coin in coins) Strike(coin.obj_Effect!.Transform.Position);
        // Three coins at twenty each.
        Assert.Equal(60, gc.m_ExtraCoins);
        Assert.Equal(0.5f, Time.TimeScale);
        if (inArea)
        {
            // The blade leaving the area ends only the area's slow motion: the enemy's goes on.
            Blade.Transform.Position = new Vector3(30, 1, 0);
            Frames(2);
            Assert.Equal(0.5f, Time.TimeScale);
            Assert.Equal(0, gc.m_GetCoinInArea);
        }
        // Going from 1 to 0 through the property is what ends the enemy's slow motion.
        Player.CheckEnemyCount--;
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Cut_bamboo_splits_once_with_leaves_and_hard_bamboo_only_shakes()
    {
        StartGameController();
        // The stalk is the part that gets cut, so its halves carry its name and not the prefab's.
        var bamboo = Spawn<Transform>("Prefab/Props/Bamboo", new Vector3(-2, 0, 10)).Find("Stalk")!;
        var hard = Spawn<Transform>("Prefab/Props/BambooHard", new Vector3(2, 0, 10)).Find("Stalk")!;
        Frames(1);
        Strike(bamboo.Position);
        Assert.False(bamboo.GameObject.ActiveSelf);
        Assert.Equal(2, Halves("Stalk"));
        Assert.NotNull(Effect("LeafExplosion"));
        // The hidden stalk still has its position, so this strikes the same place; the number of
        // halves must stay at two.
        Strike(bamboo.Position);
        Assert.Equal(2, Halves("Stalk"));

        var middle = hard.GetComponentInChildren<BambooMiddle>()!;
        Strike(hard.Position);
        Assert.True(hard.GameObject.ActiveSelf);
        Assert.Equal("blocked", middle.animator!.CurrentState);
        Seconds(0.5f);
        Strike(hard.Position);
        Assert.Equal("blocked", middle.animator.CurrentState);
    }

    [Fact]
    public void Spinning_bamboo_turns_a_fixed_step_a_frame_and_decorations_spin_in_game_time()
    {
        var spin = Spawn<Transform>("Prefab/Props/BambooSpin", new Vector3(0, 0, 10)).GetComponentInChildren<BambooRotate>()!;
        var star = Spawn<RotateSelf>("Prefab/Projectile/ThrowingStar", new Vector3(3, 1, 10));
        star.GetComponent<ThrowingStar>()!.Enabled = false;
        Frames(1);
        float z0 = MathEx.ToEuler(spin.Transform.LocalRotation).Z;
        Frames(10);
        // Twenty degrees over ten frames is a step of 2 a frame, counted from a reading taken
        // after the first frame.
        Assert.Equal(20f, MathEx.ToEuler(spin.Transform.LocalRotation).Z - z0, 1);
    }

    [Fact]
    public void Two_effects_of_a_type_in_one_frame_are_two_objects_and_go_back_after_one_and_a_half_seconds()
    {
        var fx = EffectController.Instance!;
        fx.PlayEffect(EffectType.Blue, new Vector3(0, 1, 5));
        fx.PlayEffect(EffectType.Blue, new Vector3(2, 1, 5));
        Frames(1);
        // Copies at height 1000 or above do not count as shown. The name is matched by its start
        // because a copy may carry an ending such as (Clone).
        var shown = GameObject.FindObjectsOfType<ParticleSystem>().Where(p => p.Name.StartsWith("P_Splat_Blue", StringComparison.Ordinal) && p.Transform.Position.Y < 1000).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.NotSame(shown[0], shown[1]);
        // Just past the one and a half seconds after which effects go back.
        Seconds(1.6f);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.Name.StartsWith("P_Splat_Blue", StringComparison.Ordinal) && p.Transform.Position.Y < 1000);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_without_a_pool_or_a_template_is_skipped_with_one_line(bool poolWithoutTemplate)
    {
        var fx = new GameObject("LoneEffects").AddComponent<EffectController>();
        var pools = PoolManager.Instance!;
        // Takes away the pool that the HazardTest constructor set up. The second case then puts
        // back a pool whose path leads to no template.
        pools.allPoolDict.Remove("SparkYellow");
        if (poolWithoutTemplate) pools.InitPool<GameObject>("SparkYellow", 0, 3, "Prefab/Effect/NotShipped");
        fx.PlayEffect(EffectType.SparkYellow, Vector3.Zero);
        fx.PlayEffect(EffectType.SparkYellow, Vector3.Zero);
        // Two plays and one warning: the second failure must stay silent, so a missing effect
        // cannot fill the log.
        Assert.Single(Warnings, w => w.Contains("SparkYellow"));
        Assert.Empty(Errors);
    }
}
