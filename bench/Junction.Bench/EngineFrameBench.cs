using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using R3;

namespace Junction.Bench;

/// <summary>
/// One engine frame over a scene of many nodes, each with an update hook, a running tween and a pending
/// timer: the steady state of a running level. "PerNode" divides the frame by the node count.
/// The busy variant adds, per node, an interval that fires every 15 frames (bound to the node) and a
/// routine that waits a frame at a time. The goal for both: no bytes allocated per steady frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    const float Delta = 1f / 60f;

    [Params(1000)]
    public int Nodes;

    [Params(false, true)]
    public bool Busy;

    GameHost _host = null!;

    sealed class Mover : SceneComponent
    {
        public float Travelled;
        protected override void Update() => Travelled += Host.Time.DeltaTime * Node.LocalPosition.Z;
    }

    sealed class Ticker : SceneComponent
    {
        public int Ticks, Steps;
    }

    static IEnumerator EveryFrame(Ticker t)
    {
        while (true)
        {
            t.Steps++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = Build(Nodes, Busy);
        var perFrame = MeasureAllocatedBytesPerFrame(_host, 20_000);
        Console.WriteLine($"// GC.GetAllocatedBytesForCurrentThread: {perFrame:0.###} B per steady frame over 20000 frames ({Nodes} nodes, busy={Busy})");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    public static GameHost Build(int nodes, bool busy)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        for (int i = 0; i < nodes; i++)
        {
            var node = host.CreateNode("node");
            node.LocalPosition = new Vector3(i % 10, 0, i / 10);
            node.AddComponent(new Mover());
            host.Tweens.Move(node, node.LocalPosition + new Vector3(0, 0, 1000), 1e6f);
            host.Timers.After(1e6).TakeUntilDisable(node).Subscribe(_ => { });
            if (busy)
            {
                var ticker = node.AddComponent(new Ticker());
                host.Timers.Interval(0.25).TakeUntilDisable(node).Subscribe(ticker, static (_, t) => t.Ticks++);
                ticker.StartRoutine(EveryFrame(ticker));
            }
        }
        // Past the start pass and the first-frame growth of every list.
        for (int i = 0; i < 120; i++) host.Step(Delta);
        return host;
    }

    public static double MeasureAllocatedBytesPerFrame(GameHost host, int frames)
    {
        for (int i = 0; i < 100; i++) host.Step(Delta);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step(Delta);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    [Benchmark]
    public void Frame() => _host.Step(Delta);

    [Benchmark(OperationsPerInvoke = 1000)]
    public void PerNode() => _host.Step(Delta);
}
