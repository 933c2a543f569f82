namespace Bladewalk.Engine;

/// <summary>
/// The chained settings of a tween: <c>transform.TweenMove(to, 1f).SetEase(Ease.Linear).SetId("walk").OnComplete(Arrive)</c>.
/// Each returns the tween itself (a sequence stays a sequence). Settings that shape timing (delay,
/// loops, speed, relative) count only when given before the tween starts, i.e. in the frame it is made.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = Easing.DefaultOvershoot) where T : Tween
    {
        tween.m_Ease = ease;
        tween.m_Overshoot = overshoot;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="count"/> times (−1: for ever) in the given way.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (WarnIfStarted(tween, nameof(SetLoops)) || WarnIfNested(tween, nameof(SetLoops))) return tween;
        if (count == 0 || count < -1)
        {
            Log.Warning($"SetLoops({count}) is not a loop count; the tween plays once ({tween.Describe()})");
            count = 1;
        }
        tween.m_Loops = count;
        tween.m_LoopType = type;
        return tween;
    }

    /// <summary>Waits this many seconds before taking the start value and playing.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (WarnIfStarted(tween, nameof(SetDelay)) || WarnIfNested(tween, nameof(SetDelay))) return tween;
        tween.m_Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    /// <summary>A name (any object; strings compare by value) for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.m_Id = id;
        return tween;
    }

    /// <summary>The object the tween animates, for kill-by-target; a destroyed scene object ends the tween silently.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.m_Target = target;
        return tween;
    }

    /// <summary>
    /// Reads the duration argument as a speed (units, or degrees for rotations, per second): the
    /// duration becomes distance / speed, measured when the tween starts (after its delay).
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        if (WarnIfStarted(tween, nameof(SetSpeedBased))) return tween;
        if (WarnIfNested(tween, nameof(SetSpeedBased))) return tween;
        if (tween is Sequence)
        {
            Log.Warning($"Speed-based timing does not apply to sequences ({tween.Describe()})");
            return tween;
        }
        tween.m_SpeedBased = speedBased;
        return tween;
    }

    /// <summary>Reads the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (WarnIfStarted(tween, nameof(SetRelative))) return tween;
        tween.m_Relative = relative;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/>, the tween runs in real time, unaffected by slow motion or pause.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.m_RealTime = ignoreTimeScale;
        return tween;
    }

    /// <summary>When the delay has passed and the start value is taken.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.m_OnStart = callback; return tween; }

    /// <summary>After every step of the value (each frame while playing).</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.m_OnUpdate = callback; return tween; }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.m_OnStepComplete = callback; return tween; }

    /// <summary>When the last loop ends, or <see cref="Tween.Complete"/> / <c>Kill(true)</c>.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.m_OnComplete = callback; return tween; }

    /// <summary>When the tween ends for any reason but the destruction of its target.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.m_OnKill = callback; return tween; }

    private static bool WarnIfStarted(Tween tween, string setting)
    {
        if (!tween.HasStarted) return false;
        Log.Warning($"{setting} has no effect on a tween that has started ({tween.Describe()})");
        return true;
    }

    private static bool WarnIfNested(Tween tween, string setting)
    {
        if (tween.m_Parent is null) return false;
        Log.Warning($"{setting} has no effect once the tween is in a sequence; set it before adding ({tween.Describe()})");
        return true;
    }
}
