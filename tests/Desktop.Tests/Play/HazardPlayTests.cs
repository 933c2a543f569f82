/*
 * Plays levels with their real enemies and checks who dies, of what, and what follows. The
 * in-process tests load the play scene, give it two frames, choose a level with the "level" cheat
 * where needed, and tap to start the walk. Fights are driven by pointer strokes or by a hand-made
 * blade that carries the player's weapon tag and layer. Outcomes are read from the recorded events
 * and from the saved level number, which moves on after a win and stays after a death. The last
 * test runs the whole program headless from a script.
 */
using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The levels' enemies against a player who walks and never swings.</summary>
[Collection(WorldCollection.Name)]
public sealed class HazardPlayTests : PlaySceneTest
{
    /// <summary>
    /// Compared as beginnings of the reported name, so "Enemy" also stands for kinds such as
    /// EnemySword, and "Bullet" for BulletWithArrow.
    /// </summary>
    private static readonly string[] s_Killers =
        ["Enemy", "Bullet", "BulletWithArrow", "Barrel", "Bomb", "Stone", "RocketBullet", "Rocket", "ThrowingStar"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_player_who_never_swings_falls_to_the_levels_enemies_and_the_fail_names_what_hit(int n)
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        ScriptHooks.TryGetCheat("level", out var level);
        level(n);
        Frames(2);
        // An ability level offers its super power first; the player declines it.
        if (GameController.Instance!.uIGetPowerPanel is { m_IsShowing: true } power) power.BtnOnClick_No();
        // Makes sure the level has enemies at all, so that a missing death later is not simply an
        // empty level.
        Assert.NotEmpty(GameObject.FindObjectsOfType<BaseEnemy>());
        // This tap starts the walk and is the only touch, so the blade is never swung.
        Tap(TopLeft(270, 420));
        Until(() => PlayerController.Instance!.m_IsDie, 60, $"the player's death on level {n}");
        var fail = Recorded.Of("host.call").Select(c => (string[])c["args"]!).First(a => a.Length > 0 && a[0] == "LevelFail");
        // Reason picks the pair that begins with "reason-" out of the joined text and drops that
        // beginning: "reason-EnemySword" gives "EnemySword".
        string reason = Reason(fail);
        Assert.True(s_Killers.Any(k => reason.StartsWith(k, StringComparison.Ordinal)), $"level {n} failed for \"{reason}\" in {string.Join("|", fail)}");
        // A death must not move the player on to the next level.
        Assert.Equal(n, PlayerData.Instance.Level);
    }

