using System.Text.Json.Serialization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Build switches, read from the data asset "BuildSetting" and changed at run time by the host
/// (through <see cref="PlatformSetting"/>). The switches are not saved: each run starts from the asset.
/// </summary>
public sealed class BuildSetting
{
    public const string AssetPath = "BuildSetting";

    private static BuildSetting? s_Instance;

    static BuildSetting() => Runtime.OnReset(Forget);

    /// <summary>Ads allowed at all.</summary>
    public bool adEnable = true;
    /// <summary>Grant every configured placement at once without showing an ad.</summary>
    public bool adDefaultEnable;
    /// <summary>Toasts asked for by the game reach the host.</summary>
    public bool isZephShowToast;
    /// <summary>The home screen shows its more-games button.</summary>
    public bool showMoreGame;
    /// <summary>The boot screen shows its company-information block.</summary>
    public bool showCompanyInfo;
    /// <summary>Column of "AdConfigData" the ad lookups use.</summary>
    public AdChannelsType adChannel = AdChannelsType.VIVO;

    /// <summary>Told when a display switch changed (more games, company information).</summary>
    [JsonIgnore]
    public List<Action> eventChange = new();

    /// <summary>
    /// The asset, loaded on first use. A missing or unreadable asset is logged once and the defaults
    /// stand in, so the game still boots with ads on the first channel.
    /// </summary>
    public static BuildSetting Instance
    {
        get
        {
            if (s_Instance is not null) return s_Instance;
            try
            {
                // Read afresh rather than from the shared cache: a run's switches start from the file.
                var file = Resources.FindFile(AssetPath, ".json");
                if (file is not null) s_Instance = (BuildSetting)Resources.ReadData(file, typeof(BuildSetting));
                else Log.Error($"The build settings asset \"{AssetPath}\" is missing; the defaults are used");
            }
            catch (ContentException e)
            {
                Log.Error($"The build settings asset could not be read ({e.Message}); the defaults are used");
            }
            return s_Instance ??= new BuildSetting();
        }
    }

    /// <summary>Tells every listener that a display switch changed. A listener that fails is logged; the others still hear.</summary>
    public void EventChange()
    {
        // A copy: a listener may remove itself (its screen closing) while we call.
        foreach (var listener in eventChange.ToArray())
            Runtime.Guard(listener, "BuildSetting.eventChange");
    }

    /// <summary>Drops the held asset so the next use loads it again (tests).</summary>
    internal static void Forget() => s_Instance = null;
}
