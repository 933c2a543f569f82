namespace Bladewalk.Game;

/// <summary>
/// How a level number maps onto the 99 catalogue slots and onto the every-ten tiers of the look
/// tables. Levels cycle through the slots: level 1 is slot 0, level 99 slot 98, level 100 slot 0.
/// </summary>
public sealed partial class GameData
{
    public const int SlotCount = 99;
    public const int BossSlot = 9;
    public const string AbilityMarker = "Ability";

    /// <summary>Catalogue slot (0 to 98) of a 1-based level number.</summary>
    public static int LevelSlot(int level)
    {
        // A non-negative remainder, so a damaged level number still lands on a real slot.
        int r = ((level % SlotCount) + SlotCount) % SlotCount;
        return r == 0 ? SlotCount - 1 : r - 1;
    }

    public static bool IsBossSlot(int slot) => slot == BossSlot;

    /// <summary>An ability level offers the super-power screen; its catalogue entry's name says so.</summary>
    public static bool IsAbilityLevelName(string? levelName) =>
        levelName is not null && levelName.Contains(AbilityMarker, StringComparison.Ordinal);

    /// <summary>Tier of the home pictures of a slot: (slot − 1) / 10, truncated toward zero.</summary>
    public static int HomePictureTier(int slot) => (slot - 1) / 10;

    /// <summary>Tier of the sky tint and fog colour of a slot, clamped to the sky list.</summary>
    public int SkyTier(int slot) => Clamp((slot - 1) / 10, co_MatLevelEveryTenLsit.Count);

    /// <summary>Tier of the player's glow: (level − 1) / 10 on the unwrapped level number, clamped to the list.</summary>
    public int GlowTier(int level) => Clamp((level - 1) / 10, co_GlowLevelEveryTenList.Count);

    /// <summary>The reward shown after winning a level: the first entry whose level is at least it; none when all lie below.</summary>
    public LevelReward? GetLevelReward(int wonLevel)
    {
        foreach (var reward in LevelRewardList)
            if (reward.level >= wonLevel) return reward;
        return null;
    }

    private static int Clamp(int tier, int count) => tier >= count ? count - 1 : tier;
}
