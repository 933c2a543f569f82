using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

// What the bot met in each level, written as a "bot" trace event when the level ends:
// level, slot, name, outcome ("win" / "fail"), time (real seconds from the first press),
// threats (distinct enemies and projectiles that came within ThreatRadius of the hero),
// slow (share of the time spent in slow motion), closest (nearest a threat came to the hero's body).
public sealed partial class PlayerBot
{
    /// <summary>A threat counts as met once it comes this close to the hero.</summary>
    public const float ThreatRadius = 6f;

    private LevelController? m_Level;
    private int m_LevelNumber;
    private bool m_Started;
    private string? m_Outcome;
    private float m_PlayTime, m_SlowTime, m_Closest;
    private readonly HashSet<int> m_Met = new(256);

    private void WatchLevel()
    {
        var level = LevelController.Instance;
        if (level != m_Level)
        {
            m_Level = level;
            m_LevelNumber = PlayerData.Instance.Level;
            m_Started = false;
            m_Outcome = null;
            m_PlayTime = m_SlowTime = 0f;
            m_Closest = float.PositiveInfinity;
            m_Met.Clear();
            m_LastSeen.Clear();
            m_AdTakenOn = null;
        }
        var player = PlayerController.Instance;
        if (level is null || !player.IsAlive() || m_Outcome is not null) return;
        if (player.m_IsMoving) m_Started = true;
        if (!m_Started) return;

        m_PlayTime += Time.UnscaledDeltaTime;
        if (Time.TimeScale < 0.999f) m_SlowTime += Time.UnscaledDeltaTime;
        var body = player.Transform.Position + Vector3.UnitY;
        foreach (var t in m_Threats)
        {
            float d = Vector3.Distance(t.Position, body);
            if (d < ThreatRadius) m_Met.Add(t.Id);
            if (d < m_Closest) m_Closest = d;
        }

        if (player.m_IsDie) End("fail");
        else if (PlayerData.Instance.Level > m_LevelNumber) End("win");
    }

    private void End(string outcome)
    {
        m_Outcome = outcome;
        // The bot's report, not the game's: a replay of this run (without the bot) leaves it out.
        using var _ = Trace.As("bot");
        int slot = GameData.LevelSlot(m_LevelNumber);
        var list = GameData.Instance.prefab_LevelList;
        string name = slot < list.Count && list[slot] is { } template ? template.Name : "";
        float closest = float.IsFinite(m_Closest) ? MathF.Round(m_Closest, 2) : -1f;
        Trace.Emit("bot", ("level", m_LevelNumber), ("slot", slot), ("name", name), ("outcome", outcome),
            ("time", MathF.Round(m_PlayTime, 2)), ("threats", m_Met.Count),
            ("slow", m_PlayTime > 0f ? MathF.Round(m_SlowTime / m_PlayTime, 3) : 0f), ("closest", closest));
        Log.Info($"Bot {(outcome == "win" ? "won" : "lost")} level {m_LevelNumber} in {m_PlayTime:0.0} s ({m_Met.Count} threats, closest {closest:0.00})");
    }
}
