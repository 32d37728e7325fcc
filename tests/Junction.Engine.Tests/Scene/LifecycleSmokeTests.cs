using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using R3;

namespace Junction.Engine.Tests.Scene;

public class LifecycleSmokeTests
{
    sealed class Probe : SceneComponent
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_frame_end()
    {
        using var host = new GameHost();
        var node = new SceneNode("a");
        var p = node.AddComponent<Probe>();
        host.Add(node);
        host.Step(0.016f);
        host.Destroy(node);
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, p.Calls);
        host.Step(0.016f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "destroy" }, p.Calls);
        Assert.False(node.IsAlive());
    }

    [Fact]
    public void Scaled_timer_stretches_with_time_scale()
    {
        using var host = new GameHost();
        host.Time.TimeScale = 0.4f;
        bool fired = false;
        host.Timers.After(1.2).Subscribe(_ => fired = true);
        double real = 0;
        while (!fired && real < 10) { host.Step(0.01f); real += 0.01; }
        Assert.InRange(real, 2.99, 3.02);
    }
}
