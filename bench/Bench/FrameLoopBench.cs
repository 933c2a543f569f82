using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// One frame of the headless loop in a busy world: 500 behaviours with a trivial frame step and 200
/// looping tweens of every common kind (moves, rotations, scales, values, sequences). After warm-up
/// a frame must allocate nothing. The empty world is the baseline the busy frame is measured against.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private sealed class Idle : Behaviour
    {
        public float Accumulated;
        protected internal override void OnUpdate() => Accumulated += Time.DeltaTime;
    }

    /// <summary>Keeps a routine going for ever and is called by name every tenth of a second.</summary>
    private sealed class Blinker : Behaviour
    {
        private static readonly WaitSeconds s_Wait = new(0.05f);
        public int Blinks;
        private void Blink() => Blinks++;
        public IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return s_Wait;
            }
        }
    }

    private const float Frame = 1f / 60f;

    [GlobalSetup(Target = nameof(EmptyWorld))]
    public void SetupEmpty()
    {
        Runtime.Reset();
        // The same facilities as in the busy worlds take part in the frame, with nothing to do.
        _ = Tweens.ActiveCount + Timers.PendingCount;
        WarmUp();
    }

    [GlobalSetup(Target = nameof(BusyWorld))]
    public void SetupBusy()
    {
        Runtime.Reset();
        for (int i = 0; i < 500; i++) new GameObject("idle " + i).AddComponent<Idle>();

        float value = 0f;
        for (int i = 0; i < 200; i++)
        {
            var t = new GameObject("tweened " + i).Transform;
            switch (i % 5)
            {
                case 0: t.TweenLocalMove(new Vector3(i, 1f, 2f), 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalRotate(new Vector3(0f, 0f, 360f), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1); break;
                case 2: t.TweenScale(2f, 0.5f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo); break;
                case 3: Tweens.To(t, () => value, v => value = v, 10f, 0.7f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => value *= 0.5f); break;
                default:
                    Tweens.Sequence()
                        .Append(t.TweenMoveX(3f, 0.4f))
                        .Join(t.TweenLocalRotateQuaternion(MathEx.Euler(0f, 90f, 0f), 0.4f))
                        .AppendInterval(0.1f)
                        .Append(t.TweenMoveX(0f, 0.4f))
                        .SetLoops(-1);
                    break;
            }
        }
        WarmUp();
        if (Tweens.ActiveCount != 200) throw new InvalidOperationException($"expected 200 tweens, found {Tweens.ActiveCount}");
    }

    [GlobalSetup(Target = nameof(RoutinesAndCalls))]
    public void SetupRoutines()
    {
        Runtime.Reset();
        for (int i = 0; i < 200; i++)
        {
            var b = new GameObject("blinker " + i).AddComponent<Blinker>();
            b.StartRoutine(b.Loop());
            b.InvokeRepeating("Blink", 0.1f, 0.1f);
        }
        WarmUp();
    }

    private static void WarmUp()
    {
        for (int i = 0; i < 600; i++) Runtime.Step(Frame);
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => Runtime.Step(Frame);

    [Benchmark]
    public void BusyWorld() => Runtime.Step(Frame);

    /// <summary>200 behaviours each with a routine (frame and cached game-time waits) and a repeating call by name.</summary>
    [Benchmark]
    public void RoutinesAndCalls() => Runtime.Step(Frame);
}
