/*
 * Checks how a change of pattern reaches the renderers, the level and the sky. PatternScene builds
 * a registry, setters and a selector; tests add setters with Setter, call Start, then change the
 * pattern through the static MaterialSelector members. The selector walks its setters, and each
 * one uses its index to find its field in the registry and copies the set for the selected pattern
 * to its renderers. A change is applied either at once or spread over frames, which the tests
 * advance with Step. Material names show which pattern a renderer has, and Notified records the
 * raised indexes.
 */
using System.Numerics;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Game.World;
using MatEditor;

namespace Junction.Game.Tests.Materials;

/// <summary>A selector with a registry of three patterns and setters on a Level/Road/Car-like tree.</summary>
sealed class PatternScene : IDisposable
{
    public readonly TestHost T = new();
    public readonly MaterialInstallerData Data = new();
    /// <summary>
    /// The name carries the pattern number, so "p2" in a result means that pattern 2 was applied.
    /// </summary>
    public readonly Material[] PatternMaterial = { new("p0"), new("p1"), new("p2") };
    public MaterialSelector Selector = null!;
    public readonly List<int> Notified = new();
    public readonly SceneNode Root = new("Level");

    public PatternScene(int patterns = 3)
    {
        // Starts at 1 because a new registry already holds the default pattern: 3 patterns take
        // two writes.
        for (int i = 1; i < patterns; i++) Data.WriteIndex($"Pattern{i}");
    }

    /// <summary>A node under the root with a renderer, registered under every pattern with that pattern's material.</summary>
    public MaterialSetter Setter(string name, InitializeMode mode = InitializeMode.Script, int renderers = 1)
    {
        var node = new SceneNode(name);
        node.SetParent(Root, false);
        // Each renderer begins with a material named "scene", so one that no setter has touched is
        // easy to tell.
        for (int i = 0; i < renderers; i++) node.AddComponent(new MeshRenderer()).SharedMaterials = new[] { new Material("scene") };
        var setter = node.AddComponent(new MaterialSetter { _InitializeMode = mode });
        var first = node.GetComponent<Renderer>()!;
        // Must come after SetParent, because the key contains the path, as in
        // "Level/A::MeshRenderer".
        setter.lable = MaterialSetter.KeyOf(node, first);
        setter.allRenderers = node.GetComponents<Renderer>().ToArray();
        var field = new PropertyField(setter.lable, 0, new[] { PatternMaterial[0] });
        for (int p = 1; p < Data.SupportPatternsCount; p++) field.WriteArray(new[] { PatternMaterial[p] }, p);
        Data.allProps.Add(field);
        // The position of the field just added. The setter finds its materials by this number, not
        // by its key.
        setter.index = Data.allProps.Count - 1;
        Setters.Add(setter);
        return setter;
    }

    /// <summary>
    /// Kept in the order of creation, which is also the order in which a spread change visits them.
    /// </summary>
    public readonly List<MaterialSetter> Setters = new();

    public PatternScene Start(int selected = 0)
    {
        var node = new SceneNode("Selector");
        Selector = node.AddComponent(new MaterialSelector { data = Data, selectedIndex = selected });
        // This is a copy of the list, so a setter created after Start is not known to the
        // selector.
        Selector.allSetters = Setters.Cast<MaterialSetter?>().ToList();
        T.Host.AddAll(new[] { node, Root });
        // Subscribed before the first step, so a notification raised during that step is recorded
        // as well.
        Selector.OnSelectedIndexChangeHandler += Notified.Add;
        T.Step();
        return this;
    }

    /// <summary>
    /// Joins the renderers' first materials with commas, with "-" for a renderer that has none.
    /// </summary>
    public string Shown(MaterialSetter s) => string.Join(",", s.allRenderers.Select(r => r.SharedMaterial?.Name ?? "-"));

    public string[] AllShown() => Setters.Select(Shown).ToArray();

    public void Dispose() => T.Dispose();
}

public class MaterialSelectorTests
{
    [Fact]
    public void The_key_is_the_node_path_and_the_first_renderers_class()
    {
        using var s = new PatternScene();
        var road = new SceneNode("Road");
        road.SetParent(s.Root, false);
        var car = new SceneNode("Car");
        car.SetParent(road, false);
        var r = car.AddComponent(new MeshRenderer());
        Assert.Equal("Level/Road/Car::MeshRenderer", MaterialSetter.KeyOf(car, r));
    }

