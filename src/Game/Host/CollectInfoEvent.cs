using System.Globalization;
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Analytics: turns the game's events into calls on the host's "com.tamrovi.UMEvent". Most events
/// go out twice, as a plain event (parameters "key-value|key-value") and as a game event whose name
/// carries the player's variant, level and play time (parameters "key.value_key.value").
/// Parameter lists are flat texts laid out key, value, key, value, …
/// </summary>
public static class CollectInfoEvent
{
    /// <summary>Analytics events; the names travel to the host exactly as written.</summary>
    public enum EventType
    {
        HardwarInfo = 0,
        PlayerFirstStartGame = 1,
        RequestPermissionsFail = 2,
        FirstPlayGameAndStart = 3,
        FirstPlayGameAndLoadHomePanel = 4,
        FirstPlayGameAndLoadGamePanel = 5,
        LevelStartOnce = 6,
        LevelStart = 7,
        LevelFail = 8,
        LevelSuccess = 9,
        UnlockWeapon = 10,
        UnlockTail = 11,
        AD200CoinClick = 12,
        AD200CoinFinish = 13,
        ADWeaponShow = 14,
        ADWeaponClick = 15,
        ADWeaponFinish = 16,
        ADAbilityShow = 17,
        ADAbilityClcik = 18,
        ADAbilityFinish = 19,
        ADSkipLevelShow = 20,
        ADSkipLevelClick = 21,
        ADSkipLevelFinish = 22,
        ADManyTimesOfCoinShow = 23,
        ADManyTimesOfCoinClick = 24,
        ADManyTimesOfCoinFinish = 25,
        ADEvent = 26,
        LevelAbilitySuccess = 27,
        LevelAbilityFail = 28,
    }

    private const string UmEventClass = "com.tamrovi.UMEvent";

    /// <summary>Plain events reach the host only while this is true.</summary>
#pragma warning disable CA2211 // A switch the host flips by its fixed name.
    public static bool Is_Umeng_Event = true;
#pragma warning restore CA2211

    static CollectInfoEvent() => Runtime.OnReset(static () => Is_Umeng_Event = true);

    private static readonly HostHandle s_UmEvent = HostHandle.OfSingleton(UmEventClass);

    private static readonly Dictionary<GiftEventType, string> s_GiftLabels = new()
    {
        [GiftEventType.Activate] = "手动弹出",
        [GiftEventType.Auto] = "自动弹出",
        [GiftEventType.Show] = "弹出次数",
        [GiftEventType.Click] = "确认次数(购买)",
        [GiftEventType.Pay] = "付费次数(计费成功)",
    };

    public static void Init() { }

    public static void SendEvent(EventType eventType, params string[]? event_params) => SendEvent(eventType.ToString(), event_params);

