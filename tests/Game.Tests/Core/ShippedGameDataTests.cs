using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.core;

/// <summary>
/// The tuning asset as it ships: every list long enough for every index the game reads, every
/// template there, the check volumes fitted to the rig and the tiers told apart.
/// </summary>
public sealed class ShippedGameDataTests : GameTest
{
    [Fact]
    public void Every_list_covers_every_index_the_game_uses_and_every_level_loads()
    {
        var data = GameData.Instance;
        Assert.Empty(data.FindProblems());
        Assert.Equal(GameData.SlotCount, data.prefab_LevelList.Count);
        foreach (var list in new[] { data.co_MatLevelEveryTenLsit, data.co_FogLevelEveryTenLsit, data.co_GlowLevelEveryTenList })
            Assert.Equal(10, list.Count);
        Assert.Equal(10, data.sprite_LevelEveryTenList.Count);

        // Every tier and glow lookup of every level lands inside its list.
        for (int level = 1; level <= 2 * GameData.SlotCount; level++)
        {
            int slot = GameData.LevelSlot(level);
            Assert.InRange(data.SkyTier(slot), 0, data.co_FogLevelEveryTenLsit.Count - 1);
            Assert.InRange(GameData.HomePictureTier(slot), 0, data.sprite_LevelEveryTenList.Count - 1);
            Assert.InRange(data.GlowTier(level), 0, data.co_GlowLevelEveryTenList.Count - 1);
        }

        // Every level is a level: a controller, and (but for the boss level) a path to walk.
        for (int slot = 0; slot < data.prefab_LevelList.Count; slot++)
        {
            var level = data.prefab_LevelList[slot];
            Assert.NotNull(level.GetComponent<LevelController>());
            if (!GameData.IsBossSlot(slot)) Assert.NotNull(level.Transform.Find(LevelController.PathName) ?? level.Transform.Find(LevelController.VariantsName));
        }
        Assert.False(GameData.IsAbilityLevelName(data.prefab_LevelList[GameData.BossSlot].Name));
        // A few ability levels in every block of ten after the first.
        for (int block = 1; block < 10; block++)
            Assert.InRange(data.prefab_LevelList.Skip(block * 10).Take(10).Count(l => GameData.IsAbilityLevelName(l.Name)), 1, 4);

        foreach (var projectile in new[] { data.prefab_Bullet, data.prefab_Barrel, data.prefab_ThrowingStar, data.prefab_Rocket, data.prefab_Bomb, data.prefab_Stone, data.prefab_RocketBullet })
            Assert.NotNull(projectile);
        Assert.All(data.prefab_BulletWithArrowLise.Take(GameData.ArrowCount), Assert.NotNull);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_check_volumes_fit_the_hero_and_the_reach_lies_ahead_of_him()
    {
        var data = GameData.Instance;
        // The body: a standing capsule from the shins to the shoulders, narrower than the path.
        Assert.InRange(data.playerCheck_radius, 0.2f, 0.8f);
        Assert.True(data.playerCheck_point1.Y - data.playerCheck_point0.Y > 0.8f, "the body capsule stands upright");
        Assert.InRange(data.playerCheck_point0.Y, 0f, 1f);
        // The reach: a box around and in front of him, wider than the body and clear of the ground's far end.
        var centre = data.playerSwordCheck_center;
        var half = data.playerSwordCheck_halfExtens;
        Assert.True(centre.Z > 0f && half.X > data.playerCheck_radius && half.Y > 0.5f && half.Z > 1f, $"sword box {centre} ± {half}");
        Assert.True(centre.Z - half.Z < 0.5f, "the reach starts at the hero, so nothing slips in between");
        Assert.InRange(data.m_TimeScaleSlowValue, 0.2f, 0.8f);
        Assert.True(data.m_PlayerMoveSpeed > 0f && data.m_SwordTurnFactor > 0f);
    }

    [Fact]
    public void The_ten_tiers_are_told_apart_by_sky_and_fog()
    {
        var data = GameData.Instance;
        static float Apart(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        for (int a = 0; a < 10; a++)
            for (int b = a + 1; b < 10; b++)
                Assert.True(Apart(data.co_MatLevelEveryTenLsit[a], data.co_MatLevelEveryTenLsit[b]) + Apart(data.co_FogLevelEveryTenLsit[a], data.co_FogLevelEveryTenLsit[b]) > 0.15f,
                    $"tiers {a} and {b} look alike");
    }
}
