/*
 * Checks traffic, road materials, the ragdoll and the coin economy inside complete game sessions.
 * Most tests build a GameFixture, tap through the decisions to the moment of interest and then
 * inspect live scene objects. The economy tests seed a MemoryPrefsStore before the fixture starts
 * and read the same store afterwards, so it carries state into the game and results out. The
 * overrides test creates its hosts directly, because it needs a content folder of its own.
 */
using Junction.Content.Play;
using Junction.Engine.Physics;
using Junction.Engine.Prefs;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Economy;
using Junction.Game.Level;
using Junction.Game.World;

namespace Junction.Game.Tests.Level;

/// <summary>The world actors and the economy as they play inside the shipped scene and levels.</summary>
public class WorldInLevelTests
{
    /// <summary>
    /// Returns while the second decision is still playing out, so callers must wait for the state
    /// they need. The caller also owns the fixture and has to dispose it.
    /// </summary>
    static GameFixture ToThirdDecision(int template = 0)
    {
        var g = new GameFixture(template);
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
        g.WaitForWindow(1);
        g.Choose(1, safe: true);
        return g;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Before_the_third_decision_traffic_stops_spawning_and_both_lights_freeze_red(int template)
    {
        using var g = ToThirdDecision(template);
        var level = g.Level;
        // Cars must exist before the freeze, or the later checks on counts and movement would hold
        // for empty lists.
        Assert.All(level.TrafficControllers, t => Assert.True(t.CurrentCars.Count > 0, "traffic should have made cars by now"));
        g.Until(() => level.CurrentStateKey == StateName.PreThirdMiniGameState);
        Assert.All(level.TrafficControllers, t => Assert.False(t.IsSpawning));
        Assert.True(level.TrafficLightControllers.IsStopped);
        foreach (var light in level.TrafficLightControllers.Lights)
        {
            // The light shows its state through material slots, so red is proved by the lit
            // material in the red slot together with the unlit one in the green slot.
            var slots = light.GetComponent<Engine.Rendering.Renderer>()!.SharedMaterials;
            Assert.Equal(light._redMaterial, slots[TrafficLights.RedSlot]);
            Assert.Equal(light._greenOffMaterial, slots[TrafficLights.GreenSlot]);
        }
        // Equal counts after three more seconds, or 180 frames, show that nothing was spawned,
        // beyond what the IsSpawning flag claims.
        int[] counts = level.TrafficControllers.Select(t => t.CurrentCars.Count).ToArray();
        g.StepSeconds(3);
        Assert.Equal(counts, level.TrafficControllers.Select(t => t.CurrentCars.Count).ToArray());
        // The lists can still hold destroyed cars, which are left out before their components are
        // read.
        foreach (var car in level.TrafficControllers.SelectMany(t => t.CurrentCars).Where(c => !c.IsDestroyed))
        {
            var m = car.GetComponent<CarMovement>()!;
            // A moving car is accepted only when IsCanStopMove is false, meaning that it has
            // passed the zone where the light could stop it.
            Assert.True(!m.IsMoving || !m.IsCanStopMove, "a car before its light zone still drives on red");
        }
    }

    [Theory]
    [MemberData(nameof(LevelLayoutTests.Templates), MemberType = typeof(LevelLayoutTests))]
    public void Road_paint_and_stop_lines_are_painted_on_the_road_in_the_merged_world(int template)
    {
        using var g = new GameFixture(template);
        var statics = g.Host.FindFirst<StaticGeometry>()!;
        // ToList runs the search once, so the assertions below judge the same set of renderers.
        var roads = statics.Node.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Node.Name.StartsWith("Road", StringComparison.Ordinal) || r.Node.Name.StartsWith("Crossing", StringComparison.Ordinal)
                || r.Node.Name.StartsWith("StopLine", StringComparison.Ordinal))
            .ToList();

        Assert.Equal(2, roads.Count(r => r.Node.Name.StartsWith("StopLine", StringComparison.Ordinal)));
        // The level's look has given the roads its pattern's materials: the paint lies on the new asphalt.
        Assert.All(roads, r => Assert.Same(r.GetSharedMaterial(0), r.GetSharedMaterial(1)!.PaintedOn));
        // Slot 0 holds the asphalt and slot 1 the paint. The check above compares references, so
        // paint tied to an equal copy of the asphalt would fail; this one makes sure the asphalt
        // is a road material.
        Assert.All(roads, r => Assert.Contains("/road/", r.GetSharedMaterial(0)!.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_over_pedestrian_falls_and_rests_on_the_ground_in_one_piece()
    {
        using var g = new GameFixture();
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
        g.WaitForWindow(1);
        g.Choose(1, safe: false);
        // Waiting for the ragdoll flag starts the measurements at the impact, not during the
        // approach.
        g.Until(() => g.Level.Man.IsRagdoll, 5);
        var group = g.Level.Man.Node.Parent!;
        // The search starts at the parent of Man and includes inactive nodes, so joints outside
        // Man's own subtree are covered too.
        var joints = group.GetComponentsInChildren<Joint>(includeInactive: true);
        float worst = 0f;
        // Keeps the widest opening of any joint over 420 frames. Max throws on an empty sequence,
        // so a group without joints fails here instead of passing unnoticed.
        g.StepSeconds(7, () => worst = MathF.Max(worst, joints.Max(j => j.Stretch)));
        Assert.True(worst < 0.08f, $"a joint opened by {worst} units");
        // The limit is tighter at rest: a joint may open by almost 0.08 during the fall but must
        // have closed to under 0.01 by the end.
        Assert.All(joints, j => Assert.True(j.Stretch < 0.01f));
        foreach (var body in g.Level.Man.Rigidbodies)
        {
            Assert.False(body.IsKinematic);
            // A height below 0 would mean a body part had sunk through the ground, and one above 2
            // that it was left hanging or thrown upwards.
            Assert.InRange(body.Node.Position.Y, 0f, 2f);
        }
    }

    [Fact]
    public void Upgrades_cost_ten_and_their_cards_take_no_taps_below_ten_coins()
    {
        var prefs = new MemoryPrefsStore();
        // Nine is one short of the price, which tests the boundary: the tap must change neither
        // the level nor the balance.
        prefs.SetInt("CoinsCount", 9);
        using (var g = new GameFixture(prefs: prefs))
        {
            var card = g.Ui.FindButton("Upgrade0")!;
            Assert.False(card.Interactable);
            g.Tap(UISystem.ScreenCenterOf(card.Node)!.Value);
            Assert.Equal(0, prefs.GetInt("Improvement0Level"));
            Assert.Equal(9, prefs.GetInt("CoinsCount"));
        }
        // The first fixture is disposed before the second begins, since both use the same static
        // game state. The store is shared, so the new balance is in place when the scene loads.
        prefs.SetInt("CoinsCount", 25);
        using (var g = new GameFixture(prefs: prefs))
        {
            var first = g.Ui.FindButton("Upgrade0")!;
            var second = g.Ui.FindButton("Upgrade1")!;
            Assert.True(first.Interactable);
            g.Tap(UISystem.ScreenCenterOf(first.Node)!.Value);
            Assert.Equal(1, prefs.GetInt("Improvement0Level"));
            // 25 coins pay for two upgrades: 25 - 10 = 15, then 15 - 10 = 5. As 5 is below the
            // price, both cards must then refuse taps.
            Assert.Equal(15, prefs.GetInt("CoinsCount"));
            g.Tap(UISystem.ScreenCenterOf(second.Node)!.Value);
            Assert.Equal(1, prefs.GetInt("Improvement1Level"));
            Assert.Equal(5, prefs.GetInt("CoinsCount"));
            Assert.False(first.Interactable);
            Assert.False(second.Interactable);
            Assert.Contains("5", g.Host.FindNode("Amount")!.GetComponent<UIText>()!.Text);
            // The level didn't start: the taps went to the cards, not to the start control behind them.
            Assert.True(g.IsShown("StartGameMenu"));
        }
    }

    [Fact]
    public void The_double_reward_flies_ten_coins_and_leaves_the_balance_as_it_was()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("CoinsCount", 7);
        using var g = new GameFixture(prefs: prefs);
        // The code defaults: a win pays nothing, the double reward adds nothing.
        var data = g.Host.FindFirst<GameManager>()!.DataInstaller!;
        (data.WinReward, data.DoubleRewardCoins) = (0, 0);
        g.TapToStart();
        g.WaitForWindow(0);
        g.Choose(0, safe: true);
        g.WaitForWindow(1);
        g.Choose(1, safe: true);
        g.WaitForWindow(2);
        g.Choose(2, safe: true);
        g.Until(() => g.IsShown("EndGameWinMenu"), 5);
        var dbl = g.Ui.FindButton("DoubleButton")!;
        g.Tap(UISystem.ScreenCenterOf(dbl.Node)!.Value);
        var layer = g.Host.FindNode("CoinLayer")!;
        // Counted straight after the tap's two frames, while the coins are still in flight; later
        // some would have landed and gone.
        int flying = layer.GetComponentsInChildren<CoinMover>().Count;
        Assert.Equal(10, flying);
        Assert.True(g.IsShown("ContinueButton"));
        Assert.False(g.IsShown("DoubleButton"));
        // The balance is read only once the last coin has left the layer, so a payment made on
        // landing would show up. With both rewards at 0 it must still be 7.
        g.Until(() => layer.GetComponentsInChildren<CoinMover>().Count == 0, 5);
        Assert.Equal(7, prefs.GetInt("CoinsCount"));
        var next = g.Ui.FindButton("ContinueButton")!;
        // Read before the tap, because the fixture's own scene load is already in the count and
        // only the increase matters.
        int scenes = g.Host.LoadedSceneCount;
        g.Tap(UISystem.ScreenCenterOf(next.Node)!.Value);
        Assert.Equal(scenes + 1, g.Host.LoadedSceneCount);
    }

    [Fact]
    public void Enabled_overrides_set_the_stored_coins_and_levels_on_every_start()
    {
        // The overrides file is rewritten below, so the test works on a temporary copy and leaves
        // the shipped content untouched.
        var root = Directory.CreateTempSubdirectory("junction-content").FullName;
        try
        {
            CopyDirectory(GameBoot.DefaultContentRoot, root);
            File.WriteAllText(Path.Combine(root, "config", "OverridesInstaller.json"),
                """{ "Enable": true, "Coins": 250, "Improvement0Level": 3, "Improvement1Level": -1, "LanguageCode": "system" }""");
            var prefs = new MemoryPrefsStore();
            prefs.SetInt("Improvement1Level", 4);
            // Two starts share one store. The first ends by setting the coins to 3, so finding 250
            // again proves that the override is applied on each start and not just to a fresh
            // store.
            for (int run = 0; run < 2; run++)
            {
                using var host = GameBoot.Create(new BootOptions { ContentRoot = root, Prefs = prefs, DeviceLanguage = "English" }, out _);
                host.LoadSceneNow(0);
                host.Step(1 / 60f);
                Assert.Equal(250, prefs.GetInt("CoinsCount"));
                Assert.Equal(3, prefs.GetInt("Improvement0Level"));
                // An override of -1 leaves the stored value alone, so the 4 written before the
                // first start survives both.
                Assert.Equal(4, prefs.GetInt("Improvement1Level"));
                prefs.SetInt("CoinsCount", 3);
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static void CopyDirectory(string from, string to)
    {
        // Directories are created first because File.Copy doesn't make missing parents. The
        // listing leaves out the top folder itself, so the target must already exist.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), overwrite: true);
    }
}
