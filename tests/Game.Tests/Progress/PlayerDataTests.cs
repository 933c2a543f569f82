/*
 * Checks how the player's progress is loaded, repaired, saved and kept through damage.
 * PlayerData.Instance loads the save file on first use, so a test that needs a certain save calls
 * WriteSave before touching it, and Reopen drops the instance to read the disk again. Setters
 * change only memory until SavePlayerData writes the record. On loading, missing members take
 * defaults, skin lists and selected skins are put right, and a file with unreadable parts is first
 * set aside under another name. Skins, FreshSkins and FreshRecord build the exact text that saves
 * are compared with.
 */
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Progress;

public class PlayerDataTests : GameTest
{
    /// <summary>
    /// Each flag's position becomes the skin id, and isNew is false throughout: Skins(true, false)
    /// gives id 0 owned and id 1 not owned.
    /// </summary>
    private static string Skins(params bool[] owned) =>
        "[" + string.Join(",", owned.Select((g, i) => $"{{\"id\":{i},\"isGet\":{(g ? "true" : "false")},\"isNew\":false}}")) + "]";

    /// <summary>
    /// A new player has nine skins of each kind and owns only skin 0.
    /// </summary>
    private static readonly bool[] FreshSkins = { true, false, false, false, false, false, false, false, false };

    /// <summary>
    /// Member order and spacing count, because saves are compared byte for byte. This field has to
    /// stay below FreshSkins: static initialisers run in textual order, and Skins would otherwise
    /// be given null.
    /// </summary>
    private static readonly string FreshRecord =
        "{\"_IsA\":false,\"_level\":1,\"_PlayGameTotalTime\":0,\"_coin\":0,\"_curSwordId\":0,\"_curTrailId\":0," +
        "\"_swordSkinDataList\":" + Skins(FreshSkins) + ",\"_trailSkinDataList\":" + Skins(FreshSkins) + "," +
        "\"_LevelStartDict\":{},\"_adsCountSword\":0,\"_adsCountTrail\":0,\"_adsGetCoinClickCount\":0," +
        "\"_adsGetCoinSuccessCount\":0,\"isFirstPlayGameAndStart\":true,\"isFirstPlayGameAndLoadHomePanel\":true," +
        "\"isFirstPlayGameAndLoadGamePanel\":true,\"hasSkinBtnGuide\":true,\"hasSkinCloseBtnGuide\":true}";

    /// <summary>
    /// Reads the disk at each use, so it shows the file as it is at that moment.
    /// </summary>
    private byte[] SaveFile => File.ReadAllBytes(DataFile(PlayerData.FileName));

    /// <summary>
    /// Changes not yet saved are lost here, and references taken earlier still point to the old
    /// record.
    /// </summary>
    private PlayerData Reopen()
    {
        PlayerData.ResetInstance();
        return PlayerData.Instance;
    }

    /// <summary>
    /// Works only before the first use of PlayerData.Instance in a test, or after a reset, since a
    /// loaded record does not look at the file again. The text is written without a byte order
    /// mark.
    /// </summary>
    private void WriteSave(string text) => File.WriteAllText(DataFile(PlayerData.FileName), text, new UTF8Encoding(false));

