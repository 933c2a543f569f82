using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A move, rotation or scale from <see cref="begin"/> to <see cref="end"/> with a random spread of
/// duration and delay, played whenever the object is enabled (with <see cref="autoPlay"/>) and
/// cancelled when it is disabled. A rotation with <see cref="loopInterval"/> wiggles every five
/// seconds instead; that loop carries the component's identifier too, so disabling, the next
/// <see cref="Play"/> or <see cref="Stop"/> ends it.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public enum TweenType { Move = 0, Rotate = 1, Scale = 2 }

    public bool autoPlay;
    public TweenType tweenType = TweenType.Move;
    public Vector3 begin;
    public Vector3 end;
    public float useTime = 1f;
    public float useTimeRandomRange;
    public float delayTime;
    public float dalayRandomRange;
    public LoopType looptype = LoopType.Restart;
    public int loopTimes = 1;
    public Ease easeType = Ease.Linear;
    public float timeCount;
    public bool loopInterval;

    /// <summary>The identifier of every tween this component starts.</summary>
    public string TweenId => "TweenAnimation" + InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The duration of the run just started.</summary>
    [NoField] public float LastDuration { get; private set; }

    protected override void OnEnable()
    {
        if (autoPlay) Play();
    }

    protected override void OnDisable() => Tweens.Kill(TweenId);

    /// <summary>Ends every tween on the object's transform and this component's loops.</summary>
    public void Stop()
    {
        Tweens.Kill(Transform);
        Tweens.Kill(TweenId);
    }

    public void Play()
    {
        Tweens.Kill(TweenId);
        float d = useTime + Spread(useTimeRandomRange);
        LastDuration = d;
        var t = Transform;
        if (tweenType == TweenType.Rotate && loopInterval)
        {
            timeCount = 0f;
            Tweens.To(this, () => timeCount, v => timeCount = v, 1f, 5f)
                .SetLoops(-1)
                .OnStepComplete(Wiggle)
                .SetId(TweenId);
            return;
        }
        Tween tween;
        switch (tweenType)
        {
            case TweenType.Scale:
                t.LocalScale = begin;
                tween = t.TweenScale(end, d);
                break;
            case TweenType.Move:
                t.LocalPosition = begin;
                tween = t.TweenLocalMove(end, d);
                break;
            case TweenType.Rotate:
                t.LocalEulerAngles = begin;
                tween = t.TweenLocalRotate(end, d, RotateMode.Fast).SetRelative();
                break;
            default:
                return;
        }
        tween.SetDelay(Math.Max(0f, delayTime + Spread(dalayRandomRange)))
            .SetLoops(loopTimes, looptype)
            .SetEase(easeType)
            .SetId(TweenId);
    }

    private void Wiggle()
    {
        var t = Transform;
        var s = Tweens.Sequence();
        s.Append(t.TweenLocalRotate(new Vector3(0f, 0f, -35f), 0.14f));
        s.Append(t.TweenLocalRotate(Vector3.Zero, 0.15f));
        s.SetEase(easeType).SetLoops(3).SetId(TweenId);
    }

    private static float Spread(float range) => range > 0f ? GameRandom.Range(-range, range) : 0f;
}
