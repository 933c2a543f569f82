using System.Text.Json.Nodes;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The levels' enemies against a player who walks and never swings.</summary>
[Collection(WorldCollection.Name)]
public sealed class HazardPlayTests : GameTest
{
    private readonly RecordingTrace m_Trace = new();

    public HazardPlayTests()
    {
        DesktopHost.Install(DataDir);
        Trace.Writer = m_Trace;
    }

    public override void Dispose()
    {
        DesktopHost.Settle();
        base.Dispose();
    }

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
        Assert.NotEmpty(GameObject.FindObjectsOfType<BaseEnemy>());
        Tap(TopLeft(270, 420));
        Until(() => PlayerController.Instance!.m_IsDie, 60, $"the player's death on level {n}");
        var fail = m_Trace.Of("host.call").Select(c => (string[])c["args"]!).First(a => a.Length > 0 && a[0] == "LevelFail");
        string reason = Reason(fail);
        Assert.True(s_Killers.Any(k => reason.StartsWith(k, StringComparison.Ordinal)), $"level {n} failed for \"{reason}\" in {string.Join("|", fail)}");
        Assert.Equal(n, PlayerData.Instance.Level);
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
        var fail = run.Events("host.call").Select(e => e["args"]!.AsArray().Select(a => (string?)a).ToArray())
            .FirstOrDefault(a => a.Length > 0 && a[0] == "LevelFail");
        Assert.True(fail is not null, "no LevelFail went to the host\n" + run);
        Assert.StartsWith("EnemySword", Reason(fail!));
    }

    /// <summary>The host hears the event's name and its "key-value" pairs joined by "|".</summary>
    private static string Reason(string?[] call) =>
        call[1]!.Split('|').First(p => p.StartsWith("reason-", StringComparison.Ordinal))["reason-".Length..];
}
