using Bladewalk.Engine;

namespace Bladewalk.Game;

public sealed partial class GameController
{
    /// <summary>What of the progress, once changed, is written at the end of the frame.</summary>
    private readonly record struct SavedState(int Level, int Coin, int Sword, int Trail, int Skins, int LevelsStarted);

    private SavedState m_Saved;

    private static SavedState Snapshot()
    {
        var data = PlayerData.Instance;
        // The skins fold into one number: owned and new flags of every entry, in order.
        int skins = 17;
        foreach (var s in data.SwordSkinDataList) skins = skins * 31 + (s.id << 2 | (s.isGet ? 2 : 0) | (s.isNew ? 1 : 0));
        foreach (var s in data.TrailSkinDataList) skins = skins * 31 + (s.id << 2 | (s.isGet ? 2 : 0) | (s.isNew ? 1 : 0));
        return new SavedState(data.Level, data.Coin, data.CurSwordId, data.CurTrailId, skins, data.LevelStartDict.Count);
    }

    private void RememberSaved() => m_Saved = Snapshot();

    /// <summary>
    /// Writes the progress at the end of a frame in which the level, the coins, the skins or the levels
    /// started once changed, so a crash or a kill loses nothing a player earned. At most one write a frame.
    /// </summary>
    private void SaveWhenChanged()
    {
        if (!m_Started) return;
        var now = Snapshot();
        if (now == m_Saved) return;
        Save();
    }

    private void Save()
    {
        PlayerData.Instance.SavePlayerData();
        m_Saved = Snapshot();
    }
}
