/*
 * Exercises the small helpers (truncation, colour packing, vector conversions, lookups, random
 * picks, observable subscriptions, scene-tree walks, time spans, caller names) and then the
 * read-only dictionary wrapper. The random-pick tests create a TestHost with a fixed seed first
 * and keep it alive for the whole test. The tree test works on the hierarchy built by Tree, whose
 * layout and sibling order its expectations rely on. The wrapper tests keep hold of the inner
 * dictionary, so that they can change or inspect it behind the view.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class ExtensionsTests
{
    /// <summary>
    /// The fraction is cut off, not rounded or floored: 3.999 gives 3 where rounding would give 4,
    /// and -2.7 gives -2 where a floor would give -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(3.999f, 3)]
    [InlineData(2.7f, 2)]
    [InlineData(-2.7f, -2)]
    public void RoundSinged_truncates_toward_zero(float number, int expected) => Assert.Equal(expected, number.RoundSinged());

    [Fact]
    public void Colours_pack_as_AARRGGBB_and_back()
    {
        // Four full channels pack to 0xFFFFFFFF, which is -1 as a signed int.
        Assert.Equal(-1, Vector4.One.ToHex());
        // The integer has alpha in its top byte, while the vector holds red, green, blue, alpha in
        // X to W. Here the top and bottom bytes are set, giving blue 1 and alpha 1. The literal
        // exceeds int.MaxValue, hence unchecked.
        Assert.Equal(new Vector4(0, 0, 1, 1), unchecked((int)0xFF0000FF).ToColor());
        // Values between two byte steps lose their remainder: 0.252 × 255 = 64.26 becomes 0x40 and
        // 0.503 × 255 = 128.27 becomes 0x80.
        Assert.Equal(unchecked((int)0x80FF4000), new Vector4(1f, 0.252f, 0f, 0.503f).ToHex());
        // Each channel is a whole number of 255ths, so packing loses nothing and the round trip
        // can be compared exactly.
        var c = new Vector4(51, 102, 153, 204) / 255f;
        Assert.Equal(c, c.ToHex().ToColor());
    }

    [Fact]
    public void Vector_conversions_move_the_right_components()
    {
        var v = new Vector3(1, 2, 3);
        // The flag picks the source of the result's Y: the vector's Z (3) when true, its Y (2)
        // when false.
        Assert.Equal(new Vector2(1, 3), v.ToVector2(zToY: true));
        Assert.Equal(new Vector2(1, 2), v.ToVector2(zToY: false));
        Assert.Equal(new Vector3(1, 2, 9), new Vector2(1, 2).ToVector3(9));
        // ToVector3Z puts its argument in the middle and moves the old Y to Z, whereas ToVector3
        // appends it as Z.
        Assert.Equal(new Vector3(1, 9, 2), new Vector2(1, 2).ToVector3Z(9));
        Assert.Equal(new Vector3(3, 2, 1), v.SwapXZ());
        Assert.Equal(new Vector3(2, 1, 3), v.SwapXY());
        Assert.Equal(new Vector3(1, 3, 2), v.SwapYZ());
        Assert.Equal(new Vector3(7, 2, 3), v.ChangeX(7));
        Assert.Equal(new Vector3(1, 7, 3), v.ChangeY(7));
        Assert.Equal(new Vector3(1, 2, 7), v.ChangeZ(7));
    }

    [Fact]
    public void Constants_hold_their_values()
    {
        // Both ends, 0 and 100, are included, which makes 101 entries, and each index holds its
        // own number as text.
        Assert.Equal(101, CMath.Digits.Length);
        Assert.Equal("0", CMath.Digits[0]);
        Assert.Equal("57", CMath.Digits[57]);
        Assert.Equal("100", CMath.Digits[100]);
        Assert.Equal(Vector3.UnitZ, CMath.Forward);
        Assert.Equal(-Vector3.UnitX, CMath.Left);
        Assert.Equal(new Vector2(0, -1), CMath.Down2);
    }

    [Fact]
    public void Get_gives_the_empty_value_for_a_missing_key()
    {
        var counts = new Dictionary<string, int> { ["a"] = 4 };
        var names = new Dictionary<int, string> { [1] = "one" };
        Assert.Equal(4, counts.Get("a"));
        // A missing key gives the default of the value type, so a result of 0 does not tell an
        // absent key from a stored zero.
        Assert.Equal(0, counts.Get("b"));
        Assert.Null(names.Get(2));
    }

    [Fact]
    public void A_random_collection_longer_than_the_list_ends_in_empty_entries()
    {
        using var t = new TestHost(seed: 7);
        var list = new[] { "a", "b", "c" };
        for (int run = 0; run < 20; run++)
        {
            var picks = list.GetRandomCollection(5);
            Assert.Equal(5, picks.Length);
            // Sorting removes the random order and still proves that each index was drawn exactly
            // once before the list ran out.
            Assert.Equal([0, 1, 2], picks.Take(3).Select(p => p.index).Order());
            Assert.All(picks.Take(3), p => Assert.Equal(list[p.index], p.item));
            // Unfilled slots carry index 0, the same as a real pick of the first entry, so the
            // null item is what marks them as empty.
            Assert.All(picks.Skip(3), p => Assert.Equal((0, (string?)null), p));
        }
        Assert.Empty(list.GetRandomCollection(0));
    }

    [Fact]
    public void Random_index_with_exclusions_only_gives_free_indices_and_refuses_when_none_is_free()
    {
        using var t = new TestHost(seed: 3);
        var list = new[] { 10, 20, 30, 40 };
        // The arguments are indices, not values. With 0, 1 and 2 excluded from four entries, index
        // 3 is the only legal answer, however often it is drawn.
        for (int i = 0; i < 50; i++) Assert.Equal(3, list.GetRandomIndex(0, 1, 2));
        // With no free index left there is nothing valid to return, so the call throws. An empty
        // array ends the same way.
        var ex = Assert.Throws<ArgumentException>(() => list.GetRandomIndex(0, 1, 2, 3));
        Assert.Contains("every index", ex.Message);
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetRandomIndex(0));
    }

    [Fact]
    public void Random_picks_cover_the_list_and_refuse_an_empty_one()
    {
        using var t = new TestHost(seed: 5);
        var list = new List<string> { "a", "b", "c" };
        var seen = new HashSet<string>();
        // If the picks are even, 200 draws from three entries make it practically certain that
        // each one turns up.
        for (int i = 0; i < 200; i++)
        {
            var (index, item) = list.GetRandom();
            Assert.Equal(list[index], item);
            seen.Add(list.GetRandomValue());
        }
        Assert.Equal(3, seen.Count);
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandom());
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetRandomValue());
    }

    [Fact]
    public void WhenAll_fires_on_the_notification_that_reaches_the_count_whatever_was_assigned()
    {
        var falses = new[] { new ValueObservable<bool>(false), new ValueObservable<bool>(false), new ValueObservable<bool>(false) };
        int fired = 0;
        falses.WhenAll(() => fired++);
        falses[0].Value = true;
        falses[0].Value = false;
        Assert.Equal(0, fired);
        // This is the third notification overall, and it assigns false. The callback fires because
        // three notifications have arrived, not because three values are true.
        falses[2].Value = false;
        Assert.Equal(1, fired);
        // A fourth notification is past the count and does not fire the callback again.
        falses[1].Value = true;
        Assert.Equal(1, fired);

        var trues = new[] { new ValueObservable<bool>(true), new ValueObservable<bool>(true), new ValueObservable<bool>(true) };
        int never = 0;
        trues.WhenAll(() => never++);
        // When the values are already true as WhenAll subscribes, neither subscribing nor three
        // further assignments fire the callback.
        foreach (var o in trues) o.Value = true;
        Assert.Equal(0, never);
    }

    [Fact]
    public void WhenEqual_fires_on_every_assignment_of_the_value_but_not_on_subscribing()
    {
        var o = new ValueObservable<int>(3);
        int fired = 0;
        o.WhenEqual(3, () => fired++);
        Assert.Equal(0, fired);
        o.Value = 3;
        // Assigning the same value again notifies again, so the two 3s count twice. The 4 does not
        // match and adds nothing.
        o.Value = 3;
        o.Value = 4;
        Assert.Equal(2, fired);
    }

    [Fact]
    public void SubscribeAll_subscribes_to_each_value()
    {
        var values = new[] { new ValueObservable<int>(0), new ValueObservable<int>(0) };
        int calls = 0;
        values.SubscribeAll(() => calls++);
        values[0].Value = 1;
        values[1].Value = 1;
        Assert.Equal(2, calls);
    }

    static SceneNode Tree()
    {
        // root ─ a ─ a1 ─ target(deep)
        //      │    └ a2
        //      └ target(shallow)
        var root = new SceneNode("root");
        var a = new SceneNode("a");
        var a1 = new SceneNode("a1");
        // Two nodes share this name, and the Tag shows which one a search hit: the deeper one
        // comes first depth-first, the shallower one would come first level by level.
        var deep = new SceneNode("target") { Tag = "deep" };
        var a2 = new SceneNode("a2");
        var shallow = new SceneNode("target") { Tag = "shallow" };
        // Sibling order follows these SetParent calls, so a must be attached to root before the
        // shallow target.
        a.SetParent(root);
        a1.SetParent(a);
        deep.SetParent(a1);
        a2.SetParent(a);
        shallow.SetParent(root);
        return root;
    }

    [Fact]
    public void Child_walks_go_depth_first_without_the_parent()
    {
        var root = Tree();
        Assert.Equal("deep", root.RecursiveFindChild("target")!.Tag);
        // The start node is left out of its own search, and the lookup of "A1" below shows that
        // names are case-sensitive.
        Assert.Null(root.RecursiveFindChild("root"));
        Assert.Null(root.RecursiveFindChild("A1"));

        var order = new List<string>();
        root.RecursiveIterateChildes(n => order.Add(n.Name));
        // Parents come before their children, and a whole branch is finished before the next
        // sibling begins.
        Assert.Equal(["a", "a1", "target", "a2", "target"], order);

        var direct = new List<string>();
        root.IterateChildes((n, i) => direct.Add($"{i}:{n.Name}"));
        Assert.Equal(["0:a", "1:target"], direct);

        // The returned list is separate from the node's own, so clearing it detaches nothing.
        var copy = root.GetChildes();
        copy.Clear();
        Assert.Equal(2, root.ChildCount);
    }

    /// <summary>
    /// The half-millisecond rows matter most: 0.0005 s is 0.5 ms and must give 1, where rounding
    /// halves to even would give 0. The negative row mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0.0004, 0)]
    [InlineData(0.0005, 1)]
    [InlineData(-0.0005, -1)]
    [InlineData(-0.0004, 0)]
    [InlineData(1.2, 1200)]
    public void sec_rounds_to_whole_milliseconds_halves_away_from_zero(double seconds, long millis)
    {
        Assert.Equal(TimeSpan.FromMilliseconds(millis), seconds.sec());
        Assert.Equal(TimeSpan.FromMilliseconds(millis), ((float)seconds).sec());
    }

    [Fact]
    public void sec_of_whole_seconds_and_out_of_range_values()
    {
        Assert.Equal(TimeSpan.FromSeconds(3), 3.sec());
        // Assert.Throws accepts the exact type only, so values too large for a TimeSpan and NaN
        // really do have to fail with different exceptions.
        Assert.Throws<OverflowException>(() => double.MaxValue.sec());
        Assert.Throws<OverflowException>(() => float.NegativeInfinity.sec());
        Assert.Throws<ArgumentException>(() => double.NaN.sec());
    }

    sealed class Caller
    {
        /// <summary>
        /// The answer depends on the stack frames, so neither method may be inlined. The test calls
        /// Ask, Ask calls WhoCalledMe, and the class reported is that of Ask. Without the attribute
        /// on Ask, the test class could take its place.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string WhoCalledMe() => Extensions.NameOfCallingClass();

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string Ask() => WhoCalledMe();
    }

    [Fact]
    public void NameOfCallingClass_names_the_class_of_the_callers_caller()
    {
        // Caller is nested, so its full name has the outer class and a plus sign in front:
        // ExtensionsTests+Caller after the namespace.
        Assert.Equal(typeof(Caller).FullName, Caller.Ask());
    }
}

public class ReadOnlyDictionaryTests
{
    [Fact]
    public void Reads_pass_through_and_show_later_changes_of_the_wrapped_dictionary()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(inner);
        // Added after wrapping, so finding "b" through the view proves that it reads the inner
        // dictionary and not a snapshot.
        inner["b"] = 2;
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.ContainsKey("a"));
        Assert.True(view.TryGetValue("a", out var a) && a == 1);
        Assert.Contains(new KeyValuePair<string, int>("b", 2), (ICollection<KeyValuePair<string, int>>)view);
        Assert.True(view.IsReadOnly);
        var copy = new KeyValuePair<string, int>[3];
        // Copying starts at slot 1, so slot 0 keeps its default and is skipped below. The keys are
        // sorted because a dictionary promises no order.
        view.CopyTo(copy, 1);
        Assert.Equal(["a", "b"], copy.Skip(1).Select(p => p.Key).Order());
    }

    /// <summary>
    /// The removals, the clear and the indexer act on the existing entry "a", so a change that got
    /// through would show in the inner dictionary.
    /// </summary>
    public static TheoryData<string, Action<ReadOnlyDictionary<string, int>>> Changes => new()
    {
        { "add", d => d.Add("x", 1) },
        { "add pair", d => d.Add(new KeyValuePair<string, int>("x", 1)) },
        { "remove", d => d.Remove("a") },
        { "remove pair", d => d.Remove(new KeyValuePair<string, int>("a", 1)) },
        { "clear", d => d.Clear() },
        { "indexer", d => d["a"] = 5 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_fails_and_leaves_the_dictionary_alone(string what, Action<ReadOnlyDictionary<string, int>> change)
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var ex = Assert.Throws<NotSupportedException>(() => change(new ReadOnlyDictionary<string, int>(inner)));
        Assert.Equal("This dictionary is read-only", ex.Message);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, inner);
        // The label only identifies the row in the test output, and this assertion keeps the
        // parameter in use.
        Assert.NotEmpty(what);
    }
}
