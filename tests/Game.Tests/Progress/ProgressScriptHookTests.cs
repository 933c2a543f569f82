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
        Assert.Equal("{}\n", File.ReadAllText(DataFile(PlayerData.FileName)));
    }
}
