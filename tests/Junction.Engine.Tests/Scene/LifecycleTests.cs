using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Scene;
using Junction.Engine.Tests.Support;

namespace Junction.Engine.Tests.Scene;

public class LifecycleTests
{
    const float Frame = 0.02f; // one fixed step per frame at the default fixed step

    static SceneNode NodeWith(List<string> journal, string label, out Probe probe)
    {
        var node = new SceneNode(label);
        probe = node.AddComponent(new Probe(journal, label));
        return node;
    }

    [Fact]
    public void Creation_then_enable_at_once_start_before_the_first_update_then_the_frame_order()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        host.AddAll([NodeWith(journal, "a", out _), NodeWith(journal, "b", out _)]);

        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable"], journal);

        journal.Clear();
        host.Step(Frame);
        Assert.Equal(["a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late"], journal);

        journal.Clear();
        host.Step(Frame);
        Assert.Equal(["a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late"], journal);
    }

    [Fact]
    public void A_node_made_during_an_update_starts_and_updates_from_the_next_frame()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var spawner = new SceneNode("spawner");
        spawner.AddComponent(new OnUpdate
        {
            Action = () =>
            {
                if (host.Time.FrameCount == 1) host.Add(NodeWith(journal, "late", out _));
            },
        });
        host.Add(spawner);

        host.Step(Frame);
        Assert.Equal(["late.awake", "late.enable"], journal);

        journal.Clear();
        host.Step(Frame);
        Assert.Equal(["late.start", "late.fixed", "late.update", "late.late"], journal);
    }

    [Fact]
    public void A_node_made_inactive_gets_its_creation_hook_on_first_activation()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var sleeper = NodeWith(journal, "sleeper", out _);
        sleeper.SetActive(false);
        var parent = new SceneNode("parent");
        parent.SetActive(false);
        NodeWith(journal, "child", out var child).SetParent(parent); // inactive through its parent
        host.AddAll([sleeper, parent]);
        host.Step(Frame);
        host.Step(Frame);
        Assert.Empty(journal);

        sleeper.SetActive(true);
        Assert.Equal(["sleeper.awake", "sleeper.enable"], journal);
        host.Step(Frame);
        Assert.Equal(["sleeper.awake", "sleeper.enable", "sleeper.start", "sleeper.fixed", "sleeper.update", "sleeper.late"], journal);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["child.awake", "child.enable"], journal);

        // A second activation is no second creation.
        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child.disable", "child.enable"], journal);
        Assert.True(child.IsActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_enabled_nor_started_until_it_is_switched_on()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var node = NodeWith(journal, "c", out var probe);
        probe.Enabled = false;
        host.Add(node);
        host.Step(Frame);
        Assert.Equal(["c.awake"], journal);

        probe.Enabled = true;
        host.Step(Frame);
        Assert.Equal(["c.awake", "c.enable", "c.start", "c.fixed", "c.update", "c.late"], journal);

        journal.Clear();
        probe.Enabled = false;
        host.Step(Frame);
        Assert.Equal(["c.disable"], journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_runs_every_disable_before_any_destroy()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var victim = NodeWith(journal, "victim", out var victimProbe);
        var child = NodeWith(journal, "child", out var childProbe);
        child.SetParent(victim);
        var killer = new SceneNode("killer");
        killer.AddComponent(new OnUpdate { Action = () => { if (host.Time.FrameCount == 2) host.Destroy(victim); } });
        host.AddAll([killer, victim]);
        host.Step(Frame);
        journal.Clear();

        host.Step(Frame);
        // Still there for the rest of the frame (its late update runs), then disabled and destroyed.
        Assert.Equal(
            ["victim.fixed", "child.fixed", "victim.update", "child.update", "victim.late", "child.late",
             "victim.disable", "child.disable", "victim.destroy", "child.destroy"], journal);
        Assert.False(victim.IsAlive());
        Assert.False(childProbe.IsAlive());
        Assert.False(victimProbe.IsActiveAndEnabled);
        Assert.DoesNotContain(victim, host.Roots);

        journal.Clear();
        host.Step(Frame);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_node_and_the_others_on_it()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var node = NodeWith(journal, "a", out var a);
        var b = node.AddComponent(new Probe(journal, "b"));
        host.Add(node);
        host.Step(Frame);
        journal.Clear();

        host.Destroy(a);
        Assert.True(a.IsAlive()); // until the end of the frame
        host.Step(Frame);

        Assert.Equal(["a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late", "a.disable", "a.destroy"], journal);
        Assert.False(a.IsAlive());
        Assert.True(node.IsAlive());
        Assert.Same(b, node.GetComponent<Probe>());
    }

    [Fact]
    public void A_scene_load_destroys_everything_but_the_persistent_root_and_builds_the_scene_afresh()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        int builds = 0;
        var built = new List<SceneNode>();
        host.RegisterScene(0, h =>
        {
            builds++;
            var level = NodeWith(journal, $"level{builds}", out _);
            NodeWith(journal, $"prop{builds}", out _).SetParent(level);
            h.Add(level);
            built.Add(level);
        });
        var keeper = NodeWith(journal, "keeper", out var keeperProbe);
        host.Add(keeper);
        host.MarkPersistent(keeper);

        host.LoadSceneNow(0);
        host.Step(Frame);
        var first = built[0];
        journal.Clear();

        host.LoadScene(0);
        Assert.True(host.IsSceneLoadPending);
        Assert.True(first.IsAlive()); // the load waits for the end of the frame
        host.Step(Frame);

        Assert.Equal(2, builds);
        Assert.False(first.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.Equal(["level1.disable", "prop1.disable", "level1.destroy", "prop1.destroy", "level2.awake", "level2.enable", "prop2.awake", "prop2.enable"],
            journal.Where(e => !e.StartsWith("keeper.", StringComparison.Ordinal) && !e.EndsWith(".fixed") && !e.EndsWith(".update") && !e.EndsWith(".late")));
        Assert.DoesNotContain("keeper.disable", journal);
        Assert.DoesNotContain("keeper.destroy", journal);
        Assert.Equal([keeper, built[1]], host.Roots);
        Assert.Equal(0, host.ActiveSceneIndex);
        Assert.Equal(2, host.LoadedSceneCount);

        // The persistent component keeps running; the new scene starts in the next frame.
        journal.Clear();
        host.Step(Frame);
        Assert.Contains("keeper.update", journal);
        Assert.Equal(["level2.start", "prop2.start"], journal.Where(e => e.EndsWith(".start")));
        Assert.True(keeperProbe.IsActiveAndEnabled);
    }

    [Fact]
    public void A_failing_hook_is_logged_with_its_component_and_the_frame_goes_on()
    {
        using var host = new GameHost();
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        var journal = new List<string>();
        var bad = new SceneNode("bad");
        var thrower = bad.AddComponent(new OnUpdate { Action = () => throw new InvalidOperationException("boom") });
        host.AddAll([bad, NodeWith(journal, "good", out _)]);

        host.Step(Frame);

        Assert.Contains("good.update", journal);
        var error = Assert.Single(sink.Errors);
        Assert.Contains("boom", error.Message);
        Assert.Same(thrower, error.Context);
    }

    [Fact]
    public void Instantiate_places_the_subtree_before_its_creation_hooks_run()
    {
        using var host = new GameHost();
        var parent = host.CreateNode("parent");
        parent.Position = new(10, 0, 0);
        System.Numerics.Vector3 seenInAwake = default;
        var template = new Template("thing", () =>
        {
            var n = new SceneNode("thing") { LocalPosition = new(1, 2, 3) };
            n.AddComponent(new Probe([], "thing") { OnHook = (p, hook) => { if (hook == "awake") seenInAwake = p.Node.Position; } });
            return n;
        });

        var atWorld = host.Instantiate(template, new System.Numerics.Vector3(0, 0, 5), null, parent);
        Assert.Equal(new(0, 0, 5), seenInAwake);
        Assert.Equal(new(0, 0, 5), atWorld.Position);
        Assert.Same(parent, atWorld.Parent);

        var keepsLocal = host.Instantiate(template, parent);
        Assert.Equal(new(11, 2, 3), seenInAwake);
        Assert.Equal(new(1, 2, 3), keepsLocal.LocalPosition);
    }
}
