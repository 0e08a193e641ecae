using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PirateCode.Engine;

namespace PirateCode.Bench.FrameLoop;

/// <summary>
/// One frame of the engine's loop with 5,000 objects of two components each (one moving its
/// object every frame, one reading it after the updates) and 1,000 running timed sequences.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Mover : Component
    {
        public float speed = 1f;

        protected internal override void Update()
            => transform.localPosition += new Vector3(0f, 0f, speed * Time.deltaTime);
    }

    private sealed class Watcher : Component
    {
        public float total;

        protected internal override void LateUpdate() => total += transform.localPosition.Z;
    }

    private sealed class Pulse : Component
    {
        private static readonly WaitForSeconds shortWait = new(0.05f);
        public int ticks;

        protected internal override void Start() => StartSequence(PulseSequence());

        private IEnumerator PulseSequence()
        {
            while (true)
            {
                ticks++;
                yield return null;
                yield return shortWait;
            }
        }
    }

    [Params(5000)]
    public int objects;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject("Object " + i);
            go.AddComponent<Mover>();
            go.AddComponent<Watcher>();
        }
        for (var i = 0; i < 1000; i++) new GameObject("Pulse " + i).AddComponent<Pulse>();
        host.Step(10); // past the first-run calls: steady state
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
