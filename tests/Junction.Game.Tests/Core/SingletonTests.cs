/*
 * Covers how Singleton finds, initialises and reports its instance. Instance may be read from
 * another component's Awake before the manager's own hook has run, and AwakeSingletone must still
 * run just once. A plain second instance is reported and left in the scene, whereas a copy under a
 * persistent GlobalObject root is destroyed without an error. Once an instance has been destroyed,
 * the next scene's instance takes over.
 */
using Junction.Engine.Logging;
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class SingletonTests
{
    public sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// A counter rather than a flag, so that a second initialisation would show as well as a
        /// missing one.
        /// </summary>
        public int Initialised;
        protected override void AwakeSingletone() => Initialised++;
    }

    /// <summary>
    /// A type of its own, so that no Manager from another test can count as its instance.
    /// </summary>
    public sealed class Lonely : Singleton<Lonely>;

    sealed class EarlyCaller : SceneComponent
    {
        public Manager? Seen;
        protected override void Awake() => Seen = Manager.Instance;
    }

    [Fact]
    public void Reached_from_another_creation_hook_first_it_is_initialised_once_and_stays_silent_later()
    {
        using var t = new TestHost();
        var callerNode = new SceneNode("caller");
        var caller = callerNode.AddComponent<EarlyCaller>();
        var managerNode = new SceneNode("manager");
        var manager = managerNode.AddComponent<Manager>();
        // The order matters: the caller comes first in the batch, so its Awake asks for the
        // manager before the manager has been woken.
        t.Host.AddAll([callerNode, managerNode]);

        Assert.Same(manager, caller.Seen);
        Assert.Equal(1, manager.Initialised);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Existence_test_never_searches_and_a_missing_instance_is_reported_on_every_lookup()
    {
        using var t = new TestHost();
        var node = new SceneNode("off");
        // Switched off before it is added, so the component is in the scene but a lookup does not
        // find it.
        node.SetActive(false);
        node.AddComponent<Lonely>();
        t.Host.Add(node);

        Assert.False(Lonely.InstanceIsNotNull);
        Assert.Empty(t.Log.Entries);

        Assert.Null(Lonely.Instance);
        // The failed lookup is not remembered: each read searches and reports again, hence two
        // errors.
        Assert.Null(Lonely.Instance);
        var expected = $"Singleton of type {typeof(Lonely).FullName} not contains in scene";
        Assert.Equal(2, t.Errors.Count(e => e.Message == expected));
    }

    [Fact]
    public void A_second_instance_outside_a_persistent_root_is_reported_and_not_initialised()
    {
        using var t = new TestHost();
        var first = t.Add<Manager>("first");
        var second = t.Add<Manager>("second");

        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, first.Initialised);
        Assert.Equal(0, second.Initialised);
        var error = Assert.Single(t.Errors);
        Assert.Equal("Dublicated singleton instance T", error.Message);
        // The message is a fixed text that names no type, so the context is what leads to the
        // surplus component.
        Assert.Same(second, error.Context);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Reloading_a_scene_with_a_persistent_root_keeps_its_singleton_and_drops_the_copy()
    {
        using var t = new TestHost();
        var managers = new List<Manager>();
        // The builder runs on each load, so managers[0] is the surviving instance and managers[1]
        // the copy.
        t.Host.RegisterScene(0, host =>
        {
            var root = new SceneNode("Global");
            root.AddComponent<GlobalObject>();
            var child = new SceneNode("manager");
            managers.Add(child.AddComponent<Manager>());
            child.SetParent(root);
            host.Add(root);
        });

        t.Host.LoadSceneNow(0);
        t.Step();
        t.Host.LoadScene(0);
        // The steps let the reload and the removal of the copy finish before anything is checked.
        t.Step(2);

        Assert.Equal(2, managers.Count);
        Assert.Same(managers[0], Manager.Instance);
        Assert.Equal(1, managers[0].Initialised);
        // The copy must go before its AwakeSingletone runs, and for the same reason no duplicate
        // error may appear.
        Assert.Equal(0, managers[1].Initialised);
        Assert.True(managers[1].IsDestroyed);
        Assert.Single(t.Host.Roots, r => r.Name == "Global");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_singleton_destroyed_with_its_scene_is_replaced_by_the_next_scenes_instance()
    {
        using var t = new TestHost();
        var managers = new List<Manager>();
        t.Host.RegisterScene(0, host =>
        {
            var node = new SceneNode("manager");
            managers.Add(node.AddComponent<Manager>());
            host.Add(node);
        });

        t.Host.LoadSceneNow(0);
        var first = managers[0];
        t.Host.Destroy(first.Node);
        t.Step();
        // The test still holds a reference to the old component, so this must report a destroyed
        // instance as absent although the object itself is not null.
        Assert.False(Manager.InstanceIsNotNull);

        t.Host.LoadSceneNow(0);
        Assert.Same(managers[1], Manager.Instance);
        Assert.Equal(1, managers[1].Initialised);
        Assert.Empty(t.Errors);
    }
}
