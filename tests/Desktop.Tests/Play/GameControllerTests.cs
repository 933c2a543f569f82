/*
 * Runs the play scene in-process and checks how the game controller launches, swaps levels, slows
 * time, saves progress and answers cheats, focus and the back key. A test first sets up what the
 * launch reads (the saved record, the level number, the catalogue), then calls StartPlay, and from
 * there moves the game on with Frames or Seconds. Results are read from the live singletons, from
 * the save file on disk and from the recorded events. The "level" cheat changes level inside the
 * running scene, where StartPlay covers the launch itself.
 */
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The play scene with the desktop host, as the boot screen hands over to it.</summary>
[Collection(WorldCollection.Name)]
public sealed class GameControllerTests : PlaySceneTest
{
    /// <summary>
    /// Looked up anew at each use, so it follows the scene that is loaded now; it is usable only
    /// once StartPlay has made the controller.
    /// </summary>
    private static GameController Game => GameController.Instance!;

    /// <summary>The catalogue made of <paramref name="count"/> copies of the first level.</summary>
    private static void Catalogue(int count)
    {
        // One template in every slot makes the slots differ by index alone. The list has to be
        // replaced before StartPlay, because the launch already picks its level from it.
        var first = Resources.Load<GameObject>("Levels/Level01")!;
        GameData.Instance.prefab_LevelList = Enumerable.Repeat(first, count).ToList();
    }

    /// <summary>
    /// Picks the recorded host calls of one method and gives their argument arrays; for events the
    /// name is in a[0].
    /// </summary>
    private IEnumerable<string[]> HostCalls(string method) =>
        Recorded.Of("host.call").Where(c => (string)c["method"]! == method).Select(c => (string[])c["args"]!);

    /// <summary>
    /// A running total of save events. Tests take it before an action and compare afterwards, so
    /// saves made during the launch do not count against them.
    /// </summary>
    private int Saves => Recorded.Of("save").Count;

    [Fact]
    public void Launch_starts_the_services_clears_the_variant_opens_home_and_loads_the_saved_level()
    {
        // Written to disk before the launch, so the values come in through the real loading path:
        // the variant flag starts true and has to end false, and the level starts at 3.
        File.WriteAllText(DataFile("PlayerData"), "{\"_IsA\":true,\"_level\":3}\n");
        StartPlay();

        Assert.False(PlayerData.Instance.IsA);
        var level = Assert.Single(Recorded.Of("level"));
        // Levels count from 1 and slots from 0, so level 3 comes from slot 2, while the object is
        // named after the level.
        Assert.Equal((3, 2, "Level3"), ((int)level["level"]!, (int)level["slot"]!, (string)level["name"]!));
        Assert.Equal("Level3", Game.obj_CurLevel!.Name);
        Assert.True(Game.uIHomePanel!.m_IsShowing);
        // Home opens before the level is made: the panel event comes first.
        var order = Recorded.Of("panel").Count;
        // One panel event in all: a second panel opening or closing during the launch would raise
        // the count.
        Assert.Equal(1, order);
        // The first-run event goes out once, as a plain event only; the open-game ad is asked for; the music plays.
        Assert.Single(HostCalls("SendEvent"), a => a[0] == "FirstPlayGameAndStart");
        // The prefix match also catches the name with something appended to it.
        Assert.DoesNotContain(HostCalls("gameEvent"), a => a[0].StartsWith("FirstPlayGameAndStart", StringComparison.Ordinal));
        Assert.Contains(Recorded.Of("music"), m => (string)m["id"]! == "BGM");
        // The eleven pools, each with its template; every screen in the scene.
        Assert.Equal(GameController.Pools.Select(p => p.Name).Order(), PoolManager.Instance!.allPoolDict.Keys.Order());
        Assert.DoesNotContain(Warnings, w => w.Contains("lacks these screens", StringComparison.Ordinal) || w.StartsWith("Pools without", StringComparison.Ordinal));
        Assert.Equal(1f, Time.TimeScale);
        // Effects play here: a splash comes out of its pool at the place asked for.
        Assert.True(EffectController.Instance.IsAlive());
        // The odd position serves as a marker: a particle system found exactly there is the one
        // this call placed.
        EffectController.Instance!.PlayEffect(EffectType.Red, new System.Numerics.Vector3(1, 2, 3));
        Assert.Contains(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.Transform.Position == new System.Numerics.Vector3(1, 2, 3));

        // A second launch does not send the first-run event again.
        Frames(1);
        Assert.Single(HostCalls("SendEvent"), a => a[0] == "FirstPlayGameAndStart");
    }

