using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Bench;

/// <summary>Tween service cost: a crowd of looping tweens, and tweens started and finished every frame.</summary>
public static class TweenBench
{
    private const int Running = 500;
    private const int StartsPerFrame = 40;
    private const int RestartsPerFrame = 10;

    private static int s_completed;
    private static readonly Action s_onComplete = () => s_completed++;

    public static void Run(BenchReport report, bool quick)
    {
        ArgumentNullException.ThrowIfNull(report);
        int warmup = quick ? 150 : 300;
        int runs = quick ? 300 : 3000;
        Looping(report, warmup, runs);
        Churn(report, warmup, runs);
    }

    /// <summary>
    /// Runs the frame in two rounds with pauses, so the runtime has started counting calls and then finished
    /// recompiling the hot methods before anything is measured; otherwise the first scenario of a process
    /// reads several times slower than it is.
    /// </summary>
    private static void Settle(Action frame, int warmup)
    {
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < warmup; i++) frame();
            Thread.Sleep(200);
        }
    }

    private static void Looping(BenchReport report, int warmup, int runs)
    {
        var host = new HeadlessHost(seed: 3);
        var shared = new Material("shared");
        for (int i = 0; i < Running; i++)
        {
            float d = 0.5f + (i % 7) * 0.1f;
            switch (i % 6)
            {
                case 0:
                    new GameObject("mover").transform.DOMove(new Vector3(i, 1f, -i), d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    new GameObject("pulse").transform.DOScale(0.52f, d).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    new GameObject("spinner").transform.DOLocalRotateBy(Vector3.UnitY, 90f, d).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                case 3:
                    GameObject.CreateUI("label").AddComponent<Text>().DOFade(0f, d).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 4:
                    new Material("body").DOColor(Color.Black, d).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    if (i % 12 == 5) new GameObject("bush").transform.DOShakePosition(d, 0.03f, 10, 90f).SetLoops(-1);
                    else shared.DOColor(Color.Blue, Material.EmissionName, d).SetDelay(0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        Action frame = () => host.Step();
        Settle(frame, warmup);
        var (micros, bytes) = BenchReport.Measure(frame, warmup, runs);
        report.Add($"tweens: {Running} looping, headless frame (median)", micros, "µs");
        report.Add($"tweens: {Running} looping, allocated per steady frame", bytes, "B");
    }

    private static void Churn(BenchReport report, int warmup, int runs)
    {
        var host = new HeadlessHost(seed: 4);
        var movers = new Transform[StartsPerFrame];
        for (int i = 0; i < movers.Length; i++) movers[i] = new GameObject("pad").transform;
        var cameras = new Camera[RestartsPerFrame];
        for (int i = 0; i < cameras.Length; i++) cameras[i] = new GameObject("camera").AddComponent<Camera>();
        int frame = 0;

        void Step()
        {
            // Short moves that finish a few frames later, their callbacks cached by the caller.
            for (int i = 0; i < movers.Length; i++)
                movers[i].DOLocalMoveY((frame & 1) == 0 ? -0.1f : 0f, 0.05f).SetEase(Ease.Linear).OnComplete(s_onComplete);
            // Framing calls repeated every frame: kill the last one, start a delayed one that never gets going.
            for (int i = 0; i < cameras.Length; i++)
            {
                cameras[i].DOKill();
                cameras[i].DOFieldOfView(39f, 3f).SetDelay(2f);
                cameras[i].DOOrthoSize(9f, 3f).SetDelay(2f);
            }
            frame++;
            host.Step();
        }

        int started = StartsPerFrame + 2 * RestartsPerFrame;
        Settle(Step, warmup);
        var (micros, bytes) = BenchReport.Measure(Step, warmup, runs);
        report.Add($"tweens: churn, {started} started per frame, frame (median)", micros, "µs");
        report.Add("tweens: churn, allocated per tween started", bytes / started, "B");
        report.Add("tweens: churn, running at the end", host.World.Tweens.Count, "tweens");
    }
}
