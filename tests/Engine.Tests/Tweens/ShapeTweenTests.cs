/*
 * Tests tweens that jump, shake, rotate and recolour, by starting one, running a set number of
 * frames and comparing the target with a value worked out by hand. A frame lasts 1/60 s, so 15, 30
 * and 60 frames are a quarter, half and the whole of a one-second tween. Where a midway value is
 * checked exactly the ease is linear, so progress equals the share of time played. The tweens
 * advance only while Frames runs, so settings chained onto a tween are in place before its first
 * step.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>Jumps, shakes, rotations, look-at and the material shortcuts.</summary>
public sealed class ShapeTweenTests : GameTest
{
    [Fact]
    public void Jump_rises_by_its_power_halfway_and_lands_on_the_target()
    {
        var bomb = new GameObject("bomb").Transform;
        bomb.Position = new Vector3(1f, 0.5f, 10f);
        var jump = bomb.TweenJump(new Vector3(1f, 0.5f, 0f), 2f, 1, 1f).SetEase(Ease.Linear);
        Frames(15);
        Assert.Equal(new Vector3(1f, 0.5f + 2f * 0.75f, 7.5f), bomb.Position);   // 4 × 0.25 × 0.75 = 0.75 of the power
        Frames(15);
        Assert.Equal(2.5f, bomb.Position.Y, 0.0001f);
        // Height and travel are separate: at half time the arc adds its full power of 2 to the
        // base of 0.5, while Z has gone evenly from 10 to 5.
        Assert.Equal(5f, bomb.Position.Z, 0.0001f);
        Frames(30);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), bomb.Position);
        Assert.False(jump.IsActive);
    }

    [Fact]
    public void Two_jumps_touch_down_between_them()
    {
        var t = new GameObject("hopper").Transform;
        // The one second covers both hops, not each of them. A hop takes 30 frames, so frame 15 is
        // the top of the first and frame 30 the landing, halfway along X at 2.
        t.TweenJump(new Vector3(4f, 0f, 0f), 1f, 2, 1f).SetEase(Ease.Linear);
        Frames(15);
        Assert.Equal(1f, t.Position.Y, 0.0001f);
        Frames(15);
        Assert.Equal(0f, t.Position.Y, 0.0001f);
        Assert.Equal(2f, t.Position.X, 0.0001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_stays_within_its_strength_and_ends_where_it_started(bool fadeOut)
    {
        var cam = new GameObject("camera").Transform;
        var start = new Vector3(0f, 3f, -5f);
        cam.LocalPosition = start;
        // Half a second is 30 frames, exactly the length of the loop below, so the shake must be
        // over when the loop ends.
        var shake = cam.TweenShakePosition(0.5f, 0.3f, 10, 90f, fadeOut);
        float farthest = 0f, lateFarthest = 0f;
        for (int frame = 1; frame <= 30; frame++)
        {
            Frames(1);
            float d = Vector3.Distance(cam.LocalPosition, start);
            farthest = MathF.Max(farthest, d);
            if (frame > 24) lateFarthest = MathF.Max(lateFarthest, d);
        }
        Assert.False(shake.IsActive);
        Assert.Equal(start, cam.LocalPosition);
        // The strength limits each axis, so the farthest corner is 0.3 × √3 ≈ 0.52 away. The lower
        // bound makes sure the camera moved at all.
        Assert.InRange(farthest, 0.05f, 0.3f * MathF.Sqrt(3f) + 0.001f);
        // Frames 25 to 30 are the last fifth of the shake, where fading must have cut the swing to
        // under half of its peak.
        if (fadeOut) Assert.True(lateFarthest < farthest * 0.5f, $"late {lateFarthest} vs {farthest}");
    }

    [Fact]
    public void Shake_is_repeatable_after_a_reset()
    {
        // Resetting the world before each run is what makes the shake repeat exactly. The result
        // is taken at frame 7, in mid-shake, because a finished shake is back at its start and
        // would prove nothing.
        Vector3 Run()
        {
            ResetWorld();
            var t = new GameObject("c").Transform;
            t.TweenShakePosition(1f, 1f);
            Frames(7);
            return t.LocalPosition;
        }
        var first = Run();
        Assert.NotEqual(Vector3.Zero, first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Euler_rotation_takes_the_short_way_unless_told_to_go_beyond_360()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350° to 10° the short way is +20°, so half time is at 360°, which is 0°. WrapSigned
        // keeps a reading such as 359.99° close to 0 in the comparison.
        a.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        b.TweenLocalRotate(new Vector3(0f, 0f, 720f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0f, MathEx.WrapSigned(a.LocalEulerAngles.Y), 0.01f);      // through 0, not back through 180
        Assert.Equal(0f, MathEx.WrapSigned(b.LocalEulerAngles.Z), 0.01f);      // 360° done
        Frames(8);
        Assert.InRange(MathEx.WrapSigned(b.LocalEulerAngles.Z), 80f, 100f);   // 456° ≈ 96° past a full turn
        Frames(22);
        Assert.Equal(10f, a.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Relative_local_rotation_turns_by_the_angles_given()
    {
        var t = new GameObject("spinner").Transform;
        t.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // Relative adds 360° to the starting 30°: half time is 30 + 180 = 210°, and the end at
        // 390° reads as 30° again.
        t.TweenLocalRotate(new Vector3(0f, 0f, 360f), 1f).SetRelative().SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(210f, t.LocalEulerAngles.Z, 0.01f);
        Frames(30);
        Assert.Equal(30f, t.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Look_at_faces_the_point_and_quaternion_rotation_follows_the_short_arc()
    {
        var cam = new GameObject("cam").Transform;
        cam.Position = new Vector3(0f, 2f, 0f);
        // This runs for 42 frames and is finished by the check at frame 60. The point is at the
        // camera's own height, so the final view is level and X and Z are both about 0.707.
        cam.TweenLookAt(new Vector3(5f, 2f, 5f), 0.7f);
        var q = new GameObject("q").Transform;
        q.TweenRotateQuaternion(MathEx.Euler(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(45f, q.EulerAngles.Y, 0.01f);
        Frames(30);
        var fwd = cam.Forward;
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, 1f)).X, fwd.X, 0.0001f);
        Assert.Equal(0f, fwd.Y, 0.0001f);
        Assert.Equal(90f, q.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Scale_and_material_tweens_reach_their_ends_and_die_with_their_target_material_kill()
    {
        var t = new GameObject("cell").Transform;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.15f);
        var mat = new Material("sweep");
        mat.SetTextureOffset("_MaskTex", new Vector2(-1f, 0f));
        mat.TweenTextureOffset("_MaskTex", new Vector2(1f, 0f), 1f).SetEase(Ease.Linear).SetId("CustomMat_saoguang");
        mat.TweenColor(Color.Black, 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0f, mat.GetTextureOffset("_MaskTex").X, 0.001f);
        Assert.Equal(0.5f, mat.Color.R, 0.001f);
        // The id belongs to the offset tween alone, so the colour tween still runs on the material
        // until the kill by target. The 30 frames after that would carry both values on to their
        // ends if either tween had survived.
        Tweens.Kill("CustomMat_saoguang");
        Assert.True(Tweens.IsTweening(mat));
        Tweens.Kill(mat);
        Frames(30);
        Assert.Equal(0f, mat.GetTextureOffset("_MaskTex").X, 0.001f);
        Assert.Equal(0.5f, mat.Color.R, 0.001f);
    }
}