    [Fact]
    public void An_unsupported_pattern_is_refused_and_changes_nothing()
    {
        using var s = new PatternScene();
        s.Setter("A");
        s.Start(selected: 1);
        // Setters in Script mode do not apply themselves, so this call brings "p1" onto the
        // renderer as the state to compare with. It raises no notification.
        s.Selector.LoadMaterialsPattern();

        // Three patterns allow 0 to 2, so 3 is the first index refused. The check comes before any
        // change, in both the immediate and the spread form.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MaterialSelector.ChangeGlobalIndex(3, false));
        Assert.Contains("Unsupported pattern index", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => MaterialSelector.ChangeGlobalIndex(-1, true));
        Assert.Equal(1, MaterialSelector.SelectedIndex);
        Assert.Equal(new[] { "p1" }, s.AllShown());
        Assert.Empty(s.Notified);
    }

    [Fact]
    public void A_change_at_once_applies_every_setter_and_then_notifies()
    {
        using var s = new PatternScene();
        s.Setter("A");
        s.Setter("B", renderers: 2);
        s.Start();
        string[]? seenByHandler = null;
        // Takes a snapshot inside the handler, which proves that all setters were done before the
        // notification and not merely by the end of the call.
        s.Selector.OnSelectedIndexChangeHandler += _ => seenByHandler = s.AllShown();

        MaterialSelector.ChangeGlobalIndex(2, false);
        Assert.Equal(new[] { "p2", "p2,p2" }, s.AllShown());
        Assert.Equal(new[] { "p2", "p2,p2" }, seenByHandler);
        Assert.Equal(new[] { 2 }, s.Notified);
        Assert.Equal("Pattern2", MaterialSelector.SelectedPattern);
    }

    [Fact]
    public void A_spread_change_applies_one_setter_per_frame_and_notifies_after_the_first()
    {
        using var s = new PatternScene();
        s.Setter("A");
        s.Setter("B");
        s.Setter("C");
        s.Start();
        string[]? seenByHandler = null;
        s.Selector.OnSelectedIndexChangeHandler += _ => seenByHandler = s.AllShown();

        // The first setter is applied within the call itself, before any step, and the handler
        // runs right after it. Listeners to a spread change therefore see the other setters with
        // their old materials.
        MaterialSelector.ChangeGlobalIndex(1, true);
        Assert.Equal(new[] { "p1", "scene", "scene" }, s.AllShown());
        Assert.Equal(new[] { "p1", "scene", "scene" }, seenByHandler);
        Assert.Equal(new[] { 1 }, s.Notified);
        s.T.Step();
        Assert.Equal(new[] { "p1", "p1", "scene" }, s.AllShown());
        s.T.Step();
        Assert.Equal(new[] { "p1", "p1", "p1" }, s.AllShown());
        // Three setters need the call and two steps, after which the change counts as finished.
        Assert.False(s.Selector.IsChanging);
    }

    [Fact]
    public void A_second_spread_change_stops_the_first_and_starts_again_from_the_first_setter()
    {
        using var s = new PatternScene();
        s.Setter("A");
        s.Setter("B");
        s.Setter("C");
        s.Start();

        MaterialSelector.ChangeGlobalIndex(1, true);
        s.T.Step();
        Assert.Equal(new[] { "p1", "p1", "scene" }, s.AllShown());
        // At this point A and B show "p1" and C is untouched. The new change begins again at A,
        // and the next two steps bring B and then C to "p2", with no later step of the first
        // change interfering.
        MaterialSelector.ChangeGlobalIndex(2, true);
        Assert.Equal(new[] { "p2", "p1", "scene" }, s.AllShown());
        s.T.Step(2);
        Assert.Equal(new[] { "p2", "p2", "p2" }, s.AllShown());
        Assert.Equal(new[] { 1, 2 }, s.Notified);
    }

    [Fact]
    public void Destroyed_and_empty_entries_take_their_frame_in_a_spread_change()
    {
        using var s = new PatternScene();
        var a = s.Setter("A");
        var b = s.Setter("B");
        s.Start();
        // The list is now A, null, B. The first step is spent on the empty entry, so B changes
        // only on the second.
        s.Selector.allSetters!.Insert(1, null);
        MaterialSelector.ChangeGlobalIndex(1, true);
        s.T.Step();
        Assert.Equal(new[] { "p1", "scene" }, new[] { s.Shown(a), s.Shown(b) });
        s.T.Step();
        Assert.Equal("p1", s.Shown(b));
    }