    [Fact]
    public void A_player_who_keeps_swinging_cuts_down_the_first_levels_swordsmen_and_wins()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        // Collected before the walk, so that the same two can be asked about their fate at the
        // end.
        var swordsmen = GameObject.FindObjectsOfType<EnemySword>();
        Assert.Equal(2, swordsmen.Length);
        Tap(TopLeft(270, 420));
        // Side to side across the screen, a stroke every eight frames, all the way to the end line.
        Press(TopLeft(60, 560));
        int f = 0;
        // The count goes up before the division: frames 1 to 7 hold the pointer at 60, 8 to 15 at
        // 480, 16 to 23 at 60 again. The wait also ends on a death, so that a lost fight fails at
        // the next check and not by running out of time.
        Until(() =>
        {
            Move(TopLeft(++f / 8 % 2 == 0 ? 60 : 480, 560));
            return PlayerController.Instance!.m_IsArriveEndLine || PlayerController.Instance.m_IsDie;
        }, 20, "the end of the walk");
        Assert.False(PlayerController.Instance!.m_IsDie);
        Assert.All(swordsmen, s => Assert.True(s.m_IsDie));
        Assert.Equal(2, PlayerData.Instance.Level);
        // Compared as sorted lists, because the order of the kills does not matter; an extra or a
        // missing kill by the sword fails.
        Assert.Equal(swordsmen.Select(s => s.GameObject.Name).Order(), Recorded.Of("enemy").Where(e => (string)e["by"]! == "sword").Select(e => (string)e["name"]!).Order());
        // Each body was cut (a half the blade meets again may be cut once more).
        Assert.InRange(Recorded.Of("slice").Count(e => ((string)e["source"]!).StartsWith("EnemySword", StringComparison.Ordinal)), 2, 6);
    }

    [Fact]
    public void A_fallen_enemy_turns_the_camera_to_the_nearest_living_one_measured_in_the_world()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        ScriptHooks.TryGetCheat("level", out var level);
        level(10);
        Frames(2);
        var player = PlayerController.Instance!;
        var enemies = GameObject.FindObjectsOfType<BaseEnemy>();
        var boss = enemies.Single(e => e.m_IsBoss);
        // The enemies' group is brought up to the player: in the world the boss now stands nearest,
        // though the enemies' places under their parent say otherwise. Not onto the hero: a fallen
        // hero's blade cuts no one.
        boss.Transform.Parent!.Position += new Vector3(0, 0, -10);
        Frames(1);
        // The leftmost of the enemies whose fall turns the camera, so the choice does not hang on
        // the order of the search.
        var left = enemies.Where(e => e.m_NeedTurnCamera).OrderBy(e => e.Transform.Position.X).First();
        // Stands in for the hero's sword: the tag and layer make the hit count as the player's,
        // and the test decides exactly whom it touches.
        var blade = new GameObject("Sword") { Tag = "PlayerWeapon", Layer = Layers.PlayerWeapon };
        var box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        blade.Transform.Position = left.GetComponentInChildren<EnemyTriggerCollider>()!.Transform.Position + new Vector3(0, 1.5f, 0);
        Assert.False(player.m_IsDie, "the hero fell first");
        Until(() => left.m_IsDie, 2, "the fall of the first brute");
        // Moved far above the arena, so that it cuts nobody else while the camera turns.
        blade.Transform.Position = new Vector3(0, 60, 0);
        Seconds(1f);
        var cam = player.m_Camera!.Transform;
        // Height is left out on both sides, since the camera also looks downward and only its
        // heading is under test; a dot product above 0.99 allows about 8 degrees.
        var toBoss = Vector3.Normalize(new Vector3(boss.Transform.Position.X - cam.Position.X, 0, boss.Transform.Position.Z - cam.Position.Z));
        var look = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
        Assert.True(Vector3.Dot(toBoss, look) > 0.99f, $"the camera looks along {look}, the boss lies along {toBoss}");
    }

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 10)]
    public void The_boss_falling_wins_the_arena_0_7_s_later_unless_the_player_died_meanwhile(bool playerDies, int levelAfter)
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        ScriptHooks.TryGetCheat("level", out var level);
        level(10);
        Frames(2);
        var boss = GameObject.FindObjectsOfType<BaseEnemy>().Single(e => e.m_IsBoss);
        // A blade of the player's strikes the boss's hurt zone until it falls.
        var blade = new GameObject("Sword") { Tag = "PlayerWeapon", Layer = Layers.PlayerWeapon };
        var box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.1f, 1.5f, 0.1f);
        var zone = boss.GetComponentInChildren<EnemyTriggerCollider>()!.Transform;
        // Two frames in the zone and two frames away make each pass a new contact; a blade left
        // inside would touch the boss only once, and it may take several blows.
        while (!boss.m_IsDie)
        {
            blade.Transform.Position = zone.Position + new Vector3(0, 1.5f, 0);
            Frames(2);
            blade.Transform.Position = new Vector3(0, 60, 0);
            Frames(2);
        }
        // The death falls between the boss's fall and the win that is due 0.7 s later, and has to
        // cancel that win.
        if (playerDies)
        {
            ScriptHooks.TryGetCheat("die", out var die);
            die(null);
        }
        // At 0.6 s the win is not yet due, so the level is still 10 in both cases; 0.3 s later, at
        // 0.9 s, it is 11 unless the player died.
        Seconds(0.6f);
        Assert.Equal(10, PlayerData.Instance.Level);
        Seconds(0.3f);
        Assert.Equal(levelAfter, PlayerData.Instance.Level);
    }

    [Fact]
    public void A_headless_scripted_run_of_level_one_without_a_swing_ends_in_level_fail()
    {
        var run = DesktopProcess.Run("""
            [
              {"wait": 4},
              {"tap": [270, 420]},
              {"wait": 12},
              {"quit": true}
            ]
            """, "--headless", "--ads", "none");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Reads the child program's events as JSON, so the arguments are turned into strings
        // first; with no LevelFail the result is null, and the next check prints the run.
        var fail = run.Events("host.call").Select(e => e["args"]!.AsArray().Select(a => (string?)a).ToArray())
            .FirstOrDefault(a => a.Length > 0 && a[0] == "LevelFail");
        Assert.True(fail is not null, "no LevelFail went to the host\n" + run);
        Assert.StartsWith("EnemySword", Reason(fail!));
    }

    /// <summary>The host hears the event's name and its "key-value" pairs joined by "|".</summary>
    private static string Reason(string?[] call) =>
        call[1]!.Split('|').First(p => p.StartsWith("reason-", StringComparison.Ordinal))["reason-".Length..];
}
