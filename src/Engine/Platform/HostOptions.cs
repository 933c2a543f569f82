namespace Bladewalk.Engine;

/// <summary>How the simulated host answers the ads the game asks for.</summary>
public enum AdsPolicy
{
    /// <summary>Show the ad page and let the player choose.</summary>
    Ask,
    /// <summary>Reward at once.</summary>
    Reward,
    /// <summary>Fail at once.</summary>
    Fail,
    /// <summary>Never answer.</summary>
    None,
}

/// <summary>A send-message the host makes: object, method and its one text argument.</summary>
public readonly record struct HostMessage(string Object, string Method, string Arg)
{
    /// <summary>Reads "OBJECT.METHOD=ARG" ("=ARG" may be left out for an empty argument); null when malformed.</summary>
    public static HostMessage? Parse(string text)
    {
        int eq = text.IndexOf('=');
        var target = eq < 0 ? text : text[..eq];
        var arg = eq < 0 ? "" : text[(eq + 1)..];
        return ParseTarget(target, arg);
    }

    /// <summary>Reads "OBJECT.METHOD" (the method is what follows the last dot); null when malformed.</summary>
    public static HostMessage? ParseTarget(string target, string arg)
    {
        int dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1) return null;
        var method = target[(dot + 1)..];
        if (method.Any(char.IsWhiteSpace)) return null;
        return new HostMessage(target[..dot], method, arg);
    }

    /// <summary>The message for logs and reports: an argument of any length is cut short.</summary>
    public override string ToString() => $"{Object}.{Method}={DataFiles.Shorten(Arg)}";
}

/// <summary>
/// How the desktop stand-in for the phone host behaves in this run, from the command line and
/// script steps: the ads answer policy and the host messages to send once the first scene exists.
/// </summary>
public static class HostOptions
{
    private static volatile int s_Ads = (int)AdsPolicy.Reward;

    static HostOptions() => Runtime.OnReset(static () =>
    {
        AdsChanged = null;
        s_Ads = (int)AdsPolicy.Reward;
        StartupMessages = Array.Empty<HostMessage>();
    });

    /// <summary>How ads are answered from now on. Readable from any thread.</summary>
    public static AdsPolicy Ads
    {
        get => (AdsPolicy)s_Ads;
        set
        {
            if ((int)value == s_Ads) return;
            s_Ads = (int)value;
            AdsChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on the thread that changed the policy.</summary>
    public static event Action<AdsPolicy>? AdsChanged;

    /// <summary>The host messages given on the command line, in order.</summary>
    public static IReadOnlyList<HostMessage> StartupMessages { get; set; } = Array.Empty<HostMessage>();

    /// <summary>Reads a policy name ("ask", "reward", "fail", "none", any letter case).</summary>
    public static bool TryParseAds(string text, out AdsPolicy policy) =>
        Enum.TryParse(text, ignoreCase: true, out policy) && Enum.IsDefined(policy) && !int.TryParse(text, out _);
}
