/*
 * Checks how NickManager deals out nicknames and flags and how NickSetter joins the two into a
 * label's text. Helpers add a manager and labelled nodes to a test host, and a step of the host
 * lets the setters fill their labels. Fixed seeds make the draws repeatable. Names come from a
 * pool that empties as they are pulled and is refilled once it runs out.
 */
using Junction.Engine.Randomness;
using Junction.Engine.Scene;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Nicknames;

namespace Junction.Game.Tests.Nicknames;

public class NicknameTests
{
    /// <summary>
    /// With no names given, the installer keeps its built-in list; otherwise the given names
    /// replace it.
    /// </summary>
    static NickManager StartManager(TestHost t, params string[] nicks) =>
        t.Add<NickManager>("GameManager", m => m.dataInstaller = nicks.Length == 0 ? new DataInstaller() : new DataInstaller { Nicknames = nicks });

    static (NickSetter setter, UIText label) AddLabel(TestHost t, string name)
    {
        var node = new SceneNode(name);
        var label = node.AddComponent<UIText>();
        var setter = node.AddComponent<NickSetter>();
        // The label is linked before the node joins the host, so the setter has it from the start.
        setter.nickText = label;
        t.Host.Add(node);
        return (setter, label);
    }

    [Fact]
    public void Every_label_of_a_scene_shows_a_different_nickname_after_its_flag()
    {
        using var t = new TestHost(seed: 11);
        var manager = StartManager(t);
        // The built-in list has 107 names, so this many labels use up the pool exactly: every name
        // appears once and FreeCount ends at 0.
        var labels = Enumerable.Range(0, 107).Select(i => AddLabel(t, "player" + i)).ToList();
        t.Step();

        var nicks = labels.Select(l => l.setter.Nick).ToList();
        Assert.Equal(new DataInstaller().Nicknames.Order(), nicks.Order());
        Assert.All(labels, l =>
        {
            // Accepts one digit, or a 1 followed by a digit, which is 0 to 19.
            Assert.Matches(@"^<sprite=(1?\d)>$", l.setter.Flag);
            Assert.Equal(l.setter.Flag + l.setter.Nick, l.label.Text);
        });
        Assert.Equal(0, manager.FreeCount);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void The_flag_drawn_is_written_straight_before_the_nickname()
    {
        // Searches for a seed whose first draw over the flag range is 7, then gives it to the host
        // so that the expected flag is known. It depends on the manager making the same draw; a
        // change in the order of random calls can break it.
        int seed = Enumerable.Range(0, 1000).First(s => new GameRandom(s).Range(0, NickManager.FlagCount) == 7);
        using var t = new TestHost(seed: seed);
        StartManager(t, "Solo");
        var (setter, label) = AddLabel(t, "player");
        t.Step();
        Assert.Equal("<sprite=7>Solo", label.Text);

        // Setting either part rewrites the label and keeps the other part.
        setter.Flag = "<sprite=12>";
        Assert.Equal("<sprite=12>Solo", label.Text);
        setter.Nick = "Other";
        Assert.Equal("<sprite=12>Other", label.Text);
    }

    [Fact]
    public void Flags_cover_all_twenty_sprites()
    {
        using var t = new TestHost(seed: 2);
        var manager = StartManager(t);
        // With 2000 draws over 20 flags, about 100 are expected for each, so a flag that never
        // appears points to a wrong range.
        var flags = Enumerable.Range(0, 2000).Select(_ => manager.GetRandomFlag()).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"<sprite={i}>").Order(), flags.Order());
    }

    [Fact]
    public void The_pool_is_copied_on_creation_and_starts_over_only_when_it_runs_out()
    {
        using var t = new TestHost(seed: 4);
        var manager = StartManager(t, "Alpha", "Bravo");
        // Changes the installer's array after the manager exists. The first two pulls must still
        // give "Alpha" and "Bravo"; the third refills the pool from the installer and so may give
        // "Changed".
        manager.dataInstaller!.Nicknames[0] = "Changed";

        var first = new[] { manager.PullRandomNick(), manager.PullRandomNick() };
        Assert.Equal(["Alpha", "Bravo"], first.Order());
        Assert.Empty(t.Log.Entries);

        // More labels than names: a repeat with a note rather than a failure.
        Assert.Contains(manager.PullRandomNick(), new[] { "Changed", "Bravo" });
        Assert.Contains(t.Infos, e => e.Message.Contains("names start repeating"));
    }

    [Fact]
    public void Without_a_data_installer_the_built_in_names_are_used()
    {
        using var t = new TestHost();
        // No installer is assigned, so the manager logs an error and falls back to the 107
        // built-in names.
        var manager = t.Add<NickManager>("GameManager");
        Assert.Equal(107, manager.FreeCount);
        Assert.Contains(t.Errors, e => e.Message.Contains("no DataInstaller"));
    }
}
