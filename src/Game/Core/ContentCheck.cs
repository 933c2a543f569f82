using System.Globalization;
using System.Numerics;
using System.Reflection;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The content the game cannot run without, read once at start-up: the tuning asset with every
/// level template it names (each level's player rig, enemies and props with it) and the language
/// table. A file that cannot be read, or a tuning number out of its sensible range, ends the start
/// with a <see cref="ContentException"/> naming the file and the place, before any screen shows.
/// </summary>
public static class ContentCheck
{
    /// <summary>The largest size any tuning number may have: beyond it a value is a typing slip, not a tune.</summary>
    public const float MaxTuning = 100_000f;

    /// <summary>Tighter ranges of the numbers whose sense has limits of its own.</summary>
    private static readonly Dictionary<string, (float Min, float Max)> s_Ranges = new()
    {
        [nameof(GameData.m_TimeScaleSlowValue)] = (0.01f, 1f),
        [nameof(GameData.m_PlayerMoveSpeed)] = (0.01f, 100f),
        [nameof(GameData.m_CameraView)] = (10f, 170f),
        [nameof(GameData.m_CameraViewChangeTime)] = (0f, 10f),
        [nameof(GameData.playerCheck_radius)] = (0f, 100f),
    };

    public static void Run()
    {
        // A missing asset is the game's own to name (it runs on defaults); one that is there must be whole.
        if (Resources.Load<GameData>(GameData.ResourcePath) is { } data)
        {
            CheckRanges(data);
            data.prefab_LevelList.CheckAll();
        }
        _ = Resources.Load<LanguageConfig_DataConfig>(LanguageService.ConfigPath);
    }

    /// <summary>Every tuning number finite and within its range; the first one that is not is named.</summary>
    public static void CheckRanges(GameData data)
    {
        foreach (var field in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var (min, max) = s_Ranges.TryGetValue(field.Name, out var r) ? r : (-MaxTuning, MaxTuning);
            switch (field.GetValue(data))
            {
                case float f:
                    Check(field.Name, f, min, max);
                    break;
                case Vector3 v:
                    Check(field.Name + ".x", v.X, min, max);
                    Check(field.Name + ".y", v.Y, min, max);
                    Check(field.Name + ".z", v.Z, min, max);
                    break;
            }
        }
    }

    private static void Check(string field, float value, float min, float max)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return;
        string shown = float.IsFinite(value) ? value.ToString("G6", CultureInfo.InvariantCulture) + " is out of range" : "the number is too large to hold";
        throw new ContentException(GameData.ResourcePath + ".json", field,
            $"{shown}; it must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
    }
}
