/*
 * Tests two things that run inside a GameHost: animator clips driven by bools, and pools that hand
 * out and take back scene nodes. The animator test steps the host by hand and counts the clip's
 * callbacks, so its numbers follow from step length and blend time. The pool tests use a probe
 * component that counts its hooks, which tells a newly built node from a reused one. They also
 * check that a scene load leaves no dead node in a pool.
 */
using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Hosting;
using Junction.Engine.Pools;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Rendering;

public class AnimatorTests
{
    [Fact]
    public void Bools_by_name_and_by_id_are_the_same_parameter()
    {
        var a = new Animator();
        int walk = Animator.StringToHash("Walk");
        Assert.Equal(walk, Animator.StringToHash("Walk"));
        Assert.NotEqual(walk, Animator.StringToHash("Run"));
        Assert.False(a.GetBool("Walk"));
        a.SetBool("Walk", true);
        // Written by name and read by id, then the other way round below, so both routes must
        // reach the same stored value.
        Assert.True(a.GetBool(walk));
        a.SetBool(walk, false);
        Assert.False(a.GetBool("Walk"));
    }

    [Fact]
    public void A_bound_clip_plays_while_its_bool_is_true_fades_to_rest_and_stops_with_the_animator()
    {
        using var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        var man = new SceneNode("man");
        var leg = new SceneNode("leg");
        leg.SetParent(man, false);
        var animator = man.AddComponent<Animator>();
        // With steps of 0.05 the weight moves by half in each step, so a full fade takes two
        // steps.
        animator.BlendTime = 0.1f;
        int calls = 0;
        float lastWeight = -1;
        animator.Bind("Walk", (an, t, w) =>
        {
            calls++;
            lastWeight = w;
            // The angle is scaled by the weight, so the final call at weight 0 puts the leg back
            // at rest. Without that call it would stay at its last angle.
            leg.LocalEulerAngles = new Vector3(30f * w * MathF.Sin(t * 8f), 0, 0);
        });
        host.Add(man);

        host.Step(0.05f);
        Assert.Equal(0, calls); // idle while the bool is false

        animator.SetBool("Walk", true);
        for (int i = 0; i < 5; i++) host.Step(0.05f);
        Assert.Equal(5, calls);
        Assert.Equal(1f, lastWeight);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);

        animator.SetBool("Walk", false);
        for (int i = 0; i < 5; i++) host.Step(0.05f);
        Assert.Equal(0f, lastWeight);
        Assert.Equal(7, calls); // two frames fading out, the last at weight 0, then quiet
        Assert.True(Quaternion.Dot(Quaternion.Identity, leg.LocalRotation) > 0.99999f);

        animator.SetBool("Walk", true);
        // The bool has just been set to true, so only the disabled animator can explain why the
        // count stays at 7.
        animator.Enabled = false; // a ragdoll took over
        host.Step(0.05f);
        Assert.Equal(7, calls);
    }
}

public class ObjectPoolTests
{
    /// <summary>
    /// Counts its hooks so a test can tell a first activation from a later one: Awake runs once in
    /// a node's life, OnEnable at each activation.
    /// </summary>
    sealed class Probe : SceneComponent
    {
        public int Awakes, Enables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// The template is shared by the tests, but its factory builds a new node on each call, so no
    /// node passes from one host to another.
    /// </summary>
    static readonly Template Coin = new("Coin", () =>
    {
        var n = new SceneNode("Coin");
        n.AddComponent<Probe>();
        return n;
    });

    static readonly Template Gem = new("Gem", () => new SceneNode("Gem"));

    [Fact]
    public void Spawned_nodes_come_inactive_and_despawned_ones_are_reused()
    {
        using var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        var pools = ObjectPools.Of(host);

        var a = pools.Spawn("CoinsPool", Coin);
        Assert.False(a.ActiveSelf);
        Assert.Same(host, a.Host);
        Assert.Equal(0, a.GetComponent<Probe>()!.Awakes); // waits for the caller
        a.SetActive(true);
        Assert.Equal(1, a.GetComponent<Probe>()!.Awakes);

        var b = pools.Spawn("CoinsPool", Coin);
        // The first coin is still in use, so the pool has to build a second one.
        Assert.NotSame(a, b);
        pools.Despawn("CoinsPool", a);
        pools.Despawn("CoinsPool", a); // twice is once
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, pools.CountIdle("CoinsPool"));
        // An idle node is parked under a node named after its pool.
        Assert.Equal("CoinsPool", a.Parent!.Name);

        Assert.Equal("Gem", pools.Spawn("CoinsPool", Gem).Name); // another kind is built, not handed the coin
        var again = pools.Spawn("CoinsPool", Coin);
        Assert.Same(a, again);
        again.SetActive(true);
        Assert.Equal(1, again.GetComponent<Probe>()!.Awakes);
        Assert.Equal(2, again.GetComponent<Probe>()!.Enables);
        // Two coins and one gem were built; handing the first coin out again adds nothing to the
        // count.
        Assert.Equal(3, pools.CountCreated("CoinsPool"));

        pools.Prewarm("CoinsPool", Coin, 4);
        // Nothing was idle before this, as the only returned coin is out again, so the four idle
        // coins are new.
        Assert.Equal(4, pools.CountIdle("CoinsPool"));
    }

    [Fact]
    public void A_scene_load_empties_the_pools_safely()
    {
        using var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        host.RegisterScene(0, _ => { });
        host.LoadSceneNow(0);
        var pools = ObjectPools.Of(host);
        var flying = pools.Spawn("CoinsPool", Coin);
        var idle = pools.Spawn("CoinsPool", Coin);
        pools.Despawn("CoinsPool", idle);

        host.LoadScene(0);
        // The requested load is done by the end of this step, so the nodes are checked only after
        // it.
        host.Step(0.016f);
        Assert.False(flying.IsAlive());
        Assert.False(idle.IsAlive());
        Assert.Equal(0, pools.CountIdle("CoinsPool"));

        pools.Despawn("CoinsPool", flying); // a coin of the old scene: ignored
        var fresh = pools.Spawn("CoinsPool", Coin);
        Assert.True(fresh.IsAlive());
        // The node that idle objects are parked under belonged to the old scene, so the pool must
        // have a live parent again as well.
        Assert.True(fresh.Parent.IsAlive());
        Assert.NotSame(idle, fresh);
    }
}
