using System.Reflection;
using System.Text.Json;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Everything the game remembers between runs, read from the save file "PlayerData" on first use.
/// Changes stay in memory until <see cref="SavePlayerData"/>; no property writes the file.
/// </summary>
public sealed partial class PlayerData : IJsonData<PlayerData>
{
    public const string FileName = "PlayerData";
    public const int SkinCount = 9;

    /// <summary>How the record is written and read: public fields in declaration order, compact.</summary>
    internal static readonly JsonSerializerOptions RecordJson = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public PlayerDataParam playerData;

    /// <summary>Minutes of this run already added to the total play time.</summary>
    private int LastTimeM;

    public PlayerData()
    {
        string? text = InitData(FileName, isCreateAnotherData: true, isEncryptData: false);
        var record = ReadRecord(text, out string? problem);
        if (text is null && ReadProblem is not null) problem = ReadProblem;
        if (problem is not null)
        {
            // The file is kept aside before anything is written over it; then a usable file takes
            // its place, as a missing one would be made: the members that could be read, or "{}".
            bool partial = record is not null;
            KeepUnreadableFile(problem, partial ? "the members that could be read are kept" : "play starts from a new record");
            playerData = record ?? new PlayerDataParam();
            SaveData(partial ? ToJson() : EmptyDocument);
        }
        else playerData = record!;
        Init();
    }

    /// <summary>
    /// The record held by a save file's text. Members missing from the text keep their defaults.
    /// When the text is not a JSON object, the result is null and <paramref name="problem"/> says
    /// why; when some members hold values of the wrong kind, those keep their defaults, the rest
    /// are read, and <paramref name="problem"/> names the members that were dropped.
    /// </summary>
    public static PlayerDataParam? ReadRecord(string? text, out string? problem)
    {
        problem = null;
        if (text is null)
        {
            problem = "the file could not be read";
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize<PlayerDataParam>(text, RecordJson);
            if (record is null) problem = "it does not hold a JSON object";
            return record;
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return ReadMembers(text, ref problem);
    }

    /// <summary>Reads the record member by member, leaving out those whose value does not fit.</summary>
    private static PlayerDataParam? ReadMembers(string text, ref string? problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = new PlayerDataParam();
            var dropped = new List<string>();
            // A member written twice counts as its last value, as in a whole read.
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var field = typeof(PlayerDataParam).GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null) continue;
                try { field.SetValue(record, member.Value.Deserialize(field.FieldType, RecordJson)); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
                {
                    if (!dropped.Contains(field.Name)) dropped.Add(field.Name);
                }
            }
            problem = $"{string.Join(", ", dropped)} could not be read";
            return record;
        }
    }

    /// <summary>The record as the save file holds it, without the final line feed.</summary>
    public string ToJson() => JsonSerializer.Serialize(playerData, RecordJson);

    /// <summary>Writes the record to the save file now; false when it did not reach the disk (logged).</summary>
    public bool SavePlayerData()
    {
        bool saved = SaveData(ToJson());
        if (saved && Trace.Enabled) Trace.Emit("save", ("file", DataFileName));
        return saved;
    }

    // ---------------------------------------------------------------- properties

    public int Level { get => playerData._level; set => playerData._level = value; }
    public bool IsA { get => playerData._IsA; set => playerData._IsA = value; }
    public int PlayGameTotalTime { get { ComputeTotalTime(); return playerData._PlayGameTotalTime; } }
    public int Coin { get => playerData._coin; set => playerData._coin = value; }
    public int CurSwordId { get => playerData._curSwordId; set => playerData._curSwordId = value; }
    public int CurTrailId { get => playerData._curTrailId; set => playerData._curTrailId = value; }
    public List<SwordSkinData> SwordSkinDataList { get => playerData._swordSkinDataList; set => playerData._swordSkinDataList = value; }
    public List<TrailSkinData> TrailSkinDataList { get => playerData._trailSkinDataList; set => playerData._trailSkinDataList = value; }
    public int AdsCountSword { get => playerData._adsCountSword; set => playerData._adsCountSword = value; }
    public int AdsCountTrail { get => playerData._adsCountTrail; set => playerData._adsCountTrail = value; }
    public int AdsGetCoinClickCount { get => playerData._adsGetCoinClickCount; set => playerData._adsGetCoinClickCount = value; }
    public int AdsGetCoinSuccessCount { get => playerData._adsGetCoinSuccessCount; set => playerData._adsGetCoinSuccessCount = value; }
    public bool isFirstPlayGameAndStart { get => playerData.isFirstPlayGameAndStart; set => playerData.isFirstPlayGameAndStart = value; }
    public bool isFirstPlayGameAndLoadHomePanel { get => playerData.isFirstPlayGameAndLoadHomePanel; set => playerData.isFirstPlayGameAndLoadHomePanel = value; }
    public bool isFirstPlayGameAndLoadGamePanel { get => playerData.isFirstPlayGameAndLoadGamePanel; set => playerData.isFirstPlayGameAndLoadGamePanel = value; }
    public Dictionary<int, int> LevelStartDict { get => playerData._LevelStartDict; set => playerData._LevelStartDict = value; }

    // ---------------------------------------------------------------- operations

    /// <summary>
    /// Adds coins (a payout, or a price as a negative amount), held between 0 and the largest
    /// balance rather than wrapping: a wrapped balance would be "repaired" to nothing at the next start.
    /// </summary>
    public void AddCoins(long amount) => Coin = (int)Math.Clamp(Coin + amount, 0L, int.MaxValue);

    /// <summary>The level after <paramref name="level"/>; the last level number stays the last.</summary>
    public static int LevelAfter(int level) => level == int.MaxValue ? level : level + 1;

    /// <summary>
    /// Adds this run's whole minutes (to the nearest minute of real time) to the total play time,
    /// counting each minute once however often it is read.
    /// </summary>
    public void ComputeTotalTime()
    {
        float t = Time.RealTime;
        int minutes = (int)t / 60 + (t % 60.0 > 30.0 ? 1 : 0);
        if (minutes < LastTimeM) LastTimeM = 0; // the clock was restarted (a new world)
        playerData._PlayGameTotalTime += minutes - LastTimeM;
        LastTimeM = minutes;
    }

    public int GetUnlockSwordCount()
    {
        int n = 0;
        foreach (var s in playerData._swordSkinDataList) if (s.isGet) n++;
        return n;
    }

    public int GetUnlockTrailCount()
    {
        int n = 0;
        foreach (var s in playerData._trailSkinDataList) if (s.isGet) n++;
        return n;
    }

    /// <summary>True when a granted skin's cell has not been selected yet (the home screen's red dot).</summary>
    public bool GetHasNewSkin()
    {
        foreach (var s in playerData._swordSkinDataList) if (s.isNew) return true;
        foreach (var s in playerData._trailSkinDataList) if (s.isNew) return true;
        return false;
    }
}
