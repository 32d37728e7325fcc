/*
 * Covers ValueObservable, which notifies on assignment, and PrefsValue, which puts such an
 * observable in front of a prefs store. Loading is lazy: the first read of Value fetches from the
 * store and notifies, and later reads use the held value. An assignment sets the value, notifies
 * and only then writes. GetObservable reaches the observable without loading anything. Tests that
 * pass their own store need no host, while a PrefsValue without one uses the running host's store.
 */
using Junction.Engine.Prefs;
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class ValueTests
{
    /// <summary>An in-memory store that counts reads and writes.</summary>
    sealed class CountingStore : MemoryPrefsStore, IPrefsStore
    {
        public int Reads, Writes;
        /// <summary>
        /// These explicit versions count only calls made through IPrefsStore, as PrefsValue makes
        /// them. Calls on a CountingStore variable reach the base methods uncounted, so a test can
        /// seed and inspect the store without changing the counts. Naming IPrefsStore again on the
        /// class is what lets them replace the base's implementation.
        /// </summary>
        int IPrefsStore.GetInt(string key, int d) { Reads++; return GetInt(key, d); }
        float IPrefsStore.GetFloat(string key, float d) { Reads++; return GetFloat(key, d); }
        string IPrefsStore.GetString(string key, string d) { Reads++; return GetString(key, d); }
        void IPrefsStore.SetInt(string key, int v) { Writes++; SetInt(key, v); }
        void IPrefsStore.SetFloat(string key, float v) { Writes++; SetFloat(key, v); }
        void IPrefsStore.SetString(string key, string v) { Writes++; SetString(key, v); }
    }

    [Fact]
    public void Every_assignment_notifies_even_the_same_value_and_reset_keeps_the_value()
    {
        var o = new ValueObservable<int>(5);
        int calls = 0;
        o.Subscribe(() => calls++);
        o.Subscribe(() => calls++);
        // The value is already 5, so both subscribers being called proves that there is no
        // equality check.
        o.Value = 5;
        Assert.Equal(2, calls);

        // Reset drops the subscribers only: the next assignment is stored, but nobody is told.
        o.Reset();
        o.Value = 6;
        Assert.Equal(2, calls);
        Assert.Equal(6, o.Value);
    }

    [Fact]
    public void Unsubscribe_removes_the_latest_occurrence_only()
    {
        var o = new ValueObservable<int>(0);
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        o.Subscribe(a);
        o.Subscribe(b);
        o.Subscribe(a);
        // The list is a, b, a. Removing the last a leaves a, b, whereas removing the first would
        // leave b, a.
        o.UnSubscribe(a);
        o.UnSubscribe(() => { });
        o.Value = 1;
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Changes_during_a_pass_count_from_the_next_one_and_a_nested_assignment_runs_inside()
    {
        var o = new ValueObservable<int>(0);
        var seen = new List<string>();
        Action late = () => seen.Add("late");
        o.Subscribe(() =>
        {
            seen.Add("first " + o.Value);
            // The nested assignment calls this subscriber again with 2. Without the check it would
            // subscribe and assign endlessly.
            if (o.Value == 1)
            {
                o.Subscribe(late);
                o.Value = 2;
            }
        });
        o.Subscribe(() => seen.Add("second " + o.Value));
        // The outer pass keeps the two subscribers it began with, so it does not call "late". Its
        // "second" reads the value at that moment, which is already 2, and so "second 2" appears
        // twice.
        o.Value = 1;
        // Inner pass (for 2) runs with the list as it was then, including the newly added "late".
        Assert.Equal(["first 1", "first 2", "second 2", "late", "second 2"], seen);
    }

    [Fact]
    public void A_failing_subscriber_ends_the_pass_the_value_stays_and_the_store_is_not_written()
    {
        var store = new MemoryPrefsStore();
        var p = new PrefsValue<int>("CoinsCount", 0, store);
        int after = 0;
        p.GetObservable().Subscribe(() => throw new InvalidOperationException("widget failed"));
        p.GetObservable().Subscribe(() => after++);
        Assert.Throws<InvalidOperationException>(() => p.Value = 7);
        // The value is set before the subscribers run and the store is written after them, so the
        // exception leaves 7 in memory and no key in the store.
        Assert.Equal(7, p.GetObservable().Value);
        Assert.Equal(0, after);
        Assert.False(store.HasKey("CoinsCount"));
    }

    [Fact]
    public void An_absent_key_reads_its_default_and_nothing_is_written_until_assigned()
    {
        var store = new CountingStore();
        var p = new PrefsValue<int>("CurrentLevel", 3, store);
        // Reading an absent key returns the default without writing it back.
        Assert.Equal(3, p.Value);
        Assert.False(store.HasKey("CurrentLevel"));
        Assert.Equal(0, store.Writes);

        p.Value = 4;
        Assert.Equal(4, store.GetInt("CurrentLevel"));
    }

    [Fact]
    public void The_store_is_read_once_and_only_the_first_read_notifies()
    {
        var store = new CountingStore();
        store.SetInt("CoinsCount", 40);
        var p = new PrefsValue<int>("CoinsCount", 0, store);
        int calls = 0;
        p.GetObservable().Subscribe(() => calls++);
        // Going through the observable does not load, so it still shows the default 0 and not the
        // stored 40.
        Assert.Equal(0, p.GetObservable().Value); // not loaded yet

        Assert.Equal(40, p.Value);
        Assert.Equal(40, p.Value);
        Assert.Equal(1, store.Reads);
        // The single notification comes from the load itself, which is how earlier subscribers
        // learn of the 40.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_assignment_before_the_first_read_is_read_back_and_notified_again()
    {
        var store = new CountingStore();
        var p = new PrefsValue<int>("Improvement0Level", 0, store);
        int calls = 0;
        p.GetObservable().Subscribe(() => calls++);
        // Assigning does not count as loading. It notifies once and writes 2, then the first read
        // fetches that 2 from the store and notifies a second time.
        p.Value = 2;
        Assert.Equal(2, p.Value);
        Assert.Equal(2, calls);
        Assert.Equal(1, store.Reads);
    }

    /// <summary>
    /// A null row means that the key is absent, the only case in which the default counts. A stored
    /// 2 gives false even when the default is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void A_bool_is_true_exactly_when_the_stored_integer_is_1(int? stored, bool defaultValue, bool expected)
    {
        var store = new MemoryPrefsStore();
        if (stored is int s) store.SetInt("flag", s);
        Assert.Equal(expected, new PrefsValue<bool>("flag", defaultValue, store).Value);
    }

    [Fact]
    public void Each_supported_type_round_trips_through_its_store_row_and_others_stay_in_memory()
    {
        var store = new MemoryPrefsStore();
        new PrefsValue<float>("f", 0f, store).Value = 1.5f;
        new PrefsValue<string>("s", "", store).Value = "hi";
        new PrefsValue<bool>("b", false, store).Value = true;
        // A double has no row in the store: 2.5 stays in this object, no key appears, and a new
        // PrefsValue starts from its own default, 9.0.
        new PrefsValue<double>("d", 0, store).Value = 2.5;
        Assert.Equal(1.5f, store.GetFloat("f"));
        Assert.Equal("hi", store.GetString("s"));
        Assert.Equal(1, store.GetInt("b"));
        Assert.False(store.HasKey("d"));

        // New objects are needed here, because the ones that wrote the values already hold them in
        // memory.
        Assert.Equal(1.5f, new PrefsValue<float>("f", 0f, store).Value);
        Assert.Equal("hi", new PrefsValue<string>("s", "", store).Value);
        Assert.True(new PrefsValue<bool>("b", false, store).Value);
        Assert.Equal(9.0, new PrefsValue<double>("d", 9.0, store).Value);
    }

    [Fact]
    public void Without_a_store_argument_the_running_hosts_store_is_used()
    {
        using var t = new TestHost();
        t.Prefs.SetInt("RandomLevel", 2);
        // With no store passed, the host has to be running already, and both the read and the
        // write go to its prefs.
        var p = new PrefsValue<int>("RandomLevel", 0);
        Assert.Equal(2, p.Value);
        p.Value = 5;
        Assert.Equal(5, t.Prefs.GetInt("RandomLevel"));
    }

    /// <summary>
    /// Keys are the name, an underscore and the position from 0. A zero or negative count gives an
    /// empty array instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Level_0", "Level_1", "Level_2" })]
    [InlineData(0, new string[0])]
    [InlineData(-2, new string[0])]
    public void CreateArray_names_its_keys_by_position(int count, string[] keys)
    {
        var store = new MemoryPrefsStore();
        var values = PrefsValue<int>.CreateArray("Level", 7, count);
        Assert.Equal(keys, values.Select(v => v.Key));
        // Creating the values loads none of them, so the array can be built without a running
        // host.
        Assert.All(values, v => Assert.False(v.IsLoaded));
    }
}
