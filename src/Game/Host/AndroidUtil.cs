using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Vibration through the host's "com.tamrovi.ZephUtils", at most one request per 0.1 s of real time.</summary>
public static class AndroidUtil
{
    public const float MinShakeInterval = 0.1f;
    private static readonly HostHandle s_Utils = HostHandle.OfSingleton("com.tamrovi.ZephUtils");

    /// <summary>Real time of the last request that passed the rate limit.</summary>
#pragma warning disable CA2211 // The shake limiter's clock is open to the host bridge's callers, as the phone build has it.
    public static float lastTime;
#pragma warning restore CA2211
    private static bool s_Shook;

    static AndroidUtil() => Runtime.OnReset(Reset);

    /// <summary>True, and the clock restarts, when at least 0.1 s passed since the last request that passed.</summary>
    public static bool IsCanShake()
    {
        float now = Time.RealTime;
        // The first request always passes; afterwards the interval counts from the last one that did.
        if (s_Shook && now - lastTime < MinShakeInterval) return false;
        s_Shook = true;
        lastTime = now;
        return true;
    }

    public static void ShakePhone(long timeMilSecond, int amplitude)
    {
        if (IsCanShake()) HostLink.Try(() => s_Utils.Get().Call("ShakePhone", timeMilSecond, amplitude));
    }

    public static void ShakePhoneSequence(long timeMilSecond, int amplitude, int repeat)
    {
        if (IsCanShake()) HostLink.Try(() => s_Utils.Get().Call("ShakePhoneSequence", timeMilSecond, amplitude, repeat));
    }

    /// <summary>Stops any vibration; never rate limited.</summary>
    public static void ShakeStop() => HostLink.Try(() => s_Utils.Get().Call("ShakeStop"));

    /// <summary>Back to the start of a run (tests).</summary>
    internal static void Reset()
    {
        lastTime = 0f;
        s_Shook = false;
    }
}
