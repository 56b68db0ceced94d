using System.Collections;
using BenchmarkDotNet.Attributes;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Tasks;

namespace Playhouse.Engine.Benchmarks;

/// <summary>The loop's own cost per frame: many objects with one behaviour each, and many waiting tasks.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup(Target = nameof(FrameWithBehaviours))]
    public void SetupBehaviours()
    {
        _host = new HeadlessHost(1f / 60f);
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("o" + i).AddComponent<Counter>();
        }

        _host.Step(2);
    }

    [GlobalSetup(Target = nameof(FrameWithWaitingTasks))]
    public void SetupTasks()
    {
        _host = new HeadlessHost(1f / 60f);
        var owner = new SceneObject("owner").AddComponent<Counter>();
        for (var i = 0; i < Count; i++)
        {
            owner.StartTask(Forever(i % 3));
        }

        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame with <see cref="Count"/> objects whose behaviour updates.</summary>
    [Benchmark]
    public void FrameWithBehaviours() => _host.Loop.Tick(1f / 60f);

    /// <summary>One frame resuming <see cref="Count"/> tasks (a mix of next-frame, timed and condition waits).</summary>
    [Benchmark]
    public void FrameWithWaitingTasks() => _host.Loop.Tick(1f / 60f);

    private static IEnumerator Forever(int kind)
    {
        var n = 0;
        while (true)
        {
            n++;
            yield return kind switch
            {
                0 => null,
                1 => Wait.Seconds(0.01f),
                _ => Wait.Until(() => n % 2 == 0 || true),
            };
        }
    }

    public sealed class Counter : Behaviour
    {
        public int Ticks { get; private set; }

        protected override void OnUpdate() => Ticks++;
    }
}
