/*
 * Pins down how GUIManager opens, closes, selects and looks up menus, above all the order of its
 * notifications. Each test builds a Scene, adds menus to it, and calls Start, which registers the
 * chosen menus and steps the host once. Menus and manager listeners then write to one shared
 * Journal, which tests clear just before the call they examine. The manager is reached mostly
 * through static members, so settings such as IsPlaying outlive a single test's scene.
 */
using Junction.Engine.Hosting;
using Junction.Engine.Scene;
using Menus;
using Menus.Extentions;

namespace Junction.Game.Tests.Menus;

public class GUIManagerTests
{
    /// <summary>One journal shared by the menus and the manager's listeners, so the order shows across them.</summary>
    sealed class Journal
    {
        public readonly List<string> Lines = new();
        public void Add(string line) => Lines.Add(line);
        public void Clear() => Lines.Clear();
    }

    class RecordingMenu : UIMenu
    {
        /// <summary>
        /// Stays null for a menu created without Scene.Menu, like the destroyed one in the lookup
        /// test; its callbacks then record nothing.
        /// </summary>
        public Journal? Journal;
        protected override void OnOpen() => Journal?.Add($"{Name}.OnOpen active={IsActive}");
        protected override void OnClosed() => Journal?.Add($"{Name}.OnClosed active={IsActive}");
        /// <summary>
        /// Records who is selected at the moment of the call, which shows whether the selection
        /// changes before or after the menu is told.
        /// </summary>
        protected override void OnFocused(bool focused) => Journal?.Add($"{Name}.OnFocused({focused}) selected={GUIManager.Selected()?.Name ?? "none"}");
    }

    /// <summary>
    /// Adds no behaviour; a second class is needed because lookups go by exact class.
    /// </summary>
    sealed class OtherMenu : RecordingMenu { }

    /// <summary>A host with a parent node holding menus and a manager pre-registering them.</summary>
    sealed class Scene : IDisposable
    {
        /// <summary>
        /// Lets an exception thrown in a component's hook reach the test.
        /// </summary>
        public readonly GameHost Host = new(new HostOptions { RethrowHookExceptions = true });
        public readonly Journal Journal = new();
        public readonly SceneNode Root = new("Menus");
        public GUIManager Manager = null!;

        /// <summary>
        /// The node gets its active state before it joins Root, and Root joins the host only in
        /// Start, so menus made before Start do not come alive early. The self-registration test
        /// passes false for isConst; the others keep the default.
        /// </summary>
        public T Menu<T>(string name, bool active = false, bool isConst = true) where T : RecordingMenu, new()
        {
            var node = new SceneNode(name);
            var menu = node.AddComponent<T>();
            menu.Journal = Journal;
            menu.IsConst = isConst;
            node.SetActive(active);
            node.SetParent(Root, worldPositionStays: false);
            return menu;
        }

