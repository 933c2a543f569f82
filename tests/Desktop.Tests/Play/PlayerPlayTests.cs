using System.Globalization;
using System.Numerics;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The player in the play scene with the desktop host: start, walk, slow motion, win, death, the boss level, axes.</summary>
[Collection(WorldCollection.Name)]
public sealed class PlayerPlayTests : PlaySceneTest
{
    /// <summary>A point of the arena with no screen element over it.</summary>
    private static readonly Vector2 OpenGround = TopLeft(270, 560);

    /// <summary>
    /// Looked up anew on each use, because a scene load brings a new player.
    /// </summary>
    private static PlayerController Player => PlayerController.Instance!;

    /// <summary>How many plain and game analytics events of a type went to the host.</summary>
    private (int Plain, int Game) SentCount(CollectInfoEvent.EventType ev) => (Sent(ev).Length, Sent(ev, game: true).Length);

    /// <summary>A collider with a tag or layer, standing at a point of the world.</summary>
    private static GameObject Thing(string name, Vector3 at, string tag = "Untagged", int layer = Layers.Default, bool trigger = true)
    {
        // Tag, layer and position are set before the collider is added, so its first contact
        // already carries them.
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The centre of the sword's check area in the world. It is worked out from the player's
    /// position at the time of the call and is not turned with the player.
    /// </summary>
    private static Vector3 InReach => Player.Transform.Position + GameData.Instance.playerSwordCheck_center;

    [Fact]
    public void The_first_press_outside_the_screens_starts_the_walk_and_the_start_events_once()
    {
        StartPlay(1);
        var start = Player.Transform.Position;
        Click("UIHomePanel/btn_Skin");
        Frames(5);
        Assert.False(Player.m_IsMoving);
        Assert.Equal((0, 0), SentCount(CollectInfoEvent.EventType.LevelStart));
        Click("UISkinPanel/btn_Back");                 // back from the skin shop the button opened
        Frames(2);
        Assert.False(Player.m_IsMoving);

        Tap(OpenGround);
        Assert.True(Player.m_IsMoving);
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelStartOnce));
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelStart));
        Seconds(1f);
        Assert.True(Vector3.Distance(start, Player.Transform.Position) > 2f, "the player did not walk");
        Assert.True(Player.animator_Hero!.GetBool("moving"));
        Tap(OpenGround);
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelStart));

        // The same level again: only the plain start goes out.
        GameController.Instance!.ReStartThisLevel();
        Frames(2);
        Tap(OpenGround);
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelStartOnce));
        Assert.Equal((2, 2), SentCount(CollectInfoEvent.EventType.LevelStart));
    }

    [Fact]
    public void Death_stops_the_walk_where_it_is_and_the_end_line_then_no_longer_wins()
    {
        StartPlay(1);
        if (EffectController.Instance is null) new GameObject("EffectController").AddComponent<EffectController>();
        Tap(OpenGround);
        Seconds(0.5f);
        int legs = Player.m_pathIndex;
        var bomb = Thing("Big_Bomb", Player.Transform.Position + new Vector3(0, 1, 0), tag: "EnemyWeapon");
        Frames(2);
        Assert.True(Player.m_IsDie);
        // A bomb goes off where it hit: the explosion comes out of its pool to that place.
        var explosion = PoolManager.Instance!.allPoolDict["Explosion"].m_prefab!.Name;
        Assert.Contains(Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>()),
            t => t.GameObject.Name.StartsWith(explosion, StringComparison.Ordinal) && Vector3.Distance(t.Position, bomb.Transform.Position) < 0.01f);
        var fail = Recorded.Of("host.call").Single(c => (string)c["method"]! == "SendEvent" && ((string[])c["args"]!)[0] == "LevelFail");
        Assert.Equal("ID-1|reason-BigBomb", ((string[])fail["args"]!)[1]);
        var stopped = Player.Transform.Position;
        Seconds(3f);
        Assert.Equal(stopped, Player.Transform.Position);
        Assert.Equal(legs, Player.m_pathIndex);

        Thing("EndLine", Player.Transform.Position, tag: "EndLine");
        Frames(2);
        Assert.Equal(1, PlayerData.Instance.Level);
        Assert.Equal((0, 0), SentCount(CollectInfoEvent.EventType.LevelSuccess));
    }

    [Fact]
    public void Winning_level_seven_raises_the_level_and_a_later_hit_does_not_kill()
    {
        StartPlay(7);
        Tap(OpenGround);
        Cheat("win");
        Frames(1);
        Assert.Equal(8, PlayerData.Instance.Level);
        // The unlock and win screens join the play scene with their own templates; once there, they take over.
        var screens = GameController.Instance!;
        if (screens.uIUnlockPanel.IsAlive()) Assert.Equal(7, screens.uIUnlockPanel.curLevel);
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelSuccess));
        // The home screen closes before the win screen opens.
        var panels = Recorded.Of("panel").Select(p => ((string)p["name"]!, (bool)p["open"]!)).ToList();
        int homeClosed = panels.LastIndexOf(("UIHomePanel", false));
        Assert.True(homeClosed >= 0, string.Join(", ", panels));
        if (screens.uIWinPanel.IsAlive()) Assert.True(panels.IndexOf(("UIWinPanel", true)) > homeClosed, string.Join(", ", panels));

        Thing("Arrow", Player.Transform.Position + new Vector3(0, 1, 0), tag: "EnemyWeapon");
        Frames(3);
        Assert.False(Player.m_IsDie);
        Assert.Equal((0, 0), SentCount(CollectInfoEvent.EventType.LevelFail));
        Assert.Equal(8, PlayerData.Instance.Level);
    }

    [Fact]
    public void Slow_motion_starts_when_an_enemy_reaches_the_sword_and_ends_when_the_counters_reach_zero()
    {
        StartPlay(1);
        var enemy = Thing("Gunner", InReach, tag: "Enemy");
        Frames(1);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(1, Player.CheckEnemyCount);
        Frames(10);
        Assert.Equal(1, Player.CheckEnemyCount);
        Player.CheckEnemyCount -= 1;
        Assert.Equal(1f, Time.TimeScale);

        var bullet = Thing("Bullet", InReach, layer: Layers.EnemyWeaponFly);
        Frames(1);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(1, Player.CheckEnemyWeaponCount);
        Player.CheckEnemyWeaponCount -= 1;
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f }, Recorded.Of("timescale").Select(t => Convert.ToSingle(t["value"], CultureInfo.InvariantCulture)).TakeLast(4));
    }

    [Fact]
    public void Slow_motion_holds_while_a_danger_stays_in_reach_and_ends_two_seconds_after_the_last_one_left()
    {
        StartPlay(1);
        var gunner = Thing("Gunner", InReach, tag: "Enemy");
        Frames(1);
        Seconds(1.5f);
        var archer = Thing("Archer", InReach, tag: "Enemy");
        Frames(1);
        // Both still stand in reach, alive: the real-time end keeps being pushed on.
        Seconds(3f);
        Assert.Equal(0.5f, Time.TimeScale);
        gunner.Transform.Position += new Vector3(0f, 50f, 0f);
        Seconds(1f);
        archer.Transform.Position += new Vector3(0f, 50f, 0f);
        Frames(1);
        Seconds(1.9f);
        Assert.Equal(0.5f, Time.TimeScale);
        Seconds(0.2f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void On_the_boss_level_the_player_stands_and_turns_the_camera_to_the_nearest_enemy()
    {
        StartPlay(10);
        var level = LevelController.Instance!;
        // Two enemies of the arena, the nearer one off to the right.
        foreach (var (name, at) in new[] { ("Far", new Vector3(-6f, 0f, 12f)), ("Near", new Vector3(4f, 0f, 5f)) })
        {
            var enemy = new GameObject(name, level.Transform);
            enemy.Transform.Position = Player.Transform.Position + at;
            enemy.AddComponent<BaseEnemy>();
        }
        level.FindEnemy(level.Transform);
        var start = Player.Transform.Position;
        var camera = Player.m_Camera!.Transform;
        Tap(OpenGround);
        Assert.True(Player.m_EnemyInBossLevelCanMove);
        Assert.Equal((1, 1), SentCount(CollectInfoEvent.EventType.LevelStart));
        Seconds(1f);
        Assert.Equal(start, Player.Transform.Position);
        var near = level.m_AllEnemy.Single(e => e.GameObject.Name == "Near");
        var toEnemy = near.Transform.Position - camera.Position;
        toEnemy.Y = 0;
        var look = camera.Forward;
        look.Y = 0;
        Assert.True(MathEx.Angle(look, toEnemy) < 2f, $"the camera looks {MathEx.Angle(look, toEnemy)}° away from the nearest enemy");
    }

    [Fact]
    public void A_level_load_frees_every_half_and_returns_every_thrown_axe()
    {
        StartPlay(1);
        var pivot = Player.swordPivotController!;
        var crate = Primitives.CreateObject(PrimitiveType.Cube, new Material("Crate"), "Crate");
        var blade = pivot.trans_Sword!;
        crate.Transform.Position = blade.Position + blade.Forward;
        EventManager.Trigger(EventID.Player_SliceEnemy, crate);
        var halves = GameController.Instance!.m_SliceObjList.ToArray();
        Assert.Equal(2, halves.Length);

        pivot.Init(AttackMode.Axe);
        Tap(OpenGround);
        var axes = GameController.Instance.m_AxeList.ToArray();
        Assert.Single(axes);
        Assert.True(axes[0].ActiveInHierarchy);

        GameController.Instance.ReStartThisLevel();
        Frames(1);
        Assert.All(halves, h => Assert.True(h.IsDestroyed));
        Assert.Empty(GameController.Instance.m_SliceObjList);
        Assert.Empty(GameController.Instance.m_AxeList);
        // Back in its pool, the axe stays where it is parked instead of flying on.
        var parked = axes[0].Transform.Position;
        Frames(30);
        Assert.Equal(parked, axes[0].Transform.Position);
    }

    [Fact]
    public void An_axe_is_thrown_at_the_first_tap_flies_out_along_the_tap_and_waits_out_its_cool_down()
    {
        StartPlay(1);
        Player.swordPivotController!.Init(AttackMode.Axe);
        // Already under way, so the taps below only throw and the camera keeps still.
        Player.m_IsMoving = true;
        Frames(20);
        var camera = Player.m_Camera!;
        var centre = new Vector2(Input.CanvasWidth / 2, Input.CanvasHeight / 2);
        Tap(centre);
        var thrown = GameController.Instance!.m_AxeList;
        Assert.Single(thrown);
        var axe = thrown[0].GetComponent<Axe>()!;
        // Its trail starts at the launcher, with nothing from where the pool parked it.
        var launcher = Player.swordPivotController!.trans_Axe!.Position;
        Assert.All(axe.trailRenderer!.Points, p => Assert.True(Vector3.Distance(p.Position, launcher) < 1f, $"trail point {p.Position}"));
        var ray = camera.ScreenPointToRay(centre);
        Assert.True(Vector3.Distance(Vector3.Normalize(axe.m_Dir), ray.Direction) < 1e-3f);

        // Within 15 frames another tap throws nothing; holding the press does not repeat.
        Frames(3);
        Tap(centre);
        Assert.Single(thrown);
        Press(centre);
        Frames(30);
        Release(centre);
        Assert.Single(thrown);
        Tap(centre);
        Assert.Equal(2, thrown.Count);

        // The first leg ends 10 units out on the ray at full pace (an eased leg hung spinning at the
        // tapped point), then the axe goes straight on just as fast.
        var last = axe.Transform.Position;
        float lastStep = 0f;
        Until(() =>
        {
            var p = axe.Transform.Position;
            if (!axe.m_StartFreedomMove) lastStep = Vector3.Distance(p, last);
            last = p;
            return axe.m_StartFreedomMove;
        }, 5, "the first leg to end");
        float perFrame = axe.m_SpeedStart / 60f * Time.TimeScale;
        Assert.True(lastStep > perFrame * 0.7f, $"the axe slowed to {lastStep} a frame at the end of its first leg");
        var end = ray.Origin + ray.Direction * Axe.FirstLegReach;
        Assert.True(Vector3.Distance(end, axe.Transform.Position) < 0.2f);
        var p0 = axe.Transform.Position;
        Frames(10);
        Assert.Equal(10 * axe.m_Speed / 60f * Time.TimeScale, Vector3.Distance(p0, axe.Transform.Position), 2);
        Assert.True(Vector3.Dot(axe.Transform.Position - p0, ray.Direction) > 0f, "on along the ray");

        // Then it shrinks away and hides, and stays the level's for the pool to take back.
        var scale = axe.Transform.LocalScale.X;
        Until(() => axe.Transform.LocalScale.X < scale, Axe.FlightSeconds + 1f, "the axe to start fading");
        Until(() => !axe.GameObject.ActiveSelf, Axe.FadeSeconds + 0.2f, "the faded axe to hide");
        Assert.Contains(axe.GameObject, thrown);
    }
}
