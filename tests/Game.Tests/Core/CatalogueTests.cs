/*
 * Pins how GameData turns a level number into a catalogue slot, a boss flag and picture, sky and
 * glow tiers, and checks the asset file that feeds it. The first class mixes lookups on small
 * hand-filled GameData objects with tests of the loaded GameData.Instance. The second starts from
 * a minimal asset that FindProblems accepts, damages one thing per case and expects a message
 * naming that field. Cases build their own GameData unless they test the shared instance, so
 * damage in one does not reach another.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Core;

public class CatalogueTests : GameTest
{
    /// <summary>
    /// The list lengths matter here, since the tests assert tier indexes and never read the colours
    /// back. The two counts are separate so that sky and glow can run out at different points.
    /// </summary>
    private static GameData WithTiers(int sky, int glow)
    {
        var data = new GameData();
        for (int i = 0; i < sky; i++) data.co_MatLevelEveryTenLsit.Add(new Color(i / 10f, 0, 0));
        for (int i = 0; i < glow; i++) data.co_GlowLevelEveryTenList.Add(new Color(0, i / 10f, 0));
        return data;
    }

    // level → catalogue slot, boss, home-picture tier, sky tier (10 colours), glow tier (10 colours)
    [Theory]
    [InlineData(1, 0, false, 0, 0, 0)]
    [InlineData(2, 1, false, 0, 0, 0)]
    [InlineData(10, 9, true, 0, 0, 0)]
    [InlineData(11, 10, false, 0, 0, 1)]
    [InlineData(12, 11, false, 1, 1, 1)]
    [InlineData(98, 97, false, 9, 9, 9)]
    [InlineData(99, 98, false, 9, 9, 9)]
    [InlineData(100, 0, false, 0, 0, 9)]
    [InlineData(109, 9, true, 0, 0, 9)]
    [InlineData(198, 98, false, 9, 9, 9)]
    public void Level_numbers_map_to_slots_and_tiers(int level, int slot, bool boss, int homeTier, int skyTier, int glowTier)
    {
        // Slots repeat every 99 levels: level 100 gives (100 - 1) % 99 = 0 and level 109 gives 9,
        // a boss slot again. The sky tier follows the slot, so it drops back to 0 at level 100.
        // The glow tier follows the level number and stays at 9. Their steps also differ by one
        // level: level 11 is already glow tier 1, while its slot 10 is still sky tier 0.
        var data = WithTiers(10, 10);
        int s = GameData.LevelSlot(level);
        Assert.Equal(slot, s);
        Assert.Equal(boss, GameData.IsBossSlot(s));
        Assert.Equal(homeTier, GameData.HomePictureTier(s));
        Assert.Equal(skyTier, data.SkyTier(s));
        Assert.Equal(glowTier, data.GlowTier(level));
    }

    [Fact]
    public void Short_colour_lists_clamp_to_their_last_entry()
    {
        var data = WithTiers(3, 5);
        // Slot 20 is the last of tier 1 and slot 21 the first of tier 2. With three colours the
        // last index is 2, so slot 55, which a full list would put in tier 5, must also give 2.
        Assert.Equal(1, data.SkyTier(20));
        Assert.All(new[] { 21, 30, 55, 98 }, slot => Assert.Equal(2, data.SkyTier(slot)));
        // Level 41 reaches index 4, the last of five glow colours, without clamping. Level 80
        // would be tier 7 and is held at 4.
        Assert.Equal(4, data.GlowTier(41));
        Assert.Equal(4, data.GlowTier(80));
    }

    [Fact]
    public void Damaged_level_numbers_still_land_on_a_slot()
    {
        // Level 0 wraps back to the last slot. C#'s % keeps the sign of a negative left operand,
        // so a plain (level - 1) % 99 would give -1 here and index outside the catalogue.
        Assert.Equal(98, GameData.LevelSlot(0));
        Assert.InRange(GameData.LevelSlot(-5), 0, 98);
        Assert.InRange(GameData.LevelSlot(int.MinValue), 0, 98);
    }

    /// <summary>
    /// A win at level 7 skips the entry at 5 and yields the one at 10, while a win at exactly 5
    /// yields 5 itself. Past the last entry there is no reward, and the ?. turns that into the null
    /// expected for 21.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 5)]
    [InlineData(7, 10)]
    [InlineData(20, 20)]
    [InlineData(21, null)]
    public void The_reward_after_a_win_is_the_first_entry_at_or_above_it(int won, int? expectedLevel)
    {
        var data = new GameData();
        foreach (var l in new[] { 5, 10, 20 })
            data.LevelRewardList.Add(new LevelReward { type = LevelRewardType.Sword, id = l / 5, level = l });
        Assert.Equal(expectedLevel, data.GetLevelReward(won)?.level);
    }

    /// <summary>
    /// The word may stand anywhere in the name, but its case counts: the lower-case "level_ability"
    /// is not an ability level.
    /// </summary>
    [Theory]
    [InlineData("Level12_Ability", true)]
    [InlineData("AbilityLevel", true)]
    [InlineData("Level12", false)]
    [InlineData("level_ability", false)]
    public void Ability_levels_are_told_by_name(string name, bool ability) =>
        Assert.Equal(ability, GameData.IsAbilityLevelName(name));

    [Fact]
    public void The_shipped_asset_loads_with_the_designer_defaults()
    {
        var data = GameData.Instance;
        Assert.Same(data, GameData.Instance);
        Assert.Equal(Language.CN, data.Language);
        Assert.Equal(3.5f, data.m_PlayerMoveSpeed);
        Assert.Equal(0.5f, data.m_TimeScaleSlowValue);
        Assert.Equal(-2f, data.m_TwoHandMinY);
        Assert.NotEmpty(data.co_MatLevelEveryTenLsit);
        Assert.NotEmpty(data.co_FogLevelEveryTenLsit);
        Assert.NotEmpty(data.co_GlowLevelEveryTenList);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Assert.Equal compares the sequences by position, so adding, renaming or moving a public
    /// instance field of GameData fails here until the JSON file is changed to match. Static and
    /// non-public fields are outside the binding flags and do not count.
    /// </summary>
    [Fact]
    public void The_asset_file_lists_every_field_in_declaration_order()
    {
        var file = Resources.FindFile(GameData.ResourcePath, ".json");
        Assert.NotNull(file);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var inFile = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        var declared = typeof(GameData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Select(f => f.Name).ToArray();
        Assert.Equal(declared, inFile);
    }
}

public class GameDataCheckTests : GameTest
{
    /// <summary>
    /// Holds just enough for FindProblems to return nothing. One sky, fog and glow colour will do
    /// because tier lookups clamp to the last entry, whereas levels, pictures, swords, trails and
    /// arrows need their full counts. Raising a required count in the check means raising it here
    /// too.
    /// </summary>
    private static GameData Complete()
    {
        var data = new GameData();
        for (int i = 0; i < 99; i++) data.prefab_LevelList.Add(new GameObject("Level" + (i + 1)));
        var picture = Sprite.Solid(Color.White);
        for (int i = 0; i < 10; i++) data.sprite_LevelEveryTenList.Add(picture);
        for (int i = 0; i < 9; i++) { data.sprite_SwordList.Add(picture); data.sprite_TrailList.Add(picture); }
        data.sprite_Mask.Add(picture);
        data.co_MatLevelEveryTenLsit.Add(Color.White);
        data.co_FogLevelEveryTenLsit.Add(Color.White);
        data.co_GlowLevelEveryTenList.Add(Color.White);
        for (int i = 0; i < 4; i++) data.prefab_BulletWithArrowLise.Add(new GameObject("Arrow"));
        data.LevelRewardList.Add(new LevelReward { level = 5, id = 1, maskId = 0 });
        return data;
    }

    [Fact]
    public void A_complete_asset_has_no_problems() => Assert.Empty(Complete().FindProblems());

    // What is damaged → the field the problem names.
    [Theory]
    [InlineData("levels", "prefab_LevelList holds 98")]
    [InlineData("fog", "co_FogLevelEveryTenLsit holds 0")]
    [InlineData("arrows", "prefab_BulletWithArrowLise holds 3")]
    [InlineData("reward order", "not in ascending level order at level 2")]
    [InlineData("reward skin", "names skin 9")]
    [InlineData("reward mask", "names mask 3")]
    public void Each_shortfall_is_named(string damage, string problem)
    {
        // A damage name that matches no case leaves the asset complete, so the Contains below
        // fails on an empty problem list instead of passing unnoticed.
        var data = Complete();
        switch (damage)
        {
            case "levels": data.prefab_LevelList.RemoveAt(0); break;
            case "fog": data.co_FogLevelEveryTenLsit.Clear(); break;
            case "arrows": data.prefab_BulletWithArrowLise.RemoveAt(0); break;
            // The list already holds level 5, so appending level 2 breaks the ascending order that
            // the first-at-or-above reward lookup depends on.
            case "reward order": data.LevelRewardList.Add(new LevelReward { level = 2 }); break;
            case "reward skin": data.LevelRewardList[0].id = 9; break;
            case "reward mask": data.LevelRewardList[0].maskId = 3; break;
        }
        Assert.Contains(data.FindProblems(), p => p.Contains(problem));
    }
}