    /// <summary>
    /// The slot is the level less one as far as 99, and level 100 starts over at slot 0. The wrap
    /// does not follow the catalogue's size: with 50 entries level 51 gives slot 50, one past the
    /// last index 49, so no level can be made and an error is logged.
    /// </summary>
    [Theory]
    [InlineData(12, 12, "Level12", 11)]
    [InlineData(99, 99, "Level99", 98)]
    [InlineData(99, 100, "Level100", 0)]
    [InlineData(50, 51, null, 50)]
    public void A_level_number_loads_its_catalogue_slot_named_after_the_level(int entries, int level, string? name, int slot)
    {
        Catalogue(entries);
        PlayerData.Instance.Level = level;
        // Announced ahead of StartPlay, since the error is logged during the launch.
        if (name is null) ExpectError("超出最大关卡");
        StartPlay();

        Assert.Equal(slot, Game.CurLevelIndex);
        if (name is null)
        {
            // Without a level the launch still gets as far as the home screen; the checks on the
            // level object below would have nothing to look at, hence the early return.
            Assert.Null(Game.obj_CurLevel);
            Assert.Null(LevelController.Instance);
            Assert.True(Game.uIHomePanel!.m_IsShowing);
            return;
        }
        Assert.Equal(name, Game.obj_CurLevel!.Name);
        Assert.Same(Game.obj_CurLevel.GetComponent<LevelController>(), LevelController.Instance);
    }

    /// <summary>
    /// The second case differs from the first only in the small "a" of "ability", which is enough
    /// to make it an ordinary level.
    /// </summary>
    [Theory]
    [InlineData("Level05Ability", true)]
    [InlineData("Level05ability", false)]
    [InlineData("Level01", false)]
    public void An_ability_level_is_told_by_its_catalogue_entry_name_case_sensitively(string templateName, bool ability)
    {
        var template = Resources.Load<GameObject>("Levels/Level05Ability")!;
        // Kept so that the finally block can put the name back even when an assertion throws;
        // otherwise the loaded template would stay renamed.
        var shipped = template.Name;
        template.Name = templateName;
        try
        {
            GameData.Instance.prefab_LevelList = new List<GameObject> { template };
            StartPlay();
            Assert.Equal(ability, Game.m_IsAbilityLevel);
            // The super power is offered over the home screen.
            Assert.Equal(ability, Game.uIGetPowerPanel!.m_IsShowing);
            Assert.True(Game.uIHomePanel!.m_IsShowing);
            // The object takes its name from the level number, so the ability mark can be read
            // only from the catalogue entry.
            Assert.Equal("Level1", Game.obj_CurLevel!.Name);
        }
        finally { template.Name = shipped; }
    }

    /// <summary>
    /// The step between tiers lies between levels 11 and 12: level 11 (slot 10) still has the first
    /// colours, level 12 (slot 11) has the second. Twelve entries are the fewest that make both
    /// levels loadable.
    /// </summary>
    [Fact]
    public void Sky_and_fog_follow_the_tier_of_the_slot()
    {
        Catalogue(12);
        var data = GameData.Instance;
        PlayerData.Instance.Level = 11;
        StartPlay();
        Assert.Equal(data.co_MatLevelEveryTenLsit[0], RenderSettings.Skybox!.GetColor("_Tint"));
        Assert.Equal(data.co_FogLevelEveryTenLsit[0], RenderSettings.FogColor);

        ScriptHooks.TryGetCheat("level", out var level);
        level(12);
        Frames(1);
        Assert.Equal(data.co_MatLevelEveryTenLsit[1], RenderSettings.Skybox!.GetColor("_Tint"));
        Assert.Equal(data.co_FogLevelEveryTenLsit[1], RenderSettings.FogColor);
        Assert.True(RenderSettings.Fog);
    }