    [Fact]
    public void Without_a_save_file_play_starts_from_a_new_record_and_the_file_holds_an_empty_object()
    {
        var p = PlayerData.Instance;
        // Loading creates the file but does not save the new record into it, so the defaults live
        // in memory until the first save.
        Assert.Equal("{}\n"u8.ToArray(), SaveFile);
        Assert.Equal(1, p.Level);
        Assert.Equal(0, p.Coin);
        Assert.Equal((0, 0), (p.CurSwordId, p.CurTrailId));
        Assert.Equal(FreshSkins, p.SwordSkinDataList.Select(s => s.isGet));
        Assert.Equal(FreshSkins, p.TrailSkinDataList.Select(s => s.isGet));
        Assert.Equal(Enumerable.Range(0, 9), p.SwordSkinDataList.Select(s => s.id));
        Assert.Equal((1, 1), (p.GetUnlockSwordCount(), p.GetUnlockTrailCount()));
        Assert.False(p.GetHasNewSkin());
        Assert.True(p.isFirstPlayGameAndStart && p.isFirstPlayGameAndLoadHomePanel && p.isFirstPlayGameAndLoadGamePanel);
        Assert.True(p.playerData.hasSkinBtnGuide && p.playerData.hasSkinCloseBtnGuide);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_fresh_record_is_saved_compactly_in_field_order_with_one_final_line_feed()
    {
        PlayerData.Instance.SavePlayerData();
        Assert.Equal(Encoding.UTF8.GetBytes(FreshRecord + "\n"), SaveFile);
    }

    [Fact]
    public void A_full_record_is_saved_byte_for_byte_and_reads_back_the_same()
    {
        var p = PlayerData.Instance;
        p.IsA = true;
        p.Level = 57;
        p.Coin = 12345;
        p.CurSwordId = 3;
        p.CurTrailId = 8;
        p.SwordSkinDataList[3].isGet = true;
        p.SwordSkinDataList[3].isNew = true;
        p.TrailSkinDataList[8].isGet = true;
        p.LevelStartDict[1] = 1;
        p.LevelStartDict[57] = 57;
        p.AdsCountSword = 2;
        p.AdsCountTrail = 3;
        p.AdsGetCoinClickCount = 4;
        p.AdsGetCoinSuccessCount = 1;
        p.isFirstPlayGameAndStart = false;
        p.isFirstPlayGameAndLoadHomePanel = false;
        p.isFirstPlayGameAndLoadGamePanel = false;
        p.playerData.hasSkinBtnGuide = false;
        p.playerData.hasSkinCloseBtnGuide = false;
        p.SavePlayerData();

        // Skins cannot mark a skin as new, so the entry for id 3 is patched. The play time stays 0
        // because no frames are run, and the integer level keys turn into JSON strings.
        string swords = Skins(true, false, false, true, false, false, false, false, false).Replace("{\"id\":3,\"isGet\":true,\"isNew\":false}", "{\"id\":3,\"isGet\":true,\"isNew\":true}");
        string expected =
            "{\"_IsA\":true,\"_level\":57,\"_PlayGameTotalTime\":0,\"_coin\":12345,\"_curSwordId\":3,\"_curTrailId\":8," +
            "\"_swordSkinDataList\":" + swords + ",\"_trailSkinDataList\":" + Skins(true, false, false, false, false, false, false, false, true) + "," +
            "\"_LevelStartDict\":{\"1\":1,\"57\":57},\"_adsCountSword\":2,\"_adsCountTrail\":3,\"_adsGetCoinClickCount\":4," +
            "\"_adsGetCoinSuccessCount\":1,\"isFirstPlayGameAndStart\":false,\"isFirstPlayGameAndLoadHomePanel\":false," +
            "\"isFirstPlayGameAndLoadGamePanel\":false,\"hasSkinBtnGuide\":false,\"hasSkinCloseBtnGuide\":false}\n";
        Assert.Equal(expected, Encoding.UTF8.GetString(SaveFile));

        var back = Reopen();
        // ToJson has no closing line feed; saving adds it.
        Assert.Equal(expected.TrimEnd('\n'), back.ToJson());
        Assert.True(back.GetHasNewSkin());
        // Skin 0 plus the one granted above in each list.
        Assert.Equal((2, 2), (back.GetUnlockSwordCount(), back.GetUnlockTrailCount()));
    }

    [Fact]
    public void Changes_reach_the_file_only_when_saved()
    {
        var p = PlayerData.Instance;
        p.Coin = 99;
        p.Level = 4;
        // Both setters have run, yet the file still holds what loading put there.
        Assert.Equal("{}\n"u8.ToArray(), SaveFile);
        p.SavePlayerData();
        Assert.Equal(99, Reopen().Coin);
    }

    [Fact]
    public void Each_save_is_the_files_content_at_once_and_leaves_no_temporary_file_once_flushed()
    {
        var p = PlayerData.Instance;
        // Saves come faster than the device flushes: each is the file's content when the call returns.
        for (int coins = 1; coins <= 40; coins++)
        {
            p.Coin = coins;
            Assert.True(p.SavePlayerData());
            Assert.Equal(Encoding.UTF8.GetBytes(p.ToJson() + "\n"), SaveFile);
        }
        // Temporary files are looked for only after this wait, since they need not be gone before
        // the flush has finished. The content, by contrast, was checked after each save.
        Assert.True(DiskFlush.Wait(TimeSpan.FromSeconds(10)));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(DataFile(PlayerData.FileName))!, "*.tmp"));
        Assert.Equal(40, Reopen().Coin);
    }

    [Fact]
    public void Missing_members_keep_defaults_and_unknown_members_are_ignored()
    {
        // The unknown member holds a nested object and array, which must be skipped whole, and
        // none of this counts as damage worth a warning.
        WriteSave("{\"_coin\":7,\"_futureFeature\":{\"x\":[1,2]},\"hasSkinBtnGuide\":false}\n");
        var p = PlayerData.Instance;
        Assert.Equal(7, p.Coin);
        Assert.Equal(1, p.Level);
        Assert.False(p.playerData.hasSkinBtnGuide);
        Assert.True(p.playerData.hasSkinCloseBtnGuide);
        Assert.Equal(9, p.SwordSkinDataList.Count);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void An_empty_trail_list_is_rebuilt_and_a_full_sword_list_kept_as_saved()
    {
        var owned = new[] { true, true, false, true, false, false, false, false, true };
        // The two lists are judged separately: the empty one becomes a new player's list, while
        // the full one keeps its ownership flags.
        WriteSave($"{{\"_swordSkinDataList\":{Skins(owned)},\"_trailSkinDataList\":[]}}");
        var p = PlayerData.Instance;
        Assert.Equal(owned, p.SwordSkinDataList.Select(s => s.isGet));
        Assert.Equal(FreshSkins, p.TrailSkinDataList.Select(s => s.isGet));
    }

    // Saved sword list → owned flags after loading, by id 0 to 8 (and any extra ids after them).
    [Theory]
    [InlineData("[{\"id\":0,\"isGet\":true},{\"id\":1,\"isGet\":true}]", "0,1", "")]
    [InlineData("[{\"id\":2,\"isGet\":true},{\"id\":0,\"isGet\":true},{\"id\":1}]", "0,2", "")]
    [InlineData("[{\"id\":4,\"isGet\":true},{\"id\":4,\"isGet\":false,\"isNew\":true}]", "4", "")]
    [InlineData("[null,{\"id\":5,\"isGet\":true}]", "5", "")]
    [InlineData("[{\"id\":0,\"isGet\":false},{\"id\":11,\"isGet\":true}]", "11", "11")]
    public void Damaged_skin_lists_are_put_back_in_id_order_keeping_what_was_owned(string saved, string ownedIds, string extraIds)
    {
        // Gaps are filled with skins that are not owned, even skin 0, so a list with only id 5
        // owned gives just 5. Null entries are dropped. Duplicates merge, and owned or new in
        // either copy is enough: the two entries for id 4 end up both owned and new. Ids past 8
        // are kept after the nine known ones.
        WriteSave($"{{\"_swordSkinDataList\":{saved}}}");
        var list = PlayerData.Instance.SwordSkinDataList;
        Assert.Equal(Enumerable.Range(0, 9), list.Take(9).Select(s => s.id));
        Assert.Equal(ownedIds, string.Join(",", list.Where(s => s.isGet).Select(s => s.id)));
        Assert.Equal(extraIds, string.Join(",", list.Skip(9).Select(s => s.id)));
        Assert.Contains(Warnings, w => w.Contains("sword skin list"));
        if (saved.Contains("isNew\":true")) Assert.True(list[4].isNew);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(1000)]
    public void A_selected_skin_that_does_not_exist_falls_back_to_skin_0(int id)
    {
        // Valid ids run from 0 to 8, so 9 is the first one too high. Trail 2 stays selected
        // although a default trail list owns only skin 0: the check is for existence, not
        // ownership.
        WriteSave($"{{\"_curSwordId\":{id},\"_curTrailId\":2}}");
        var p = PlayerData.Instance;
        Assert.Equal((0, 2), (p.CurSwordId, p.CurTrailId));
        Assert.Contains(Warnings, w => w.Contains($"selected sword skin {id}"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"_coin\":\"lots\"}")]
    [InlineData("{\"_coin\":5")]
    [InlineData("{\"_level\":99999999999}")]
    [InlineData("{\"_LevelStartDict\":{\"one\":1}}")]
    public void An_unusable_save_is_kept_aside_and_not_overwritten_by_the_next_save(string text)
    {
        // The rows range from text that is not JSON, through JSON of the wrong kind and a cut-off
        // object, to a lone member of the wrong type or too large for an int. Each ends in a new
        // record at level 1.
        WriteSave(text);
        var p = PlayerData.Instance;
        Assert.Equal(1, p.Level);
        Assert.Equal(9, p.SwordSkinDataList.Count);

        var kept = Directory.GetFiles(DataDir, PlayerData.FileName + ".unreadable-*");
        Assert.Single(kept);
        Assert.Equal(text, File.ReadAllText(kept[0]));
        Assert.Contains(Warnings, w => w.Contains(Path.GetFileName(kept[0])));
        // After loading, the file in place must already be readable again, even before the next
        // save.
        Assert.NotNull(PlayerData.ReadRecord(File.ReadAllText(Path.Combine(DataDir, PlayerData.FileName)), out _));

        p.Coin = 3;
        p.SavePlayerData();
        // The next save goes to the normal file, so the text set aside is still complete.
        Assert.Equal(text, File.ReadAllText(kept[0]));
        Assert.Equal(3, Reopen().Coin);
    }

    [Theory]
    [InlineData("{\"_coin\":\"lots\",\"_level\":7,\"_curTrailId\":2}", "_coin")]
    [InlineData("{\"_level\":7,\"_LevelStartDict\":{\"one\":1},\"_curTrailId\":2}", "_LevelStartDict")]
    [InlineData("{\"_level\":7,\"_coin\":99999999999,\"_curTrailId\":2,\"_swordSkinDataList\":7}", "_coin, _swordSkinDataList")]
    [InlineData("{\"_level\":3,\"_coin\":\"x\",\"_level\":7,\"_curTrailId\":2}", "_coin")]
    public void One_bad_member_loses_only_itself(string text, string dropped)
    {
        // Good members stand both before and after the bad one, so reading must go on past it. A
        // coin count of 99999999999 does not fit an int and falls back to 0, and a sword list
        // given as 7 is rebuilt with nine skins. In the last row _level appears twice and the
        // later value, 7, wins.
        WriteSave(text);
        var p = PlayerData.Instance;
        Assert.Equal((7, 2, 0), (p.Level, p.CurTrailId, p.Coin));
        Assert.Equal(9, p.SwordSkinDataList.Count);
        var kept = Directory.GetFiles(DataDir, PlayerData.FileName + ".unreadable-*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));
        // Dropped members are named together, separated by commas.
        Assert.Contains(Warnings, w => w.Contains(dropped + " could not be read") && w.Contains("members that could be read are kept"));
        // The file in place already holds what was recovered.
        Assert.Equal(7, PlayerData.ReadRecord(File.ReadAllText(Path.Combine(DataDir, PlayerData.FileName)), out _)!._level);
    }

    [Fact]
    public void Saving_emits_a_save_trace_event()
    {
        var events = new List<string>();
        // The writer is static, so it is cleared in the finally block; otherwise it would go on
        // collecting events from later tests.
        Trace.Writer = new ListWriter(events);
        try { PlayerData.Instance.SavePlayerData(); }
        finally { Trace.Writer = null; }
        Assert.Contains("save:PlayerData", events);
    }

    private sealed class ListWriter(List<string> events) : Trace.IWriter
    {
        /// <summary>
        /// Ignores other events and builds the string during the call, as a span cannot be stored
        /// for later. The name is expected in the first field of a save event.
        /// </summary>
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            if (ev == "save") events.Add($"save:{fields[0].Value}");
        }
    }

    // Real seconds of play → minutes added to the total (to the nearest minute).
    [Theory]
    [InlineData(29, 0)]
    [InlineData(31, 1)]
    [InlineData(89, 1)]
    [InlineData(91, 2)]
    [InlineData(600, 10)]
    public void Play_time_counts_whole_minutes_of_the_run_once(int seconds, int minutes)
    {
        WriteSave("{\"_PlayGameTotalTime\":100}");
        var p = PlayerData.Instance;
        // Sixty frames stand for a second, so 29 seconds are 1741 frames, still under half a
        // minute, and add nothing.
        Frames(seconds * 60 + 1);
        Assert.Equal(100 + minutes, p.PlayGameTotalTime);
        // Reading again must not add the same minutes twice.
        Assert.Equal(100 + minutes, p.PlayGameTotalTime);
        // Half a second more crosses no rounding edge in any row: 29 seconds become about 29.5,
        // still short of 30.
        Frames(30);
        Assert.Equal(100 + minutes, p.PlayGameTotalTime);
    }
}
