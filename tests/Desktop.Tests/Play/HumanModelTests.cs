using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The bot's human model: what it sees, how quick it is, and that a seed repeats its play.</summary>
[Collection(WorldCollection.Name)]
public sealed class HumanModelTests : PlaySceneTest
{
    /// <summary>A script playing <paramref name="level"/> <paramref name="times"/> times in a row as a person of that skill.</summary>
    private static string Attempts(int level, double skill, int times)
    {
        var steps = new JsonArray
        {
            new JsonObject { ["until"] = new JsonObject { ["ev"] = "scene", ["index"] = 1 }, ["timeout"] = 20 },
            new JsonObject { ["autoplay"] = "human", ["skill"] = skill },
        };
        for (int i = 0; i < times; i++)
        {
            steps.Add(new JsonObject { ["cheat"] = "level", ["value"] = level });
            steps.Add(new JsonObject { ["until"] = new JsonObject { ["ev"] = "bot", ["level"] = level }, ["timeout"] = 120 });
        }
        steps.Add(new JsonObject { ["quit"] = true });
        return steps.ToJsonString();
    }

    private static GameRun Play(int level, double skill, int times, int seed)
    {
        var run = DesktopProcess.Run(Attempts(level, skill, times), "--headless", "--ads", "fail", "--seed", seed.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(times, run.Events("bot").Count());
        return run;
    }

    [Fact]
    public void The_same_seed_plays_the_same_strokes_and_another_seed_plays_others()
    {
        static string Strokes(GameRun run) => string.Join("\n", run.Events("stroke").Select(e =>
            $"{e["f"]} {e["reaction"]} {e["length"]} {e["ms"]}")) + " " + string.Join(",", run.Events("bot").Select(e => (string?)e["outcome"]));

        var first = Strokes(Play(9, 1.0, 1, seed: 21));
        Assert.Equal(first, Strokes(Play(9, 1.0, 1, seed: 21)));
        Assert.NotEqual(first, Strokes(Play(9, 1.0, 1, seed: 22)));
        Assert.Contains('\n', first);
    }

    [Fact]
    public void Slower_reactions_lose_the_same_level_more_often()
    {
        const int times = 5;
        static int Wins(GameRun run) => run.Events("bot").Count(e => (string?)e["outcome"] == "win");
        var quick = Play(9, 1.5, times, seed: 3);
        var slow = Play(9, 0.35, times, seed: 3);
        Assert.True(Wins(slow) < Wins(quick), $"slow {Wins(slow)} of {times}, quick {Wins(quick)} of {times}");
        // The slow one's reactions are drawn about its longer median: most of them above 0.4 s.
        var reactions = slow.Events("stroke").Select(e => (double)e["reaction"]!).Where(r => r > 0).ToList();
        Assert.NotEmpty(reactions);
        Assert.True(reactions.Count(r => r > 400) > reactions.Count / 2, string.Join(", ", reactions));
    }

    [Fact]
    public void A_shield_bashing_forward_is_struck_where_it_is_drawn()
    {
        // Level 3's shielded enemy bashes as the hero nears, its shield carried well ahead of where it
        // stands; aiming at its standing place, a person would swing past the shield and walk into it.
        var run = Play(3, 1.0, 4, seed: 10994);
        Assert.All(run.Events("bot"), e => Assert.Equal("win", (string?)e["outcome"]));
    }

    [Fact]
    public void A_threat_beside_the_picture_is_left_alone_and_struck_once_it_comes_into_view()
    {
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
        var enemies = GameObject.FindObjectsOfType<EnemySword>();
        var threat = enemies[0];
        // Only this swordsman is left; it stands still wherever the test puts it.
        foreach (var other in enemies.Skip(1)) other.GameObject.SetActive(false);
        threat.m_MoveSpeed = 0f;
        ScriptHooks.HumanAutoplay!(1.0);
        Until(() => PlayerController.Instance!.m_IsMoving, 5, "the human model to start the walk");
        Until(() => !Input.GetMouseButton(0), 1, "the start tap's release");
        var player = PlayerController.Instance!;
        var cam = player.m_Camera ?? Camera.Main!;

        // Beside the hero on the left (his resting blade is on his right), within the blade's reach, but outside the picture.
        Vector3 Beside()
        {
            var pivot = player.swordPivotController!.trans_Pivot!.Position;
            return pivot - cam.Transform.Right * 3.8f - player.Transform.Forward * 1f - Vector3.UnitY * 1f;
        }
        int pressed = 0;
        for (int f = 0; f < 90; f++)
        {
            threat.Transform.Position = Beside();
            var s = cam.WorldToScreenPoint(threat.Transform.Position + Vector3.UnitY);
            Assert.True(s.X < 0 || s.Z <= 0, $"the threat shows at {s}");
            // Near enough that, in view, it would be struck (the blade reaches about 1.8 units, strokes start 2.4 beyond).
            Assert.InRange(Vector3.Distance(threat.Transform.Position + Vector3.UnitY, player.swordPivotController!.trans_Pivot!.Position), 0f, 4f);
            Frames(1);
            if (Input.GetMouseButton(0)) pressed++;
        }
        Assert.Empty(Recorded.Of("stroke"));
        Assert.Equal(0, pressed);
        Assert.False(threat.m_IsDie);

        // Now ahead on the left, in plain view and as near: a stroke follows after a reaction.
        int frames = Until(() =>
        {
            var pivot = player.swordPivotController!.trans_Pivot!.Position;
            threat.Transform.Position = pivot + player.Transform.Forward * 3f - cam.Transform.Right * 1.5f - Vector3.UnitY * 1f;
            var s = cam.WorldToScreenPoint(threat.Transform.Position + Vector3.UnitY);
            Assert.True(s.X is > 0 and < Input.CanvasWidth && s.Y is > 0 and < Input.CanvasHeight && s.Z > 0, $"the threat is not in view at {s}");
            return Recorded.Of("stroke").Any();
        }, 3, "a stroke at the swordsman in view");
        Assert.InRange(frames, 6, 90);
    }
}
