/*
 * Pins down the launch sequence of LauncherManager. Global awakes and then awakes run while the
 * launcher is being added, starts run in the first step, and the static IsAppLaunching stays true
 * until the second. Build adds two recording components and a launcher listing them, all writing
 * to one call log. The reload tests register Build as scene 0 and load it twice, because a later
 * launcher must repeat awakes and starts but not the global awakes.
 */
using Junction.Engine.Scene;
using Junction.Game.Core;

namespace Junction.Game.Tests.Core;

public class LauncherManagerTests
{
    sealed class Listed : SceneComponent, ILauncherGlobalAwake, ILauncherAwake, ILauncherStart
    {
        public List<string> Calls = null!;
        public string Id = "";
        public void AwakeGlobal() => Calls.Add("global " + Id);
        public void AwakeLauncher() => Calls.Add("awake " + Id);
        public void StartLauncher() => Calls.Add("start " + Id);
    }

    sealed class NotListed : SceneComponent;

    static (LauncherManager launcher, List<string> calls) Build(TestHost t, List<string> calls)
    {
        var a = t.Add<Listed>("a", c => { c.Calls = calls; c.Id = "a"; });
        var b = t.Add<Listed>("b", c => { c.Calls = calls; c.Id = "b"; });
        // The lists have to be filled in this callback, since the global and awake passes have
        // already run by the time Add returns.
        var launcher = t.Add<LauncherManager>("launcher", l =>
        {
            l.globalAwakes.AddRange([b, a]);
            l.awakes.AddRange([a, b]);
            // The order differs between the lists and b appears twice here, so the log proves that
            // each list keeps its own order and that duplicates run again.
            l.starts.AddRange([b, a, b]);
        });
        return (launcher, calls);
    }

    [Fact]
    public void Passes_run_in_list_order_awakes_on_creation_starts_on_start_and_launching_ends_two_frames_later()
    {
        using var t = new TestHost();
        var (_, calls) = Build(t, new List<string>());

        Assert.Equal(["global b", "global a", "awake a", "awake b"], calls);
        Assert.True(LauncherManager.IsAppLaunching);

        t.Step();
        Assert.Equal(["global b", "global a", "awake a", "awake b", "start b", "start a", "start b"], calls);
        Assert.True(LauncherManager.IsAppLaunching);
        t.Step();
        Assert.False(LauncherManager.IsAppLaunching);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_later_pass_skips_the_global_awakes_but_runs_awakes_and_starts_again()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        t.Host.RegisterScene(0, _ => Build(t, calls));
        t.Host.LoadSceneNow(0);
        // Three steps go past the two launching frames, so the second load happens with the flag
        // already false.
        t.Step(3);
        Assert.False(LauncherManager.IsAppLaunching);

        calls.Clear();
        t.Host.LoadSceneNow(0);
        t.Step();
        Assert.Equal(["awake a", "awake b", "start b", "start a", "start b"], calls);
    }

    [Fact]
    public void A_second_pass_inside_the_first_two_frames_does_not_repeat_the_global_awakes()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        t.Host.RegisterScene(0, _ => Build(t, calls));
        t.Host.LoadSceneNow(0);
        // No step lies between the loads, so the launching flag has not been cleared yet, and the
        // global awakes must be held back all the same.
        t.Host.LoadSceneNow(0);

        Assert.Equal(1, calls.Count(c => c == "global a"));
        Assert.Equal(2, calls.Count(c => c == "awake a"));
    }

    [Fact]
    public void Empty_lists_do_nothing_and_launching_still_ends_two_frames_later()
    {
        using var t = new TestHost();
        t.Add<LauncherManager>("launcher");
        t.Step(2);
        Assert.False(LauncherManager.IsAppLaunching);
        // The whole log is checked here, not just the errors, so empty lists must not produce a
        // message of any level.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void An_entry_without_its_lists_interface_is_reported_and_skipped()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        var good = t.Add<Listed>("good", c => { c.Calls = calls; c.Id = "good"; });
        var bad = t.Add<NotListed>("bad");
        // The bad entry comes first, so the call recorded for the good one proves that the pass
        // carries on after reporting.
        t.Add<LauncherManager>("launcher", l => l.awakes.AddRange([bad, good]));

        Assert.Equal(["awake good"], calls);
        var error = Assert.Single(t.Errors);
        Assert.Contains("awakes", error.Message);
        Assert.Contains(nameof(ILauncherAwake), error.Message);
    }
}
