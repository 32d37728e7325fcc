/*
 * Checks which event fields an EventableComponent owns and that destroying it empties those and no
 * others. Base and Owner declare events of differing visibility and type, and accessor methods let
 * the test reach the hidden ones. The destruction test subscribes one handler to each event,
 * destroys the node and steps the host, after which a count of 0 means owned and 1 means left
 * alone.
 */
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class EventableComponentTests
{
    public sealed class OtherEvent : PriorityEvent;

    public class Base : EventableComponent
    {
        public PriorityEvent BasePublic = new();
        protected PriorityEvent<int> BaseProtected = new();
        private PriorityEvent basePrivate = new();
        public PriorityEvent BaseProperty { get; } = new();
        public PriorityEvent BasePrivateFieldOf() => basePrivate;
        public PriorityEvent<int> BaseProtectedOf() => BaseProtected;
    }

    public sealed class Owner : Base
    {
        private PriorityEvent own = new();
        internal PriorityEvent<string> OwnGeneric = new();
        public GlobalEvent Global = new();
        public GlobalEvent<int> GlobalGeneric = new();
        public OtherEvent Sub = new();
        /// <summary>
        /// Never assigned, so destruction has to cope with a null event.
        /// </summary>
        public PriorityEvent? Empty;
        public readonly List<string> Hooks = new();
        public PriorityEvent Own => own;
        protected override void AwakeEventable() => Hooks.Add("awake");
        /// <summary>
        /// Recording the count inside the hook proves the order: it reads 0 only if the events were
        /// emptied before the hook ran.
        /// </summary>
        protected override void OnDestroyEventable() => Hooks.Add("destroy, own has " + own.Count);
    }

    [Fact]
    public void Destruction_empties_exactly_the_owned_events_then_calls_the_hook()
    {
        using var t = new TestHost();
        var o = t.Add<Owner>("owner");
        Action a = () => { };
        Action<int> ai = _ => { };
        Action<string> astr = _ => { };
        foreach (var e in new PriorityEvent[] { o.BasePublic, o.BasePrivateFieldOf(), o.BaseProperty, o.Own, o.Global, o.Sub }) e.Subscribe(a);
        o.BaseProtectedOf().Subscribe(ai);
        o.GlobalGeneric.Subscribe(ai);
        o.OwnGeneric.Subscribe(astr);

        t.Host.Destroy(o.Node);
        // The results are read after a step, which gives the host a frame to carry out the
        // destruction.
        t.Step();

        // Owned: the class's own fields of any visibility and the bases' non-private ones.
        Assert.Equal(0, o.BasePublic.Count);
        Assert.Equal(0, o.BaseProtectedOf().Count);
        Assert.Equal(0, o.BaseProperty.Count);
        Assert.Equal(0, o.Own.Count);
        Assert.Equal(0, o.OwnGeneric.Count);
        // Not owned: a base's private field, global events and other subclasses.
        Assert.Equal(1, o.BasePrivateFieldOf().Count);
        Assert.Equal(1, o.Global.Count);
        Assert.Equal(1, o.GlobalGeneric.Count);
        Assert.Equal(1, o.Sub.Count);
        Assert.Equal(["awake", "destroy, own has 0"], o.Hooks);
        Assert.Empty(t.Errors); // the never-set Empty field is passed over
    }

    [Fact]
    public void The_owned_set_is_found_once_per_type()
    {
        var first = EventableComponent.OwnedEventFields(typeof(Owner));
        // The same array instance must come back, so the lookup's result is cached per type and
        // callers must not change it.
        Assert.Same(first, EventableComponent.OwnedEventFields(typeof(Owner)));
        // own, OwnGeneric, Empty + BasePublic, BaseProtected, BaseProperty
        Assert.Equal(6, first.Length);
        // A type owns its own private fields too: BasePublic, BaseProtected, basePrivate, BaseProperty
        Assert.Equal(4, EventableComponent.OwnedEventFields(typeof(Base)).Length);
    }
}