    /// <summary>
    /// Pattern 1 is selected before the nodes are added, and no change is requested. Awake and
    /// Start setters pick it up by themselves, while a Script setter waits for a call.
    /// </summary>
    [Theory]
    [InlineData(InitializeMode.Awake, "p1")]
    [InlineData(InitializeMode.Start, "p1")]
    [InlineData(InitializeMode.Script, "scene")]
    public void A_setter_applies_itself_by_its_mode(InitializeMode mode, string shown)
    {
        using var s = new PatternScene();
        var a = s.Setter("A", mode);
        s.Start(selected: 1);
        Assert.Equal(shown, s.Shown(a));
    }

    [Fact]
    public void An_unregistered_or_unknown_setter_reports_and_keeps_its_materials()
    {
        using var s = new PatternScene();
        var a = s.Setter("A");
        var b = s.Setter("B");
        s.Start();
        // The two values take different paths: -1 means not registered, while 7 lies beyond the
        // two fields in the registry. Each has its own message, and in both cases the renderer
        // keeps what it had.
        a.index = -1;
        b.index = 7;
        a.ApplyAllMaterials();
        b.ApplyAllMaterials();
        Assert.Equal(new[] { "scene", "scene" }, s.AllShown());
        Assert.True(s.T.Log.Has(Engine.Logging.LogLevel.Error, "Invalid material index. Use ToHash previosly for registration item"));
        Assert.True(s.T.Log.Has(Engine.Logging.LogLevel.Error, "Unknow index [7]. Maybe you delete this item in MatEditor? Please, reuse ToCash or reassign valid index"));
    }

    [Fact]
    public void A_field_short_of_the_selected_set_reports_and_leaves_that_renderer_while_others_apply()
    {
        using var s = new PatternScene();
        var a = s.Setter("A");
        var b = s.Setter("B");
        // A's field now has a set for pattern 0 only, while B's set 2 exists but is empty. A
        // missing set is an error and leaves the renderer alone; an empty one is valid and takes
        // all materials off it.
        s.Data.allProps[a.index] = new PropertyField(a.lable, 0, new[] { s.PatternMaterial[0] });
        s.Data.Read(b.index)!.WriteArray(Array.Empty<Material>(), 2);
        s.Start();

        MaterialSelector.ChangeGlobalIndex(2, false);
        Assert.Equal(new[] { "scene", "-" }, s.AllShown());
        Assert.Equal(0, b.allRenderers[0].MaterialCount);
        // Only A is reported, with its key and the pattern number.
        Assert.Single(s.T.Errors, e => e.Message.Contains("Level/A::MeshRenderer") && e.Message.Contains("pattern 2"));
    }

    [Fact]
    public void Loading_the_pattern_reports_an_empty_register_and_an_unregistered_pattern()
    {
        using var s = new PatternScene();
        s.Setter("A");
        s.Start();
        // Set directly, so the range check in ChangeGlobalIndex is not involved. Loading logs the
        // unknown index 3 as an error instead of throwing.
        s.Selector.selectedIndex = 3;
        s.Selector.LoadMaterialsPattern();
        Assert.True(s.T.Log.Has(Engine.Logging.LogLevel.Error, "Selected index has unregistred pattern. Use the MatEditor to register new pattern"));
        // A selector without a setter list logs an info, not an error.
        s.Selector.allSetters = null;
        s.Selector.LoadMaterialsPattern();
        Assert.True(s.T.Log.Has(Engine.Logging.LogLevel.Info, "Empty register. Add MaterialSetters in Scene"));
        Assert.Empty(s.Notified);
    }

