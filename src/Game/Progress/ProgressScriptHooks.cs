using System.Globalization;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>What automation scripts may read and set of the progress: the "progress" dump and the "coins" cheat.</summary>
internal static class ProgressScriptHooks
{
    internal static void Register()
    {
        ScriptHooks.RegisterDump("progress", static () => JsonNode.Parse(PlayerData.Instance.ToJson()));
        ScriptHooks.RegisterCheat("coins", static value =>
        {
            if (value is not { } v || v != Math.Floor(v) || v < 0 || v > int.MaxValue)
                throw new ArgumentException($"the coins cheat needs a whole number from 0 to {int.MaxValue} as its value");
            PlayerData.Instance.Coin = (int)v;
            return "coins set to " + PlayerData.Instance.Coin.ToString(CultureInfo.InvariantCulture);
        });
    }
}
