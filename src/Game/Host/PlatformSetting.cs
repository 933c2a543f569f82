/*
 * Turns text messages from the host into changes of the shared BuildSetting, and passes the
 * player's page and exit requests back to the host's activity. An on/off message goes through
 * ParseBool, and a text it rejects returns before any switch is touched; the ad channel is parsed
 * as a whole number instead. The two display switches also call EventChange, so open screens can
 * redraw. Outgoing calls run inside HostLink.Try, which logs a failure rather than letting it
 * reach the caller. Init has to run first, because it gives the object the name that messages are
 * addressed to.
 */
using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The object the host switches the build settings through at run time (send-message to
/// "PlatformSetting" with one text argument), and the game's way to the host's own pages: more
/// games, about, exit. A text that does not parse ends that one call with a logged error and
/// changes nothing.
/// </summary>
public sealed class PlatformSetting : MonoSingletonBase<PlatformSetting>
{
    public const string ObjectName = "PlatformSetting";

    /// <summary>
    /// Fetched on the first outgoing call and then kept; a failed fetch stores nothing, so the next
    /// call tries again.
    /// </summary>
    private static readonly HostHandle s_Activity = HostHandle.OfActivity();

    /// <summary>
    /// Separate from BuildSetting.showMoreGame: SetIsShowMoreGame writes that one and leaves this
    /// field alone.
    /// </summary>
    public bool showMoreGame;
    public bool showAboutInfo;
    public string companyName = "";
    public string telephoneNumber = "";
    public string appName = "";
    public string channelID = "";

    public bool ShowMoreGame { get => showMoreGame; set => showMoreGame = value; }
    public bool ShowAboutInfo { get => showAboutInfo; set => showAboutInfo = value; }
    public string CompanyName { get => companyName; set => companyName = value; }
    public string TelephoneNumber { get => telephoneNumber; set => telephoneNumber = value; }
    public string AppName { get => appName; set => appName = value; }
    public string ChannelID { get => channelID; set => channelID = value; }

    public override void Init()
    {
        DontDestroyOnLoad(GameObject);
        // Must equal the name the host sends to, or its messages find no receiver.
        GameObject.Name = ObjectName;
        showMoreGame = false;
        showAboutInfo = false;
        companyName = "";
        telephoneNumber = "";
        appName = "";
    }

    [MessageReceiver]
    public void SetAllAdsEnable(string result)
    {
        if (!ParseBool(nameof(SetAllAdsEnable), result, out bool on)) return;
        Log.Info("SetAllAdsEnable: " + Word(on));
        BuildSetting.Instance.adEnable = on;
    }

    [MessageReceiver]
    public void SetAdsDefaultEnable(string result)
    {
        if (!ParseBool(nameof(SetAdsDefaultEnable), result, out bool on)) return;
        Log.Info("SetAdsDefaultEnable: " + Word(on));
        BuildSetting.Instance.adDefaultEnable = on;
    }

    [MessageReceiver]
    public void SetIsShowMoreGame(string result)
    {
        // Logged before parsing, so the raw text is on record even when it is rejected.
        Log.Info("SetIsShowMoreGame:" + result);
        if (!ParseBool(nameof(SetIsShowMoreGame), result, out bool on)) return;
        var settings = BuildSetting.Instance;
        settings.showMoreGame = on;
        // Called after the write, so listeners read the new value. It also fires when the value is
        // the same as before.
        settings.EventChange();
    }

    [MessageReceiver]
    public void IsShowCompanyInfo(string result)
    {
        Log.Info("IsShowCompanyInfo:" + result);
        if (!ParseBool(nameof(IsShowCompanyInfo), result, out bool on)) return;
        var settings = BuildSetting.Instance;
        settings.showCompanyInfo = on;
        settings.EventChange();
    }

    [MessageReceiver]
    public void IsShowZephToast(string result)
    {
        Log.Info("isZephShowToast:" + result);
        if (!ParseBool(nameof(IsShowZephToast), result, out bool on)) return;
        BuildSetting.Instance.isZephShowToast = on;
    }

    [MessageReceiver]
    public void SetAdChannel(string result)
    {
        Log.Info("SetAdChannel:" + result);
        // Accepts a sign and outer spaces but no decimals or group separators: " 2 " gives 2,
        // while "1.5", "1,000", an empty text or a number beyond int range fails and keeps the
        // channel.
        if (!int.TryParse(result, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int channel))
        {
            Log.Error($"{nameof(SetAdChannel)}: \"{result}\" is not a whole number; the ad channel stays {BuildSetting.Instance.adChannel}");
            return;
        }
        BuildSetting.Instance.adChannel = (AdChannelsType)channel;
    }

    [MessageReceiver]
    public void SetExchangeCodeState(string result)
    {
        if (ParseBool(nameof(SetExchangeCodeState), result, out bool on)) Log.Info("ExchangeCodeState: " + Word(on));
    }

    [MessageReceiver]
    public void SetCompanyInfoState(string result)
    {
        if (ParseBool(nameof(SetCompanyInfoState), result, out bool on)) Log.Info("SetCompanyInfoState: " + Word(on));
    }

    /// <summary>Opens the host's more-games page.</summary>
    public void MoreGame() => HostLink.Try(() => s_Activity.Get().Call("MoreGame"));

    /// <summary>Opens the host's about page.</summary>
    public void AboutInfo() => HostLink.Try(() => s_Activity.Get().Call("OnAboutInfo"));

    /// <summary>Hands the exit to the host, which decides how the application ends.</summary>
    public void ExitGame() => HostLink.Try(() => s_Activity.Get().Call("OnExitGame"));

    // "true" or "false" in any letter case, as the host sends them.
    private static bool ParseBool(string operation, string? result, out bool value)
    {
        // Letter case and outer spaces are ignored, so " TRUE " passes; "1", "yes", empty and null
        // do not. On failure value is false, so callers must test the return value first, or a bad
        // text would read as "off".
        if (bool.TryParse(result, out value)) return true;
        Log.Error($"{operation}: \"{result}\" is neither true nor false; nothing changed");
        return false;
    }

    /// <summary>
    /// Gives the log one spelling, whatever letter case the host sent.
    /// </summary>
    private static string Word(bool b) => b ? "True" : "False";
}