    [Fact]
    public void A_second_selector_destroys_itself_and_the_first_stays_registered()
    {
        using var s = new PatternScene();
        s.Start();
        var second = s.T.Add<MaterialSelector>("Second");
        // The step gives the second selector's destruction time to take effect before it is
        // checked.
        s.T.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Selector, MaterialSelector.Self);
    }

    [Fact]
    public void Rehash_after_a_rename_gives_a_new_key_and_field_and_drops_dead_entries()
    {
        using var s = new PatternScene();
        var a = s.Setter("A");
        s.Start();
        s.Selector.allSetters!.Add(null);
        // The name is part of the key, so the stored key no longer fits the node until Rehash
        // builds it again.
        a.Node.Name = "Renamed";
        s.Selector.Rehash();

        Assert.Equal("Level/Renamed::MeshRenderer", a.Lable);
        // The new key gets its own field at position 1. The old field stays at 0 under the old
        // key, so materials registered there are not lost.
        Assert.Equal(1, a.index);
        Assert.NotNull(s.Data.Read("Level/A::MeshRenderer"));
        Assert.Equal(new MaterialSetter?[] { a }, s.Selector.allSetters);
        Assert.Contains(s.T.Infos, e => e.Message == "New Setter was inited with parametrs: Level/Renamed::MeshRenderer\nIndex: 1");
    }

    [Fact]
    public void SelectedPattern_is_empty_without_a_registry_and_unknown_outside_the_list()
    {
        using var s = new PatternScene();
        s.Start();
        s.Selector.selectedIndex = 5;
        Assert.Equal("Unknow pattern", MaterialSelector.SelectedPattern);
        // Without a registry the name is empty, which differs from the text for an index outside
        // the list.
        s.Selector.data = null;
        Assert.Equal("", MaterialSelector.SelectedPattern);
    }

    // ---- the level's pattern and the sky -----------------------------------------------------------

    static readonly ColorGradient[] Skies = { new(new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1)), new(new Vector4(0, 1, 0, 1), new Vector4(0, 1, 0, 1)) };

    /// <summary>
    /// A forced index of 0 or more wins even if the list lacks it, as with 2 against {0, 1}. A
    /// negative one means a draw from the list, and a single entry makes the result of that draw
    /// certain.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1 }, 2)]
    [InlineData(-1, new[] { 1 }, 1)]
    [InlineData(-5, new[] { 1 }, 1)]
    public void The_level_pattern_is_the_forced_one_or_one_of_its_list(int force, int[] supported, int expected)
    {
        using var s = new PatternScene();
        var a = s.Setter("A");
        s.Start();
        s.T.Add<MatEditorExtenshion_LevelPatternSelector>("Level", l => { l.forcePatternIndex = force; l.supportedPatternsIndexes = supported; });
        s.T.Step();
        Assert.Equal(expected, MaterialSelector.SelectedIndex);
        Assert.Equal($"p{expected}", s.Shown(a));
        // Choosing the level's pattern counts as one change and notifies once.
        Assert.Equal(new[] { expected }, s.Notified);
    }

    [Fact]
    public void A_drawn_number_beyond_the_patterns_is_reported_and_changes_nothing()
    {
        using var s = new PatternScene();
        s.Start(selected: 1);
        // The only number to draw is 7, beyond the three patterns. Here it ends in a logged error,
        // not in the exception that ChangeGlobalIndex throws.
        s.T.Add<MatEditorExtenshion_LevelPatternSelector>("Level", l => l.supportedPatternsIndexes = new[] { 7 });
        s.T.Step();
        Assert.True(s.T.Log.Has(Engine.Logging.LogLevel.Error, "Invalid pattern index"));
        Assert.Equal(1, MaterialSelector.SelectedIndex);
        Assert.Empty(s.Notified);
    }

    [Fact]
    public void The_sky_follows_the_pattern_and_keeps_its_gradient_for_a_pattern_without_one()
    {
        // A fourth pattern makes index 3 valid for the selector although Skies has no gradient for
        // it.
        using var s = new PatternScene(patterns: 4);
        s.Start(selected: 1);
        var cam = new SceneNode("Camera");
        var sky = cam.AddComponent(new SkyGradient());
        var gradSky = cam.AddComponent(new GradientSky());
        var follow = cam.AddComponent(new MatEditorExtenshion_CameraGradient { gradCam = gradSky, gradientPatterns = Skies.ToList() });
        s.T.Host.Add(cam);
        // The gradient is set as soon as the camera is added, from the pattern already selected,
        // without a change or a step.
        Assert.Same(Skies[1], sky.Gradient);

        MaterialSelector.ChangeGlobalIndex(0, false);
        Assert.Same(Skies[0], sky.Gradient);
        Assert.Same(Skies[0], gradSky.Gradient);
        // Pattern 3 is accepted, but with no gradient at that position the sky keeps the one from
        // pattern 0.
        MaterialSelector.ChangeGlobalIndex(3, false);
        Assert.Same(Skies[0], sky.Gradient);
        _ = follow;
    }
}
