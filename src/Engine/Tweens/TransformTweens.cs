using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>How an Euler-angle rotation tween travels to its end.</summary>
public enum RotateMode
{
    /// <summary>Each angle the short way round (never more than 180°).</summary>
    Fast,
    /// <summary>Exactly the difference between the given angles, so 0 → 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>
/// Tweens of a transform; the transform is the tween's target (kill with <c>Tweens.Kill(transform)</c>).
/// World values unless the name says Local. Moves and scales accept <c>SetSpeedBased()</c>.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, () => t.Position, v => t.Position = v, to, duration);

    public static Tween TweenMoveX(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, to, duration);

    public static Tween TweenMoveY(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, to, duration);

    public static Tween TweenMoveZ(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, to, duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Tweens.To(t, () => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, to, duration);

    /// <summary>
    /// Hops to <paramref name="to"/> (world) in <paramref name="jumps"/> arcs that rise <paramref name="power"/>
    /// above the straight line; the ease shapes the travel along the whole path.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float power, int jumps, float duration) =>
        Tweens.Add(new JumpTweener(() => t.Position, v => t.Position = v, to, power, jumps, duration), t);

    /// <summary>Turns to world Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.To(t, () => t.EulerAngles, v => t.Rotation = MathEx.Euler(v), euler, duration).ResolveAngles(mode);

    /// <summary>Turns to local Euler angles <paramref name="euler"/> (degrees); with SetRelative, by them.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.To(t, () => t.LocalEulerAngles, v => t.LocalRotation = MathEx.Euler(v), euler, duration).ResolveAngles(mode);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween TweenRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(t, () => t.Rotation, v => t.Rotation = v, to, duration);

    public static Tween TweenLocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Tweens.To(t, () => t.LocalRotation, v => t.LocalRotation = v, to, duration);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (its +z toward the point, +y toward <paramref name="up"/>,
    /// world up by default). The facing is worked out when the tween starts, from where the transform is then.
    /// </summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var worldUp = up ?? Vector3.UnitY;
        return Tweens.Add(new ValueTweener<Quaternion, QuaternionMath>(
            () => t.Rotation, v => t.Rotation = v, Quaternion.Identity, duration,
            (start, _) => (worldPoint - t.Position).LengthSquared() < 1e-12f ? start : MathEx.LookRotation(worldPoint - t.Position, worldUp)), t);
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// Shakes the local position around where it is when the tween starts, and ends there.
    /// <paramref name="vibrato"/> is how many moves per second; <paramref name="randomness"/> (0–180°)
    /// how far each move may turn away from straight back; with <paramref name="fadeOut"/> the moves shrink to nothing.
    /// Linear unless an ease is set.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens.Add(new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut), t);

    private static Tween ResolveAngles(this Tween tween, RotateMode mode)
    {
        if (mode == RotateMode.Fast && tween is ValueTweener<Vector3, Vector3Math> v) v.SetResolveEnd(ShortestAngles);
        return tween;
    }

    private static Vector3 ShortestAngles(Vector3 start, Vector3 end) =>
        start + new Vector3(MathEx.WrapSigned(end.X - start.X), MathEx.WrapSigned(end.Y - start.Y), MathEx.WrapSigned(end.Z - start.Z));
}

/// <summary>Tweens of material properties; the material is the target.</summary>
public static class MaterialTweens
{
    public static Tween TweenColor(this Material m, Color to, float duration, string property = "_Color") =>
        Tweens.To(m, () => m.GetColor(property), v => m.SetColor(property, v), to, duration);

    public static Tween TweenFloat(this Material m, string property, float to, float duration) =>
        Tweens.To(m, () => m.GetFloat(property), v => m.SetFloat(property, v), to, duration);

    /// <summary>Slides a texture's offset (a light sweep over "_MaskTex", for one).</summary>
    public static Tween TweenTextureOffset(this Material m, string property, Vector2 to, float duration) =>
        Tweens.To(m, () => m.GetTextureOffset(property), v => m.SetTextureOffset(property, v), to, duration);
}
