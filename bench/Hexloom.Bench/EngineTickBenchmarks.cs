/*
 * Times one world tick under a constant load. Setup fills the world with spinners, endless tweens
 * and endless routines, then ticks it until they are under way, so Tick measures steady running
 * and not start-up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexloom.Engine;

namespace Hexloom.Bench;

/// <summary>One headless frame of a busy world: 2,000 updating behaviours, 500 tweens and 500 routines, all running.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineTickBenchmarks
{
    private World _world = null!;

    public sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    public sealed class Waiter : Behaviour
    {
        private static readonly WaitForSeconds Wait = new(0.05f);
        public int Ticks;
        public bool UseTimedWait;
        protected override void Start() => StartRoutine(Loop());

        private IEnumerator<object?> Loop()
        {
            while (true)
            {
                Ticks++;
                // The timed wait of 0.05 s is about three frames of 1/60 s. Timed waiters share
                // one wait object, so a yield creates no new one.
                yield return UseTimedWait ? Wait : null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < 2000; i++)
            _world.CreateObject("spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < 500; i++)
        {
            var t = _world.CreateObject("tweened" + i).Transform;
            // Loops of -1 keep the tweens running, and durations from 0.5 to 0.999 s spread out
            // their turning points.
            t.DoMove(new Vector3(i, 1, 0), 0.5f + i * 0.001f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 500; i++)
            _world.CreateObject("waiter" + i).AddComponent<Waiter>().UseTimedWait = (i & 1) == 1;
        // Warm up: starts run, routines begin, pools and lists reach their steady size.
        for (int i = 0; i < 120; i++) _world.Tick(1f / 60f);
        // A tween or routine that ended or never began would make the tick cheaper, so both counts
        // are checked before measuring.
        if (_world.Tweens.RunningCount != 500 || _world.Routines.RunningCount != 500)
            throw new InvalidOperationException($"setup: {_world.Tweens.RunningCount} tweens, {_world.Routines.RunningCount} routines");
    }

    [Benchmark]
    public void Tick() => _world.Tick(1f / 60f);
}
