/*
 * Sends events through CollectInfoEvent and reads back the records the desktop host wrote, by way
 * of Analytics. Plain events and game events travel as different host methods and pack their
 * key/value pairs differently, so the tests compare method, name and parameter text together. Game
 * event names also depend on the Level and IsA of PlayerData, which a test sets before it sends.
 */
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Host;

/// <summary>Analytics events as the host receives them: names and parameter texts in the file the desktop host writes.</summary>
[Collection(WorldCollection.Name)]
public sealed class AnalyticsTests : HostTest
{
    /// <summary>
    /// Keeps the records in the order sent and skips those without a name, such as StartLevel,
    /// which carry only arguments.
    /// </summary>
    private (string Method, string Name, string Params)[] Sent() =>
        Analytics().Where(r => r["name"] is not null).Select(r => ((string)r["method"]!, (string)r["name"]!, (string)r["params"]!)).ToArray();

    [Fact]
    public void Plain_and_game_events_pack_their_pairs_in_their_own_styles()
    {
        // The level ends up in the game event name: 7 gives "7.0.0".
        PlayerData.Instance.Level = 7;
        PlayerData.Instance.IsA = false;
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.LevelStart, "ID", "7");
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.FirstPlayGameAndStart);
        CollectInfoEvent.GameEvent(CollectInfoEvent.EventType.LevelStart, "ID", "7");
        CollectInfoEvent.SendEvent("LevelSuccess", "Level", "3", "Count", "2");
        // IsA picks the name's prefix, so the same kind of event now starts with "A_" instead of
        // "B_".
        PlayerData.Instance.IsA = true;
        CollectInfoEvent.GameEvent("LevelSuccess", "Level", "3", "Count", "2");
        // The count is joined to the event name and not sent as a parameter: UnlockWeapon with 4
        // becomes "UnlockWeapon4".
        CollectInfoEvent.SendEventWithCount(CollectInfoEvent.EventType.UnlockWeapon, 4, "ID", "2");
        CollectInfoEvent.SendGiftEvent(CollectInfoEvent.EventType.ADEvent, GiftEventType.Click, "12");

        // Plain events write key-value and put "|" between pairs; game events write key.value and
        // put "_" between them. An event without pairs is sent with an empty text.
        Assert.Equal(new[]
        {
            ("SendEvent", "LevelStart", "ID-7"),
            ("SendEvent", "FirstPlayGameAndStart", ""),
            ("gameEvent", "B_LevelStart_7.0.0", "ID.7"),
            ("SendEvent", "LevelSuccess", "Level-3|Count-2"),
            ("gameEvent", "A_LevelSuccess_7.0.0", "Level.3_Count.2"),
            ("SendEvent", "UnlockWeapon4", "ID-2"),
            ("SendEvent", "ADEvent", "State-确认次数(购买)|Level-12"),
        }, Sent());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_parameter_list_with_an_odd_number_of_entries_is_not_sent_and_is_logged()
    {
        ExpectError("analytics parameters come in key/value pairs");
        // Three entries leave "Count" without a value. The whole event is dropped, including its
        // complete first pair.
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.LevelFail, "Level", "3", "Count");
        CollectInfoEvent.GameEvent(CollectInfoEvent.EventType.LevelFail, "Level");
        Assert.Empty(Sent());
        Assert.Equal(2, Errors.Count(e => e.Contains("key/value pairs")));
    }

    [Fact]
    public void Plain_events_stop_while_switched_off_but_game_events_still_go()
    {
        // The switch is static and holds back SendEvent only; GameEvent does not follow it.
        CollectInfoEvent.Is_Umeng_Event = false;
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.LevelStart, "ID", "1");
        CollectInfoEvent.GameEvent(CollectInfoEvent.EventType.LevelStart, "ID", "1");
        Assert.Equal(new[] { "gameEvent" }, Sent().Select(s => s.Method));
    }

    [Fact]
    public void Level_pay_and_page_operations_reach_the_host_with_their_values()
    {
        CollectInfoEvent.StartLevel(5);
        CollectInfoEvent.FailLevel(5);
        CollectInfoEvent.FinishLevel(6);
        CollectInfoEvent.PayEvent(6f, 600f, 1);
        CollectInfoEvent.PayEvent(6f, "coins", 600, 0.01f, 2);
        CollectInfoEvent.PageStart("Shop");
        CollectInfoEvent.PageEnd("Shop");
        CollectInfoEvent.SendHardwareInfo();
        var records = Analytics();
        // Joins each method with its arguments. Whole floats arrive without decimals, so 6f reads
        // "6". The hardware record comes after these seven and is checked on its own.
        Assert.Equal(new[] { "StartLevel 5", "FailLevel 5", "FinishLevel 6", "PayEvent 6 600 1", "PayEvent 6 coins 600 0.01 2", "pageStart Shop", "pageEnd Shop" },
            records.Take(7).Select(r => (string)r["method"]! + " " + string.Join(' ', r["args"]!.AsArray().Select(a => a!.ToString()))));
        Assert.Contains("开始关卡：5", Infos);
        Assert.Contains("PayEvent：6 coins 600 0.01 2", Infos);
        var hardware = records[^1];
        Assert.Equal("HardwarInfo", (string)hardware["name"]!);
        // Only the start is compared, because what follows depends on the machine.
        Assert.StartsWith("info-型号:" + Device.Name + "\nCPU型号：", (string)hardware["params"]!);
    }
}
