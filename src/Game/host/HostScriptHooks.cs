using System.Globalization;
using System.Runtime.CompilerServices;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The developer command scripts use to ask for an ad as a screen would: {"cheat": "ad", "value": N}
/// with N an <see cref="ADSpot"/> number. The answer is logged as "Ad SPOT answered: True/False".
/// </summary>
internal static class HostScriptHooks
{
#pragma warning disable CA2255 // the hooks must exist as soon as the game is loaded, before any script step asks
    [ModuleInitializer]
    internal static void Register()
#pragma warning restore CA2255
    {
        ScriptHooks.RegisterCheat("ad", static value =>
        {
            if (value is not { } v || v != Math.Floor(v) || !Enum.IsDefined(typeof(ADSpot), (int)v))
                throw new ArgumentException($"the ad cheat needs a placement number from 0 to {(int)ADSpot.Banner} as its value");
            var spot = (ADSpot)(int)v;
            var bridge = ADInterface.Instance;
            if (!bridge.isInit) bridge.Init();
            AdManager.Instance.ShowAD(spot, ok => Log.Info($"Ad {spot} answered: {ok}"));
            return "ad asked for at " + spot.ToString() + " (" + ((int)spot).ToString(CultureInfo.InvariantCulture) + ")";
        });
    }
}

/// <summary>Puts the host layer back to the start of a run: settings asset, tables, listener, held host objects (tests).</summary>
internal static class HostLayer
{
    internal static void Reset()
    {
        BuildSetting.Forget();
        AdConfigData.ResetInstance();
        AdEventInterface.ResetInstance();
        ADInterface.ForgetHost();
        PlatformSetting.ForgetHost();
        CollectInfoEvent.ForgetHost();
        CollectInfoEvent.Is_Umeng_Event = true;
        AndroidUtil.Reset();
        AudioManager.ResetInstance();
    }
}