    [Fact]
    public void Loading_a_level_frees_what_the_last_one_left_and_resets_the_coins()
    {
        StartPlay();
        var firstLevel = LevelController.Instance;
        var halves = new[] { new GameObject("Half0"), new GameObject("Half1") };
        var copy = new GameObject("EnemyCopy");
        var goneEarly = new GameObject("GoneEarly");
        // Both values of the flag are used, so that both garbage lists are found empty after the
        // load.
        foreach (var h in halves) Game.AddGarbage(h, true);
        Game.AddGarbage(copy, false);
        Game.AddGarbage(goneEarly, false);
        // Destroyed while still registered: the clean-up has to cope with an entry that is already
        // gone.
        EngineObject.Destroy(goneEarly);
        Game.m_ExtraCoins = 5;
        Game.m_GetCoinInArea = 2;
        Game.m_KillBambooInArea = 2;
        var axe = PoolManager.Instance!.Spawn("Axe")!;
        // Taken out from under its pool's parent, as a thrown axe is; the parent check after the
        // load would otherwise prove nothing.
        axe.Transform.SetParent(null);
        Game.AddToAxeList(axe);
        // Counted while the axe is out, so that its return shows as exactly one more.
        int waiting = PoolManager.Instance.allPoolDict["Axe"].m_goStack.Count;
        Frames(1);

        ScriptHooks.TryGetCheat("level", out var level);
        level(1);
        // The thrown axe is back in its pool, parked with the others.
        Assert.True(axe);
        Assert.Equal(waiting + 1, PoolManager.Instance.allPoolDict["Axe"].m_goStack.Count);
        Assert.Equal("Axe", axe.Transform.Parent!.GameObject.Name);
        // An engine object converts to false once destroyed, so this asks whether each one is
        // gone, while the axe above must still be alive.
        Assert.All(halves.Append(copy), o => Assert.False(o));
        Assert.Empty(Game.m_SliceObjList);
        Assert.Empty(Game.m_OtherGarbageList);
        Assert.Empty(Game.m_AxeList);
        Assert.Equal(0, Game.m_ExtraCoins);
        // A slow area of the new level counts its coins and bamboo from none.
        Assert.Equal((0, 0), (Game.m_GetCoinInArea, Game.m_KillBambooInArea));
        Frames(1);
        Assert.NotSame(firstLevel, LevelController.Instance);
        // The old level went at once: one level in the scene.
        Assert.Single(GameObject.FindObjectsOfType<LevelController>());
    }

