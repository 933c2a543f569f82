using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>What the skin lists need of a record, shared by the sword and trail records.</summary>
internal interface ISkinRecord
{
    int Id { get; }
    bool IsGet { get; set; }
    bool IsNew { get; set; }
}

public sealed partial class SwordSkinData : ISkinRecord
{
    int ISkinRecord.Id => id;
    bool ISkinRecord.IsGet { get => isGet; set => isGet = value; }
    bool ISkinRecord.IsNew { get => isNew; set => isNew = value; }
}

public sealed partial class TrailSkinData : ISkinRecord
{
    int ISkinRecord.Id => id;
    bool ISkinRecord.IsGet { get => isGet; set => isGet = value; }
    bool ISkinRecord.IsNew { get => isNew; set => isNew = value; }
}

public sealed partial class PlayerData
{
    /// <summary>
    /// Makes the record usable by every screen: empty skin lists get the nine skins with skin 0
    /// owned; lists that lack ids, hold them out of order or twice are put back in id order
    /// (missing skins added, not owned; owned flags kept); a selected skin outside the lists goes
    /// back to skin 0; a level below 1 becomes 1 and a negative coin balance 0. Nothing is saved here.
    /// </summary>
    public void Init() => Repair(playerData);

    /// <summary>Puts a record read from a save file into the shape <see cref="Init"/> promises.</summary>
    internal static void Repair(PlayerDataParam p)
    {
        p._LevelStartDict ??= new Dictionary<int, int>();
        if (p._level < 1)
        {
            Log.Warning($"PlayerData: the saved level {p._level} is below 1; play goes on from level 1");
            p._level = 1;
        }
        if (p._coin < 0)
        {
            Log.Warning($"PlayerData: the saved coin balance {p._coin} is negative; it is set to 0");
            p._coin = 0;
        }
        p._swordSkinDataList = RepairSkins(p._swordSkinDataList, static (id, get) => new SwordSkinData(id, get), "sword");
        p._trailSkinDataList = RepairSkins(p._trailSkinDataList, static (id, get) => new TrailSkinData(id, get), "trail");
        p._curSwordId = CheckSelected(p._curSwordId, "sword");
        p._curTrailId = CheckSelected(p._curTrailId, "trail");
    }

    private static int CheckSelected(int id, string kind)
    {
        if (id >= 0 && id < SkinCount) return id;
        Log.Warning($"PlayerData: the selected {kind} skin {id} does not exist; skin 0 is selected instead");
        return 0;
    }

    private static List<T> RepairSkins<T>(List<T>? saved, Func<int, bool, T> make, string kind) where T : class, ISkinRecord
    {
        var list = saved ?? new List<T>();
        list.RemoveAll(static s => s is null);
        if (list.Count == 0)
        {
            for (int i = 0; i < SkinCount; i++) list.Add(make(i, i == 0));
            return list;
        }
        if (IsInIdOrder(list)) return list;

        var repaired = new List<T>(Math.Max(SkinCount, list.Count));
        var added = new List<int>();
        for (int id = 0; id < SkinCount; id++)
        {
            T? first = null;
            foreach (var s in list)
            {
                if (s.Id != id) continue;
                if (first is null) { first = s; continue; }
                // A skin saved twice: keep whatever either copy granted.
                first.IsGet |= s.IsGet;
                first.IsNew |= s.IsNew;
            }
            if (first is null)
            {
                first = make(id, false);
                added.Add(id);
            }
            repaired.Add(first);
        }
        // Skins this version does not know stay after the nine, as saved.
        foreach (var s in list) if (s.Id < 0 || s.Id >= SkinCount) repaired.Add(s);

        Log.Warning(added.Count > 0
            ? $"PlayerData: the {kind} skin list was repaired; skins {string.Join(", ", added)} were missing and were added"
            : $"PlayerData: the {kind} skin list was put back in id order");
        return repaired;
    }

    private static bool IsInIdOrder<T>(List<T> list) where T : ISkinRecord
    {
        if (list.Count < SkinCount) return false;
        for (int i = 0; i < list.Count; i++)
        {
            int id = list[i].Id;
            if (i < SkinCount ? id != i : id >= 0 && id < SkinCount) return false;
        }
        return true;
    }
}
