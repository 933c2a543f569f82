using System.Collections.Concurrent;
using System.Text.Json;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Host;

/// <summary>What the host application is set to, from "&lt;data folder&gt;/host.json".</summary>
public sealed class HostSettings
{
    /// <summary>Send-messages at start-up, "OBJECT.METHOD=ARG", before those of the command line.</summary>
    public List<string> messages = new();
    /// <summary>The host lets ads show at all (its answer to IsADEnable).</summary>
    public bool adEnable = true;
    /// <summary>Placements the host answers IsADEnable false for.</summary>
    public List<string> disabledSpots = new();
    /// <summary>Length of a simulated ad in seconds (at most 3): a rewarded one watched this long rewards.</summary>
    public float adSeconds = 3f;

    private static readonly JsonSerializerOptions s_SettingsJson = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    internal static HostSettings Read(string dataFolder, out string? file)
    {
        file = Path.Combine(dataFolder, DesktopHost.SettingsFile);
        if (DataFiles.KindOf(file) == FileKind.Missing) return new HostSettings();
        string text;
        // Only a regular file of a sensible size is read: a pipe would wait forever, a link to a
        // device would be read without end, a link to nothing cannot be read at all.
        try { text = DataFiles.ReadAllText(file, 1024 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", $"the host settings cannot be read: {e.Message}", e);
        }
        HostSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<HostSettings>(text, s_SettingsJson);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "", $"the host settings are not valid: {e.Message}", e);
        }
        if (settings is null) throw new ContentException(file, "", "the host settings file holds null");
        if (!float.IsFinite(settings.adSeconds) || settings.adSeconds < 0f)
            throw new ContentException(file, "adSeconds", $"{settings.adSeconds} is not a length of time in seconds");
        settings.messages ??= new();
        settings.disabledSpots ??= new();
        foreach (var (list, name) in new[] { (settings.messages, "messages"), (settings.disabledSpots, "disabledSpots") })
        {
            int i = list.IndexOf(null!);
            if (i >= 0) throw new ContentException(file, $"{name}[{i}]", "null is not a text");
        }
        return settings;
    }
}

/// <summary>
/// The desktop stand-in for the phone's host application: registers, in the engine's host bridge,
/// every host class the game calls (ads, ad events, analytics, vibration, the activity, toasts),
/// runs the host's thread, and shows the host's pages over the game. Calls are traced by the bridge
/// ("host.call"), messages by send-message ("host.message").
/// </summary>
public static class DesktopHost
{
    public const string SettingsFile = "host.json";
    public const string AdCallClass = "com.ad.AdCall";
    public const string AdEventClass = "com.ad.AdEvent";
    public const string UmEventClass = "com.tamrovi.UMEvent";
    public const string ZephUtilsClass = "com.tamrovi.ZephUtils";
    public const string ToastClass = "android.widget.Toast";

    private static readonly ConcurrentQueue<Action> s_MainQueue = new();
    private static HostThread? s_Thread;
    private static HostSync? s_Sync;
    private static readonly Action<AdsPolicy> s_OnAdsChanged = policy => OnMainThread(() => HostPages.AnswerOpenAd(policy));

    internal static HostSettings Settings { get; private set; } = new();
    internal static DesktopAds Ads { get; private set; } = null!;
    internal static DesktopAnalytics Analytics { get; private set; } = null!;
    internal static DesktopActivity Activity { get; private set; } = null!;
    internal static HostThread Thread => s_Thread ??= new HostThread();

    /// <summary>The listener the game registered with "com.ad.AdEvent", if any.</summary>
    internal static volatile HostProxy? AdListener;

    /// <summary>
    /// Sets up the host for a run with this data folder: reads host.json (a malformed one is a
    /// <see cref="ContentException"/>), registers the host classes and queues the settings' messages.
    /// </summary>
    public static void Install(string dataFolder)
    {
        var settings = HostSettings.Read(dataFolder, out var file);
        var messages = new List<HostMessage>();
        foreach (var text in settings.messages)
            messages.Add(HostMessage.Parse(text) ?? throw new ContentException(file!, "messages", $"\"{DataFiles.Shorten(text)}\" is not OBJECT.METHOD=ARG"));

        Settings = settings;
        AdListener = null;
        Ads = new DesktopAds();
        Analytics = new DesktopAnalytics(Path.Combine(dataFolder, "analytics.jsonl"));
        Activity = new DesktopActivity();

        HostBridge.Register(AdCallClass, new SingletonClass(Ads));
        HostBridge.Register(AdEventClass, new SingletonClass(new DesktopAdEvent()));
        HostBridge.Register(UmEventClass, new SingletonClass(Analytics));
        HostBridge.Register(ZephUtilsClass, new SingletonClass(new DesktopVibration()));
        HostBridge.Register(ToastClass, new DesktopToastClass());
        HostBridge.RegisterActivity(Activity);

        if (s_Sync is null)
        {
            s_Sync = new HostSync();
            Runtime.AddSystem(s_Sync);
        }
        // A script switching away from "ask" while the ad page is up: the page answers as the new policy
        // says. Subscribed at every install, since a reset forgets the policy's listeners.
        HostOptions.AdsChanged -= s_OnAdsChanged;
        HostOptions.AdsChanged += s_OnAdsChanged;
        _ = Thread;
        if (messages.Count > 0) Log.Info($"Host settings: {messages.Count} message(s) from {SettingsFile}");
        foreach (var m in messages) Messages.Send(m.Object, m.Method, m.Arg);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread: at once when called there, else at the start of the next frame.</summary>
    internal static void OnMainThread(Action work)
    {
        if (Runtime.IsMainThread) work();
        else s_MainQueue.Enqueue(work);
    }

    /// <summary>Calls a method of the game's ad listener on the host thread; nothing when none is registered.</summary>
    internal static void TellListener(string method, string adType, string adSpot)
    {
        Thread.Post(() =>
        {
            var listener = AdListener;
            if (listener is null) return;
            try { listener.Invoke(method, adType, adSpot); }
            catch (Exception e) { Log.Error($"The ad listener's {method} failed: {e.Message}"); }
        });
    }

    /// <summary>A send-message from the host thread, after the listener calls posted before it.</summary>
    internal static void SendFromHost(string obj, string method, string arg = "") =>
        Thread.Post(() => Messages.Send(obj, method, arg));

    /// <summary>Waits for the host thread to finish what it was given (tests; the frame loop does it each frame).</summary>
    internal static void Settle() => s_Thread?.WaitIdle(TimeSpan.FromSeconds(2));

    // Before send-message delivery: let the host thread finish what the last frame asked of it, then
    // run what it handed to the main thread (ads to show, toasts).
    private sealed class HostSync : EngineSystem
    {
        public override int Order => -1100;

        public override void EarlyFrame()
        {
            Settle();
            for (int n = s_MainQueue.Count; n > 0 && s_MainQueue.TryDequeue(out var work); n--)
                Runtime.Guard(work, "desktop host");
            HostPages.Tick();
        }

        public override void Reset()
        {
            // What the host thread still does for the old run ends before the run is forgotten.
            Settle();
            s_MainQueue.Clear();
            HostPages.Forget();
            AdListener = null;
            Settings = new();
        }
    }

    /// <summary>A host class whose static getInstance() hands out one object.</summary>
    private sealed class SingletonClass(object instance)
    {
        public object getInstance() => instance;
    }
}