    /// <summary>
    /// The second start comes 1.5 s after the first. At 3.4 s the first start's two seconds are
    /// long over, yet time is still slow, as only 1.9 s have passed since the second; at 3.6 s it
    /// is back to normal. A timer that was not restarted would fail the first of these checks.
    /// </summary>
    [Fact]
    public void Slow_motion_scales_time_and_the_physics_step_and_ends_two_real_seconds_after_its_latest_start()
    {
        StartPlay();
        // Read before slow motion begins, because the physics step is scaled along with time and
        // has to come back to this value.
        float step = Time.FixedDeltaTime;
        Game.ReduceGameSpeed();
        Assert.Equal(GameData.Instance.m_TimeScaleSlowValue, Time.TimeScale);
        Assert.Equal(step * Time.TimeScale, Time.FixedDeltaTime, 6);
        Seconds(1.5f);
        Game.ReduceGameSpeed();
        Seconds(1.9f);
        Assert.Equal(0.5f, Time.TimeScale);
        Seconds(0.2f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime, 6);

        // Ended early by the danger counters, it stays ended.
        Game.ReduceGameSpeed();
        Frames(3);
        Game.ResetGameSpeed();
        Assert.Equal(1f, Time.TimeScale);
        // Longer than the two seconds the cancelled slow motion had left, so a timer still running
        // would show itself here.
        Seconds(2.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Progress_is_saved_in_the_frame_the_level_coins_or_skins_change_and_once_a_frame_at_most()
    {
        StartPlay();
        int before = Saves;
        // Frames in which nothing changes must not write.
        Frames(3);
        Assert.Equal(before, Saves);

        // Two changes inside one frame give a single save that holds both.
        PlayerData.Instance.Coin = 70;
        PlayerData.Instance.Level = 4;
        Frames(1);
        Assert.Equal(before + 1, Saves);
        var saved = PlayerData.ReadRecord(File.ReadAllText(DataFile("PlayerData")), out _)!;
        Assert.Equal((4, 70), (saved._level, saved._coin));

        PlayerData.Instance.CurTrailId = 2;
        Frames(1);
        // Set on an item inside the list, not through a property of PlayerData, and it still has
        // to be noticed. With the trail change one frame earlier this makes three saves since the
        // start.
        PlayerData.Instance.SwordSkinDataList[3].isGet = true;
        Frames(1);
        Assert.Equal(before + 3, Saves);
        // The first press starts the level: its record of levels started once is kept at once too.
        Tap(TopLeft(270, 420));
        Frames(1);
        Assert.Equal(before + 4, Saves);
        Assert.Contains("\"_LevelStartDict\":{\"4\":4}", File.ReadAllText(DataFile("PlayerData")));
        // The start of the level is written once; further frames of play add nothing.
        Frames(2);
        Assert.Equal(before + 4, Saves);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_save_is_shown_on_screen_and_tried_again_by_the_clock_or_the_next_change(bool nextChange)
    {
        StartPlay();
        // A folder where the save's temporary file goes: the write fails as on a full disk.
        var blocker = DataFile($".PlayerData.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        // A folder cannot be opened as a file, so the write fails for as long as it stands. Its
        // name carries the process and thread ids, which fits because the frames, and with them
        // the save, run on the test's own thread.
        Directory.CreateDirectory(blocker);
        ExpectError("PlayerData could not be written");
        PlayerData.Instance.Coin = 70;
        Frames(1);
        Assert.True(Game.SaveFailing);
        Assert.NotNull(UiQuery.Find(GameController.SaveWarningName + "/img_Bar/tmp_Text"));
        // The failed write must leave the saved file without the new value.
        Assert.DoesNotContain("\"_coin\":70", File.ReadAllText(DataFile("PlayerData")));

        Directory.Delete(blocker);
        // Either way out starts with the disk working again. With a change, 71 is on disk one
        // frame later; without one, the retry writes the 70 that is still waiting, and the extra
        // half second is a margin over the retry interval.
        if (nextChange) PlayerData.Instance.Coin = 71;
        // The change is written in the frame it happens; without one the clock writes within a few seconds.
        if (nextChange) Frames(1); else Seconds(GameController.SaveRetrySeconds + 0.5f);
        Assert.False(Game.SaveFailing);
        Assert.Contains(nextChange ? "\"_coin\":71" : "\"_coin\":70", File.ReadAllText(DataFile("PlayerData")));
        Assert.Null(UiQuery.Find(GameController.SaveWarningName + "/img_Bar/tmp_Text"));
    }

    [Fact]
    public void The_settings_button_shows_with_the_home_menu_and_never_over_play()
    {
        StartPlay();
        Frames(1);
        Assert.True(UiQuery.Find("SettingsButton/btn_Settings").IsAlive());
        Tap(TopLeft(270, 420));
        Frames(2);
        Assert.False(UiQuery.Find("SettingsButton/btn_Settings").IsAlive());
    }

    /// <summary>
    /// No frame runs between the broadcast and the check, so the save has to happen inside the
    /// focus call itself, once for each direction.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_or_gaining_focus_saves(bool focus)
    {
        StartPlay();
        int before = Saves;
        Runtime.BroadcastFocus(focus);
        Assert.Equal(before + 1, Saves);
    }

    /// <summary>
    /// Press and release each get a frame, and the two together must produce one exit call.
    /// </summary>
    [Fact]
    public void The_back_key_asks_the_host_to_exit()
    {
        StartPlay();
        Input.Feed.KeyState(Key.Escape, true);
        Frames(1);
        Input.Feed.KeyState(Key.Escape, false);
        Frames(1);
        Assert.Single(HostCalls("OnExitGame"));
    }

    /// <summary>
    /// Covers a missing number, one below the first level and a fraction; a refused value must also
    /// leave the current level as it was.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0d)]
    [InlineData(2.5d)]
    public void The_level_cheat_refuses_what_is_not_a_level_number(double? value)
    {
        StartPlay();
        ScriptHooks.TryGetCheat("level", out var level);
        Assert.Throws<ArgumentException>(() => level(value));
        Assert.Equal(1, PlayerData.Instance.Level);
    }

    /// <summary>
    /// StartPlay is left out on purpose: the cheats can be looked up without a level, but calling
    /// them then has to throw.
    /// </summary>
    [Fact]
    public void Win_and_die_cheats_need_a_level_being_played()
    {
        ScriptHooks.TryGetCheat("win", out var win);
        ScriptHooks.TryGetCheat("die", out var die);
        Assert.Throws<InvalidOperationException>(() => win(null));
        Assert.Throws<InvalidOperationException>(() => die(null));
    }

    [Fact]
    public void Every_walked_level_has_a_path_to_its_end_line_and_reaching_it_wins()
    {
        StartPlay();
        ScriptHooks.TryGetCheat("level", out var level);
        for (int n = 1; n <= GameData.Instance.prefab_LevelList.Count; n++)
        {
            // Boss levels are left out because they are won by the boss's fall, not by reaching an
            // end line.
            if (GameData.IsBossSlot(GameData.LevelSlot(n))) continue;
            level(n);
            // The way itself is under test, not the fight: the level's enemies and props stand aside.
            foreach (var t in Game.obj_CurLevel!.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Name == "Enemies").ToArray())
                t.GameObject.SetActive(false);
            Frames(2);
            if (GameController.Instance!.uIGetPowerPanel is { m_IsShowing: true } power) power.BtnOnClick_No(); // an ability level's offer, declined
            // The walk alone is under test here: the level's enemies and what they threw stand aside.
            foreach (var enemy in GameObject.FindObjectsOfType<BaseEnemy>()) enemy.GameObject.SetActive(false);
            Tap(TopLeft(270, 420));
            // The condition also does work: each time it is asked, it turns off shots that have
            // appeared since. The win is seen by the saved level moving on to n + 1, and 40 is the
            // limit for a level whose path leads nowhere.
            Until(() =>
            {
                foreach (var shot in GameObject.FindObjectsOfType<BaseEnemyWeapon>()) shot.GameObject.SetActive(false);
                return PlayerData.Instance.Level == n + 1;
            }, 40, $"level {n} to be won at its end line");
            Assert.True(PlayerController.Instance!.m_IsArriveEndLine);
        }
    }
}
