/*
 * Fixes the behaviour of PriorityEvent and its one-argument form: higher priorities first, ties in
 * subscription order, and a walk over the live list rather than a snapshot. That last rule decides
 * what happens when a callback subscribes, unsubscribes or disposes during Invoke. The final test
 * covers the static events of EventManager, whose subscribers would outlive the test, so it resets
 * them in a finally block.
 */
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class PriorityEventTests
{
    [Fact]
    public void Higher_priorities_run_first_and_equal_ones_in_subscription_order()
    {
        var calls = new List<string>();
        var e = new PriorityEvent();
        e.Subscribe(() => calls.Add("A"), 0);
        e.Subscribe(() => calls.Add("B"), 5);
        e.Subscribe(() => calls.Add("C"), 0);
        e.Subscribe(() => calls.Add("D"), 5);
        e.Subscribe(() => calls.Add("E"), -3);
        e.Invoke();
        Assert.Equal(["B", "D", "A", "C", "E"], calls);
    }

    [Fact]
    public void A_callback_subscribed_twice_runs_twice_and_one_unsubscribe_removes_both()
    {
        int n = 0;
        var e = new PriorityEvent<int>();
        // The delegate is kept in a variable because Unsubscribe has to be given the same one. It
        // then removes both entries, although their priorities differ.
        Action<int> add = v => n += v;
        e.Subscribe(add, 0);
        e.Subscribe(add, 9);
        e.Invoke(2);
        Assert.Equal(4, n);

        e.Unsubscribe(add);
        e.Unsubscribe(_ => { }); // not subscribed: ignored
        e.Invoke(2);
        Assert.Equal(4, n);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void Unsubscribing_itself_during_invoke_skips_the_next_entry_in_that_invoke_only()
    {
        var calls = new List<string>();
        var e = new PriorityEvent();
        Action? self = null;
        self = () => { calls.Add("self"); e.Unsubscribe(self!); };
        e.Subscribe(self);
        e.Subscribe(() => calls.Add("behind"));
        // Removing entry 0 during its own call moves "behind" into slot 0, while the walk goes on
        // to slot 1 and finds the end.
        e.Invoke();
        Assert.Equal(["self"], calls);
        e.Invoke();
        Assert.Equal(["self", "behind"], calls);
    }

    [Fact]
    public void Subscribing_during_invoke_counts_at_once_on_the_live_list()
    {
        var calls = new List<string>();
        var e = new PriorityEvent();
        bool added = false;
        e.Subscribe(() =>
        {
            calls.Add("first");
            // The callback runs twice in this invoke. Without the guard each run would put another
            // entry in front and push the callback back again, without end.
            if (added) return;
            added = true;
            e.Subscribe(() => calls.Add("low"), -1);   // behind: runs in this invoke
            e.Subscribe(() => calls.Add("high"), 10);  // in front: "first" moves back and runs again
        }, 0);
        e.Invoke();
        // After the first call the list is high, first, low. The walk continues at index 1, so
        // "first" repeats, "low" follows, and "high" has to wait for the next invoke.
        Assert.Equal(["first", "first", "low"], calls);
    }

    [Fact]
    public void Disposing_during_invoke_stops_the_walk_and_the_event_stays_usable()
    {
        var calls = new List<string>();
        var e = new PriorityEvent();
        e.Subscribe(() => { calls.Add("a"); e.Dispose(); });
        e.Subscribe(() => calls.Add("b"));
        e.Invoke();
        Assert.Equal(["a"], calls);

        // Invoking the disposed event does nothing and does not throw, and the subscription after
        // it works as on a new event.
        e.Invoke();
        e.Subscribe(() => calls.Add("c"));
        e.Invoke();
        Assert.Equal(["a", "c"], calls);
    }

    [Fact]
    public void A_failing_callback_reaches_the_caller_and_skips_the_rest()
    {
        var calls = new List<string>();
        var e = new PriorityEvent<EndGameStatus>();
        e.Subscribe(_ => throw new InvalidOperationException("boom"), 1);
        // The default priority must not exceed 1, or this callback would run before the throwing
        // one and the log would not be empty.
        e.Subscribe(s => calls.Add(s.win.ToString()));
        Assert.Throws<InvalidOperationException>(() => e.Invoke(new EndGameStatus(true)));
        Assert.Empty(calls);
    }

    [Fact]
    public void Reset_empties_both_global_events_until_someone_subscribes_again()
    {
        var calls = new List<string>();
        try
        {
            EventManager.OnStartGame.Subscribe(() => calls.Add("start"));
            EventManager.OnEndGame.Subscribe(s => calls.Add("end " + s.win));
            // Invoked once before the reset to show that the subscription worked, so the silence
            // afterwards is due to Reset.
            EventManager.OnEndGame.Invoke(new EndGameStatus(true));
            EventManager.Reset();
            EventManager.OnStartGame.Invoke();
            EventManager.OnEndGame.Invoke(new EndGameStatus(false));
            Assert.Equal(["end True"], calls);

            EventManager.OnStartGame.Subscribe(() => calls.Add("again"));
            EventManager.OnStartGame.Invoke();
            Assert.Equal(["end True", "again"], calls);
        }
        finally { EventManager.Reset(); }
    }
}