        /// <summary>
        /// The list is filled before the manager's node joins the host, so the entries are there
        /// when it wakes. The listeners attach after AddAll, so nothing raised while the nodes are
        /// being added reaches the journal through them.
        /// </summary>
        public void Start(params object?[] prebake)
        {
            var managerNode = new SceneNode("GUIManager");
            Manager = managerNode.AddComponent<GUIManager>();
            Manager.prebakeCashedListUI.AddRange(prebake);
            Host.AddAll([managerNode, Root]);
            GUIManager.OnOpenMenuHandler += m => Journal.Add($"opened {m.Name}");
            GUIManager.OnCloseMenuHandler += m => Journal.Add($"closed {m.Name}");
            GUIManager.OnSelectMenuHandler += m => Journal.Add($"selected {m?.Name ?? "none"}");
            Host.Step(1f / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Open_with_selection_then_close_hands_the_selection_back_in_order()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A");
        var b = s.Menu<RecordingMenu>("B");
        s.Menu<RecordingMenu>("C", active: true);
        s.Start(a, b);

        // A is opened and selected first so that B has a selection to take over; clearing the
        // journal drops the lines this produces.
        GUIManager.Open(a, true);
        s.Journal.Clear();
        GUIManager.Open("B", true);

        // Opening is finished and announced before the selection moves. A hears of its loss while
        // it is still the selected menu, and B hears of its gain once it is selected.
        Assert.Equal(new[]
        {
            "B.OnOpen active=True",
            "opened B",
            "A.OnFocused(False) selected=A",
            "B.OnFocused(True) selected=B",
            "selected B",
        }, s.Journal.Lines);
        Assert.Same(b, GUIManager.Selected());
        // Root starts as A, B, C; the selected menu moves to the end, past C, which was never
        // handed to the manager.
        Assert.Equal("B", s.Root.Children[^1].Name);
        Assert.Equal(2, s.Manager.SelectionDepth); // none (before A), then A

        s.Journal.Clear();
        Assert.True(GUIManager.Close(b));

        // Closing nests the other way round: the node is already inactive in OnClosed, the
        // selection returns to A, and only then is the close announced.
        Assert.Equal(new[]
        {
            "B.OnClosed active=False",
            "B.OnFocused(False) selected=B",
            "A.OnFocused(True) selected=A",
            "selected A",
            "closed B",
        }, s.Journal.Lines);
        Assert.False(b.Node.ActiveSelf);
        Assert.Same(a, GUIManager.Selected());
        Assert.Equal("A", s.Root.Children[^1].Name);
    }

    [Fact]
    public void Shown_menus_are_not_reopened_and_hidden_ones_are_not_closed_or_selected()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A", active: true);
        var b = s.Menu<RecordingMenu>("B");
        s.Start(a, b);
        s.Journal.Clear();

        GUIManager.Open(a, true);         // already shown: not even the selection
        Assert.False(GUIManager.Close(b)); // not shown
        GUIManager.Select(b);              // not shown
        Assert.Empty(s.Journal.Lines);
        Assert.Null(GUIManager.Selected());

        // Passing false opens the menu and leaves the selection alone, so there are no focus or
        // selection lines.
        GUIManager.Open(b, false);
        Assert.Equal(new[] { "B.OnOpen active=True", "opened B" }, s.Journal.Lines);
        Assert.Null(GUIManager.Selected());

        GUIManager.Select(a);
        s.Journal.Clear();
        GUIManager.Select(a); // the selected one again
        Assert.Empty(s.Journal.Lines);
        // The first selection of A pushed "none" on the stack; selecting A again pushed nothing,
        // so the depth stays 1.
        Assert.Equal(1, s.Manager.SelectionDepth);
    }

    [Fact]
    public void Closing_a_menu_that_is_not_selected_leaves_the_selection_and_the_stack()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A");
        var b = s.Menu<RecordingMenu>("B");
        s.Start(a, b);
        GUIManager.Open(a, false);
        GUIManager.Open(b, true);
        // Taken after both menus are open, so the comparison below isolates the effect of the
        // close.
        int depth = s.Manager.SelectionDepth;
        s.Journal.Clear();

        Assert.True(GUIManager.Close<RecordingMenu>()); // the class maps to A, the first registered

        // No focus or selection line may appear, since B keeps the selection throughout.
        Assert.Equal(new[] { "A.OnClosed active=False", "closed A" }, s.Journal.Lines);
        Assert.Same(b, GUIManager.Selected());
        Assert.Equal(depth, s.Manager.SelectionDepth);
    }

    [Fact]
    public void Lookups_by_name_and_exact_class_and_skipped_prebaked_entries()
    {
        using var s = new Scene();
        var first = s.Menu<RecordingMenu>("First");
        var second = s.Menu<RecordingMenu>("Second");
        var other = s.Menu<OtherMenu>("Other");
        var deadNode = new SceneNode("Dead");
        var dead = deadNode.AddComponent<RecordingMenu>();
        s.Host.Add(deadNode);
        // Destroying the node leaves a reference that is not null but belongs to a dead component,
        // which registration has to tell apart from a live one.
        s.Host.DestroyImmediate(deadNode);
        // Attached after the destruction and before Start, so the empty log below shows that
        // skipping bad entries is silent.
        var log = new Junction.Engine.Logging.MemoryLogSink();
        s.Host.Log.AddSink(log);

        // The first four entries must be skipped: null, a string, a node that is no menu, and the
        // destroyed menu. "First" comes before "Second", which decides what the class lookup
        // returns.
        s.Start(null, "not a menu", new SceneNode("plain"), dead, first, second, other);

        Assert.Same(first, GUIManager.GetUI<RecordingMenu>());
        Assert.Same(first, GUIManager.GetUI("First"));
        Assert.Same(second, GUIManager.GetUI("Second"));
        Assert.Same(other, GUIManager.GetUI<OtherMenu>());
        Assert.Null(GUIManager.GetUI<UIMenu>()); // no lookup under a base class
        Assert.Null(GUIManager.GetUI("Dead"));
        // Name and class must both match: "First" exists but is a RecordingMenu.
        Assert.Null(GUIManager.GetUI<OtherMenu>("First"));
        Assert.Empty(log.Entries);

        // The instance methods follow the same rules as the static lookups and report a miss
        // through their return value.
        Assert.True(s.Manager.TryGetUI("Second", out var found));
        Assert.Same(second, found);
        Assert.False(s.Manager.TryGetUI<OtherMenu>("Second", out _));
        Assert.True(s.Manager.TryGetByType<OtherMenu>(out var typed));
        Assert.Same(other, typed);
        Assert.Same(other, ((IUIMenu)other).As<OtherMenu>());
    }

