using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// The weight of blows: the fatal hit is seen (hit-stop, punch, the hero flashing and knocked back,
/// the fail screen coming in over it) and the blade cuts nothing after it; a kill stops the game for
/// a few frames; a pause holds whatever slow motion does.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class FatalBlowTests : PlaySceneTest
{
    private static PlayerController Player => PlayerController.Instance!;
    private static GameController Game => GameController.Instance!;

    private static void StartPlay(int level = 1)
    {
        PlayerData.Instance.Level = level;
        SceneManager.LoadSceneImmediate(1);
        Until(() => LevelController.Instance is not null && PlayerController.Instance is not null, 2, "the level");
        Frames(2);
    }

    [Fact]
    public void The_idle_player_dies_the_fail_screen_opens_in_that_frame_and_no_enemy_falls_to_the_blade_after_it()
    {
        // Level 1's swordsmen stand close when the hero falls: swings right after the death cross them.
        var run = DesktopProcess.Run("""
            [
              {"wait": 4},
              {"tap": [270, 420]},
              {"until": {"ev": "panel", "name": "UIFailPanel", "open": true}, "timeout": 30},
              {"drag": [[60, 560], [480, 560], [60, 560], [480, 560], [60, 600], [480, 600], [60, 520], [480, 520], [270, 300], [270, 800]], "frames_per_point": 3},
              {"drag": [[480, 700], [60, 400], [480, 400], [60, 700], [270, 560], [60, 560], [480, 560]], "frames_per_point": 3},
              {"wait": 1},
              {"quit": true}
            ]
            """, "--headless", "--ads", "none");
        Assert.True(run.ExitCode == 0, run.ToString());
        var fail = run.Events("host.call").First(e => e["args"]!.AsArray().FirstOrDefault()?.GetValue<string>() == "LevelFail");
        var opened = run.Events("panel").First(e => (string?)e["name"] == "UIFailPanel" && (bool?)e["open"] == true);
        Assert.Equal((int)fail["f"]!, (int)opened["f"]!);
        var late = run.Events("enemy").Where(e => (int)e["f"]! >= (int)opened["f"]!).Select(e => (string?)e["name"]).ToList();
        Assert.True(late.Count == 0, "fell after the death: " + string.Join(", ", late));
    }

    [Fact]
    public void The_fatal_blow_stops_time_punches_the_camera_flashes_and_knocks_the_hero_back_before_the_screen_covers_it()
    {
        StartPlay();
        var hero = Player.animator_Hero!.Transform;
        var camera = CameraController.Instance!;
        var restHero = hero.Position;
        // Something that kills, a little ahead and to the right of the hero.
        var hitAt = Player.Transform.Position + Player.Transform.Forward * 0.3f + Player.Transform.Right * 0.2f + new Vector3(0, 1, 0);
        var hitter = new GameObject("Arrow") { Tag = "EnemyWeapon" };
        hitter.Transform.Position = hitAt;
        var box = hitter.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        Frames(1);
        Assert.True(Player.m_IsDie);
        var fail = Game.uIFailPanel!;
        Assert.True(fail.m_IsShowing);
        Assert.Equal(0f, fail.Entered);                       // opened in the frame of the blow, not yet seen
        Assert.Equal(GameController.HitStopScale, Time.TimeScale);
        Assert.Contains(hero.GetComponentsInChildren<Renderer>(), r => r.FlashAmount > 0.5f);
        Frames(3);
        // The camera jabs toward the blow.
        var toward = Vector3.Normalize(hitAt - camera.Transform.Position);
        var offsetWorld = camera.Transform.Parent!.TransformDirection(camera.ImpactOffset);
        Assert.True(Vector3.Dot(offsetWorld, toward) > 0.05f, $"camera offset {offsetWorld} does not go toward {toward}");
        // The blade is off: nothing it touches now is cut.
        Assert.All(Player.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.GameObject.CompareTag("PlayerWeapon")), c => Assert.False(c.Enabled));

        Seconds(0.25f);
        Assert.Equal(1f, Time.TimeScale);                     // the hit-stop is over
        Assert.InRange(fail.Entered, 0f, 0.5f);               // the blow is still in view
        var knocked = hero.Position - restHero;
        knocked.Y = 0f;
        Assert.True(knocked.Length() > 0.25f, $"knocked back only {knocked.Length()}");
        Assert.True(Vector3.Dot(knocked, hitAt - restHero) < 0f, "knocked toward the blow, not away from it");
        Seconds(0.4f);
        Assert.Equal(1f, fail.Entered);
        Assert.Equal(Vector3.Zero, camera.ImpactOffset);
    }

    [Fact]
    public void A_kill_stops_the_game_for_a_few_frames_and_then_goes_on_at_the_speed_it_had()
    {
        StartPlay();
        Game.ReduceGameSpeed();
        var enemy = new GameObject("EnemyTest").AddComponent<BaseEnemy>();
        enemy.Transform.Position = Player.Transform.Position + new Vector3(0, 0, 3);
        ExpectError("has no skinned body");
        enemy.Die();
        Assert.Equal(GameController.HitStopScale, Time.TimeScale);
        Frames(2);
        Assert.Equal(GameController.HitStopScale, Time.TimeScale);
        Frames(2);
        Assert.Equal(GameData.Instance.m_TimeScaleSlowValue, Time.TimeScale);
        Assert.True(Game.IsSlowMotion);
    }

    [Fact]
    public void Losing_focus_in_slow_motion_pauses_and_the_slow_motion_running_out_does_not_lift_the_pause()
    {
        StartPlay();
        Tap(TopLeft(270, 560));
        Seconds(0.2f);
        var habits = new DesktopHabits(new HeadlessBackend(), DataDir);
        Game.ReduceGameSpeed();
        habits.OnFocus(false);
        var at = Player.Transform.Position;
        Seconds(3f);                                          // past the slow motion's real-time end
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(at, Player.Transform.Position);
        habits.OnFocus(true);
        Assert.Equal(1f, Time.TimeScale);                     // the slow motion ended meanwhile, and stays ended
        Frames(2);
        Assert.NotEqual(at, Player.Transform.Position);
    }
}