    /// <summary>A plain event. A list with an odd number of entries, or no host, is logged and nothing is sent.</summary>
    public static void SendEvent(string eventName, params string[]? event_params)
    {
        try
        {
            var host = s_UmEvent.Get();
            string text = Pack(event_params, "-", "|");
            if (Is_Umeng_Event) host.Call("SendEvent", eventName, text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
        }
    }

    public static void GameEvent(EventType eventType, params string[]? event_params) => GameEvent(eventType.ToString(), event_params);

    /// <summary>A game event: "A_" or "B_" + name + "_" + <see cref="GetExtroString"/>, parameters "key.value_key.value".</summary>
    public static void GameEvent(string eventName, params string[]? event_params)
    {
        try
        {
            string prefix = PlayerData.Instance.IsA ? "A_" : "B_";
            string text = Pack(event_params, ".", "_");
            string name = prefix + eventName + "_" + GetExtroString();
            s_UmEvent.Get().Call("gameEvent", name, text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Level, total minutes played and ".0": "12.35.0" at level 12 after 35 minutes.</summary>
    public static string GetExtroString()
    {
        var data = PlayerData.Instance;
        int minutes = data.PlayGameTotalTime;
        return data.Level.ToString(CultureInfo.InvariantCulture) + "." + minutes.ToString(CultureInfo.InvariantCulture) + ".0";
    }

    /// <summary>Pairs joined as key + <paramref name="inPair"/> + value, pairs joined by <paramref name="between"/>.</summary>
    internal static string Pack(string[]? list, string inPair, string between)
    {
        if (list is null || list.Length == 0) return "";
        if (list.Length % 2 != 0)
            throw new ArgumentException($"analytics parameters come in key/value pairs, but {list.Length} were given: {string.Join(", ", list)}");
        var sb = new StringBuilder();
        for (int i = 0; i < list.Length; i += 2)
        {
            if (i > 0) sb.Append(between);
            sb.Append(list[i]).Append(inPair).Append(list[i + 1]);
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- further operations

    /// <summary>A plain event named the event's name followed at once by <paramref name="count"/>.</summary>
    public static void SendEventWithCount(EventType eventType, int count, params string[]? event_params) =>
        SendEvent(eventType.ToString() + count.ToString(CultureInfo.InvariantCulture), event_params);

    /// <summary>A gift-pack event: "State", its label, "Level", then <paramref name="event_params"/> (which starts with the level).</summary>
    public static void SendGiftEvent(EventType eventType, GiftEventType type, params string[]? event_params)
    {
        var list = new List<string> { "State", s_GiftLabels.TryGetValue(type, out var label) ? label : type.ToString(), "Level" };
        if (event_params is not null) list.AddRange(event_params);
        SendEvent(eventType, list.ToArray());
    }

    public static void SendHardwareInfo() => SendEvent(EventType.HardwarInfo, "info", HardwareText());

    internal static string HardwareText()
    {
        var ci = CultureInfo.InvariantCulture;
        return "型号:" + Device.Name
             + "\nCPU型号：" + Device.ProcessorType
             + "\n (" + Device.ProcessorCount.ToString(ci) + " cores核心数, " + Device.SystemMemoryMB.ToString(ci)
             + "MB RAM内存)\n \n 显卡型号：" + GraphicsDeviceName
             + "\n " + Device.ScreenWidth.ToString(ci) + "x" + Device.ScreenHeight.ToString(ci)
             + " @" + RefreshRate.ToString(ci) + " (" + GraphicsMemoryMB.ToString(ci)
             + "MB VRAM显存)\n shaderLevel:" + ShaderLevel.ToString(ci)
             + "\n graphicsVendor:" + GraphicsVendor;
    }

    // What the desktop build reports of the graphics device: the renderer does not tell the game.
    private const string GraphicsDeviceName = "OpenGL 3.3";
    private const string GraphicsVendor = "raylib";
    private const int RefreshRate = 60;
    private const int GraphicsMemoryMB = 0;
    private const int ShaderLevel = 33;

    public static void StartLevel(int level)
    {
        Log.Info("开始关卡：" + level.ToString(CultureInfo.InvariantCulture));
        HostLink.Try(() => s_UmEvent.Get().Call("StartLevel", level.ToString(CultureInfo.InvariantCulture)), "Send Start Level Info Fail");
    }

    public static void FailLevel(int level)
    {
        Log.Info("失败关卡：" + level.ToString(CultureInfo.InvariantCulture));
        HostLink.Try(() => s_UmEvent.Get().Call("FailLevel", level.ToString(CultureInfo.InvariantCulture)));
    }

    public static void FinishLevel(int level)
    {
        Log.Info("完成关卡：" + level.ToString(CultureInfo.InvariantCulture));
        HostLink.Try(() => s_UmEvent.Get().Call("FinishLevel", level.ToString(CultureInfo.InvariantCulture)));
    }

    public static void PayEvent(float price, float coin, int source)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PayEvent：{price} {coin} {source}"));
        HostLink.Try(() => s_UmEvent.Get().Call("PayEvent", price, coin, source));
    }

    public static void PayEvent(float money, string item, int number, float price, int source)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PayEvent：{money} {item} {number} {price} {source}"));
        HostLink.Try(() => s_UmEvent.Get().Call("PayEvent", money, item, number, price, source));
    }

    public static void PageStart(string pageName) => HostLink.Try(() => s_UmEvent.Get().Call("pageStart", pageName));

    public static void PageEnd(string pageName) => HostLink.Try(() => s_UmEvent.Get().Call("pageEnd", pageName));
}
