/*
 * Registers two script hooks at module load, both working on the PlayerData singleton: the dump
 * parses its JSON afresh at each request, the cheat sets its Coin.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>What automation scripts may read and set of the progress: the "progress" dump and the "coins" cheat.</summary>
internal static class ProgressScriptHooks
{
#pragma warning disable CA2255 // the hooks must exist as soon as the game is loaded, before any script step asks
    [ModuleInitializer]
    internal static void Register()
#pragma warning restore CA2255
    {
        ScriptHooks.RegisterDump("progress", static () => JsonNode.Parse(PlayerData.Instance.ToJson()));
        ScriptHooks.RegisterCheat("coins", static value =>
        {
            // NaN needs its own test because it is neither below nor above a bound; infinities
            // fail the range test, which keeps the cast within int.
            if (value is not { } v || double.IsNaN(v) || v < int.MinValue || v > int.MaxValue)
                throw new ArgumentException("the coins cheat needs a whole number as its value");
            PlayerData.Instance.Coin = (int)v;
            return "coins set to " + PlayerData.Instance.Coin.ToString(CultureInfo.InvariantCulture);
        });
    }
}
