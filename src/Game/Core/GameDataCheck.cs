using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// What the game's readers take for granted of the tuning asset. The readers index the lists
/// directly, so a short list shows up here, named, rather than as a failure deep in play.
/// </summary>
public sealed partial class GameData
{
    public const int HomePictureCount = 10;
    public const int ArrowCount = 4;

    /// <summary>Every way the asset falls short of what the game needs; empty when it is complete.</summary>
    public List<string> FindProblems()
    {
        var problems = new List<string>();
        void AtLeast(string field, int count, int needed)
        {
            if (count < needed) problems.Add($"{field} holds {count} entries; the game needs at least {needed}");
        }

        AtLeast(nameof(prefab_LevelList), prefab_LevelList.Count, SlotCount);
        AtLeast(nameof(sprite_LevelEveryTenList), sprite_LevelEveryTenList.Count, HomePictureCount);
        AtLeast(nameof(co_MatLevelEveryTenLsit), co_MatLevelEveryTenLsit.Count, 1);
        AtLeast(nameof(co_FogLevelEveryTenLsit), co_FogLevelEveryTenLsit.Count, Math.Max(1, co_MatLevelEveryTenLsit.Count));
        AtLeast(nameof(co_GlowLevelEveryTenList), co_GlowLevelEveryTenList.Count, 1);
        AtLeast(nameof(prefab_BulletWithArrowLise), prefab_BulletWithArrowLise.Count, ArrowCount);
        AtLeast(nameof(sprite_SwordList), sprite_SwordList.Count, PlayerData.SkinCount);
        AtLeast(nameof(sprite_TrailList), sprite_TrailList.Count, PlayerData.SkinCount);

        int lastLevel = int.MinValue;
        foreach (var r in LevelRewardList)
        {
            if (r.level < lastLevel) problems.Add($"{nameof(LevelRewardList)} is not in ascending level order at level {r.level}");
            lastLevel = r.level;
            if (r.id < 0 || r.id >= PlayerData.SkinCount) problems.Add($"{nameof(LevelRewardList)}: the reward at level {r.level} names skin {r.id}, which does not exist");
            if (r.maskId < 0 || r.maskId >= sprite_Mask.Count) problems.Add($"{nameof(LevelRewardList)}: the reward at level {r.level} names mask {r.maskId}, but {nameof(sprite_Mask)} holds {sprite_Mask.Count}");
        }
        return problems;
    }

    private static void ReportProblems(GameData data)
    {
        foreach (var problem in data.FindProblems()) Log.Warning($"{ResourcePath}: {problem}");
    }
}
