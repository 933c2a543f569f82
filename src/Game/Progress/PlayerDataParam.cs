namespace Bladewalk.Game;

public sealed partial class SwordSkinData
{
    public int id;
    /// <summary>Owned.</summary>
    public bool isGet;
    /// <summary>Granted, and its cell in the skin shop not yet selected.</summary>
    public bool isNew;

    public SwordSkinData() { }
    public SwordSkinData(int _id, bool _isGet) { id = _id; isGet = _isGet; }
}

public sealed partial class TrailSkinData
{
    public int id;
    /// <summary>Owned.</summary>
    public bool isGet;
    /// <summary>Granted, and its cell in the skin shop not yet selected.</summary>
    public bool isNew;

    public TrailSkinData() { }
    public TrailSkinData(int _id, bool _isGet) { id = _id; isGet = _isGet; }
}

/// <summary>
/// The saved progress record. The save file holds these public fields in this order; members
/// missing from the file keep the values below.
/// </summary>
public sealed class PlayerDataParam
{
    public bool _IsA;
    public int _level = 1;
    /// <summary>Total play time over all runs, in whole minutes.</summary>
    public int _PlayGameTotalTime;
    public int _coin;
    public int _curSwordId;
    public int _curTrailId;
    public List<SwordSkinData> _swordSkinDataList = new();
    public List<TrailSkinData> _trailSkinDataList = new();
    /// <summary>Levels started at least once; the value equals the key.</summary>
    public Dictionary<int, int> _LevelStartDict = new();
    public int _adsCountSword;
    public int _adsCountTrail;
    public int _adsGetCoinClickCount;
    public int _adsGetCoinSuccessCount;
    public bool isFirstPlayGameAndStart = true;
    public bool isFirstPlayGameAndLoadHomePanel = true;
    public bool isFirstPlayGameAndLoadGamePanel = true;
    public bool hasSkinBtnGuide = true;
    public bool hasSkinCloseBtnGuide = true;
}