    [Fact]
    public void Unknown_names_do_nothing_but_selecting_one_clears_the_selection()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A");
        s.Start(a);
        a.Open(true);
        s.Journal.Clear();

        GUIManager.Open("missing", true);
        Assert.False(GUIManager.Close("missing"));
        Assert.Empty(s.Journal.Lines);

        // Unlike Open and Close, selecting an unknown name has an effect: it counts as selecting
        // nothing, so A loses focus while still selected and the listeners receive null.
        GUIManager.Select("missing");
        Assert.Equal(new[] { "A.OnFocused(False) selected=A", "selected none" }, s.Journal.Lines);
        Assert.Null(GUIManager.Selected());
    }

    [Fact]
    public void Self_registering_menus_are_added_once_and_grow_the_stack()
    {
        using var s = new Scene();
        var pre = s.Menu<RecordingMenu>("Pre", active: true, isConst: false); // also pre-registered
        // Left out of Start's list, so it can reach the manager only by registering itself.
        var late = s.Menu<OtherMenu>("Late", active: true, isConst: false);
        s.Start(pre);

        // Both awoke with the scene; only the one missing from the list was added.
        Assert.Equal(2, s.Manager.prebakeCashedListUI.Count);
        Assert.Same(late, GUIManager.GetUI<OtherMenu>());
        Assert.Same(late, GUIManager.GetUI("Late"));
        // The capacity matches the number of registered menus: one given to Start plus one that
        // added itself.
        Assert.Equal(2, s.Manager.SelectionCapacity);

        // A repeated registration must neither duplicate the entry nor grow the stack.
        s.Manager.RegisterSelf(late);
        Assert.Equal(2, s.Manager.prebakeCashedListUI.Count);
        Assert.Equal(2, s.Manager.SelectionCapacity);
    }

    [Fact]
    public void Registration_at_authoring_time_only_collects_the_menu()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A");
        s.Start(a);
        var b = s.Menu<OtherMenu>("B");
        // IsPlaying is static, so the finally block has to restore it even if registration throws;
        // otherwise later tests would run in the authoring state.
        GUIManager.IsPlaying = false;
        try { s.Manager.RegisterSelf(b); }
        finally { GUIManager.IsPlaying = true; }

        Assert.Contains(b, s.Manager.prebakeCashedListUI);
        // The menu is in the list but not in the lookups, and the capacity still counts only A.
        Assert.Null(GUIManager.GetUI("B"));
        Assert.Equal(1, s.Manager.SelectionCapacity);
    }

    [Fact]
    public void Overlay_moves_the_selected_menu_last_when_switched_on()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A", active: true);
        var b = s.Menu<RecordingMenu>("B", active: true);
        s.Menu<RecordingMenu>("C", active: true);
        s.Start(a, b);

        // With the overlay off, selecting A leaves the children in place. Switching it on moves
        // the current selection at once, giving B, C, A, and the next selection moves B behind A.
        GUIManager.OverlayedSelectedUI = false;
        GUIManager.Select(a);
        Assert.Equal(new[] { "A", "B", "C" }, s.Root.Children.Select(c => c.Name));

        GUIManager.OverlayedSelectedUI = true;
        Assert.True(GUIManager.OverlayedSelectedUI);
        Assert.Equal(new[] { "B", "C", "A" }, s.Root.Children.Select(c => c.Name));

        GUIManager.Select(b);
        Assert.Equal(new[] { "C", "A", "B" }, s.Root.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_destroyed_selected_menu_gives_way_without_notifications_to_it()
    {
        using var s = new Scene();
        var a = s.Menu<RecordingMenu>("A");
        var b = s.Menu<RecordingMenu>("B");
        s.Start(a, b);
        GUIManager.Open(a, true);
        GUIManager.Open(b, true);
        // A is destroyed while it is on the selection stack beneath B. The journal is cleared
        // afterwards, so only notifications caused by the close are examined.
        s.Host.DestroyImmediate(a.Node);
        s.Journal.Clear();

        // B hands the selection back to A, which no longer lives: the selection becomes none.
        Assert.True(GUIManager.Close(b));
        Assert.Null(GUIManager.Selected());
        Assert.DoesNotContain(s.Journal.Lines, l => l.StartsWith("A."));
        Assert.Contains("selected none", s.Journal.Lines);
    }
}
