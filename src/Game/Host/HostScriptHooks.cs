using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The developer command scripts use to ask for an ad as a screen would: {"cheat": "ad", "value": N}
/// with N an <see cref="ADSpot"/> number. The answer is logged as "Ad SPOT answered: True/False".
/// </summary>
internal static class HostScriptHooks
{
    internal static void Register()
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
