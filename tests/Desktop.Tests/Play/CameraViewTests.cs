/*
 * Loads real levels and checks what the camera shows by geometry and material alpha rather than by
 * pictures. StartPlay brings up a level; a test then places a rock, the hero or a loose piece by
 * hand, steps time, and reads the renderer's colour or enabled flag. Each fade or hiding is also
 * undone, to show that it follows the current positions and is not a one-way change.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>The camera shows the fight: the first view down the first leg, scenery in the way faded, leftovers kept off the lens.</summary>
[Collection(WorldCollection.Name)]
public sealed class CameraViewTests : PlaySceneTest
{
    /// <summary>
    /// Usable only after StartPlay has waited for the player to exist.
    /// </summary>
    private static PlayerController Player => PlayerController.Instance!;

    private static void StartPlay(int level)
    {
        // The level number must be set before the scene loads, because the scene builds the level
        // from it.
        PlayerData.Instance.Level = level;
        SceneManager.LoadSceneImmediate(1);
        Until(() => LevelController.Instance is not null && PlayerController.Instance is not null, 2, "the level");
        Frames(2);
    }

    /// <summary>
    /// Drops the height so that only compass headings are compared. The input must not point
    /// straight up or down, as a zero vector can't be normalised.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void Every_first_view_looks_down_the_first_leg_of_the_layout_played(int level)
    {
        StartPlay(level);
        var first = LevelController.Instance!.m_PathArray[0].Position;
        var cam = Player.m_Camera!.Transform;
        var toLeg = Flat(first - cam.Position);
        // For unit vectors the dot product is the cosine of the angle between them, so 0.99 allows
        // about 8 degrees.
        float dot = Vector3.Dot(Flat(cam.Forward), toLeg);
        Assert.True(dot > 0.99f, $"level {level}: the camera looks along {Flat(cam.Forward)}, the first leg runs along {toLeg}");
    }

    [Fact]
    public void Scenery_between_the_camera_and_the_hero_fades_while_in_the_way_and_comes_back_after()
    {
        StartPlay(1);
        var cam = Player.m_Camera!.Transform;
        // One of the level's own rocks, brought into the line of sight.
        var rock = LevelController.Instance!.Transform.Find("Scenery")!.GetComponentsInChildren<MeshRenderer>().First(r => r.GameObject.Name.StartsWith("Rock", StringComparison.Ordinal));
        var away = rock.Transform.Position;
        // Puts the rock 45% of the way from the camera to a point 1.1 above the hero's position,
        // squarely on the line of sight.
        rock.Transform.Position = Vector3.Lerp(cam.Position, Player.Transform.Position + new Vector3(0, 1.1f, 0), 0.45f);
        Seconds(0.4f);
        Assert.All(rock.Materials, m => Assert.InRange(m.Color.A, 0f, 0.3f));
        rock.Transform.Position = away;
        Seconds(0.4f);
        Assert.All(rock.Materials, m => Assert.Equal(1f, m.Color.A));
    }

    [Fact]
    public void The_start_pad_fades_away_once_the_hero_has_walked_off_it()
    {
        StartPlay(12);
        var pad = LevelController.Instance!.Transform.Find("StartPad")!.GameObject.GetComponent<MeshRenderer>()!;
        // The same wait as after each move, so the full alpha here is a settled value and not one
        // caught before a fade began.
        Seconds(0.4f);
        Assert.All(pad.Materials, m => Assert.Equal(1f, m.Color.A));
        Player.Transform.Position += Player.Transform.Forward * 3f;
        Seconds(0.4f);
        Assert.All(pad.Materials, m => Assert.Equal(0f, m.Color.A));
        Player.Transform.Position -= Player.Transform.Forward * 3f;
        Seconds(0.4f);
        Assert.All(pad.Materials, m => Assert.Equal(1f, m.Color.A));
    }

    [Fact]
    public void A_half_flying_at_the_lens_is_gone_before_it_fills_the_view()
    {
        StartPlay(1);
        var cam = Player.m_Camera!.Transform;
        var half = new GameObject("Half");
        half.AddComponent<MeshFilter>().SharedMesh = Resources.Load<Mesh>("Mesh/Cube");
        var r = half.AddComponent<MeshRenderer>();
        // Handing the piece over as garbage makes it one of the leftovers that the game looks
        // after; a bare object in the scene would not be.
        GameController.Instance!.AddGarbage(half, true);
        half.Transform.Position = cam.Position + cam.Forward * 5f;
        Frames(2);
        Assert.True(r.Enabled);
        // At 0.8 ahead of the lens the piece must be hidden, while at 5 it is drawn. Moving it
        // back afterwards proves that it was switched off, not destroyed.
        half.Transform.Position = cam.Position + cam.Forward * 0.8f;
        Frames(2);
        Assert.False(r.Enabled);
        half.Transform.Position = cam.Position + cam.Forward * 5f;
        Frames(2);
        Assert.True(r.Enabled);
    }
}
