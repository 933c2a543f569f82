using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

public sealed partial class GameController
{
    /// <summary>Seconds of real time between two tries while the progress cannot be written.</summary>
    public const float SaveRetrySeconds = 3f;

    /// <summary>The name of the line the player sees while the progress cannot be saved.</summary>
    public const string SaveWarningName = "SaveWarning";

    /// <summary>What of the progress, once changed, is written at the end of the frame.</summary>
    private readonly record struct SavedState(int Level, int Coin, int Sword, int Trail, int Skins, int LevelsStarted);

    private SavedState m_Saved;
    private bool m_SaveFailing;
    private float m_SaveRetryAt;
    private GameObject? m_SaveWarning;

    /// <summary>True while the last write of the progress failed (the player is told on screen).</summary>
    public bool SaveFailing => m_SaveFailing;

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
    /// A write that failed (a full disk) is tried again at the next change and every few seconds.
    /// </summary>
    private void SaveWhenChanged()
    {
        if (!m_Started) return;
        if (m_SaveFailing && Time.RealTime >= m_SaveRetryAt)
        {
            Save();
            return;
        }
        var now = Snapshot();
        if (now == m_Saved) return;
        Save();
    }

    private void Save()
    {
        var now = Snapshot();
        if (PlayerData.Instance.SavePlayerData())
        {
            m_Saved = now;
            if (m_SaveFailing) Log.Info("Progress saved again");
            m_SaveFailing = false;
            ShowSaveWarning(false);
            return;
        }
        // The state is remembered as tried: the next change tries again, and so does the clock.
        m_Saved = now;
        m_SaveFailing = true;
        m_SaveRetryAt = Time.RealTime + SaveRetrySeconds;
        ShowSaveWarning(true);
    }

    /// <summary>A line over every screen while the progress cannot be written, gone when a write succeeds.</summary>
    private void ShowSaveWarning(bool show)
    {
        if (!show)
        {
            if (m_SaveWarning.IsAlive()) m_SaveWarning.SetActive(false);
            return;
        }
        if (!m_SaveWarning.IsAlive()) m_SaveWarning = MakeSaveWarning();
        m_SaveWarning.SetActive(true);
    }

    private GameObject MakeSaveWarning()
    {
        var root = new GameObject(SaveWarningName, Transform);
        root.Layer = Layers.NameToLayer("UI");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = 900;
        var bar = new GameObject("img_Bar", root.Transform);
        var rt = bar.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1f);
        // Under the home screen's coins and level row, so the line never hides what it is about.
        rt.AnchoredPosition = new Vector2(0, -192);
        rt.SizeDelta = new Vector2(-24, 56);
        var image = bar.AddComponent<Image>();
        image.Color = new Color(0.55f, 0.08f, 0.08f, 0.9f);
        image.RaycastTarget = false;
        var label = new GameObject("tmp_Text", bar.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = GameData.Instance.Language == Language.CN
            ? "无法保存进度（磁盘已满？）正在重试"
            : "Progress cannot be saved (disk full?). Retrying…";
        text.FontSize = 22;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return root;
    }
}
