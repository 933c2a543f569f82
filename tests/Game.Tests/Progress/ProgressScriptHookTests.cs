/*
 * Checks the cheats and the dump that scripts use on the player's progress. The constructor
 * registers the hooks, and each test then looks one up by name and calls it, comparing the result
 * with the live PlayerData record.
 */
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Progress;

public class ProgressScriptHookTests : GameTest
{
    public ProgressScriptHookTests() => ProgressScriptHooks.Register();

    [Fact]
    public void Scripts_can_set_the_coins_and_dump_the_progress_record()
    {
        Assert.True(ScriptHooks.TryGetCheat("coins", out var coins));
        Assert.Equal("coins set to 250", coins(250));
        Assert.Throws<ArgumentException>(() => coins(null));

        Assert.True(ScriptHooks.TryGetDump("progress", out var dump));
        var record = Assert.IsType<JsonObject>(dump());
        Assert.Equal(250, (int)record["_coin"]!);
        Assert.Equal(1, (int)record["_level"]!);
        Assert.Equal(9, record["_swordSkinDataList"]!.AsArray().Count);
        // The cheat changes the record in memory and does not save it, so the dump shows 250 coins
        // while the file is still empty.
        Assert.Equal("{}\n", File.ReadAllText(DataFile(PlayerData.FileName)));
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. Fractions and NaN are refused too, not rounded.
    /// </summary>
    [Theory]
    [InlineData("coins", -1d)]
    [InlineData("coins", 2.5d)]
    [InlineData("coins", 2147483648d)]
    [InlineData("coins", double.NaN)]
    [InlineData("level", 0d)]
    [InlineData("level", 1.5d)]
    [InlineData("level", 2147483647d)]                       // a win from there would have no next level
    public void Cheats_refuse_values_out_of_their_range_naming_it(string name, double value)
    {
        Assert.True(ScriptHooks.TryGetCheat(name, out var cheat));
        var e = Assert.Throws<ArgumentException>(() => cheat(value));
        Assert.Contains("from ", e.Message);
        Assert.Equal(0, PlayerData.Instance.Coin);
    }
}
