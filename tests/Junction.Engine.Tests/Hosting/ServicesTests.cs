using Junction.Engine.Hosting;
using Junction.Engine.Logging;
using Junction.Engine.Randomness;
using Junction.Engine.Resources;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Hosting;

/// <summary>The small services of the host: random numbers, the log and its sinks, resources, time.</summary>
public class ServicesTests
{
    [Fact]
    public void Random_ranges_are_half_open_for_integers_closed_for_floats_and_repeat_with_a_seed()
    {
        // Both generators must have made the same number of draws when their sequences are
        // compared. The list is materialised with ToList so that later asserts reread stored
        // values instead of drawing fresh ones from a.
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(3, 7)).ToList();
        Assert.Equal(ints, Enumerable.Range(0, 2000).Select(_ => b.Range(3, 7)));
        // The upper bound 7 is excluded. With 2000 draws over four values, a missing value would
        // point to the range and not to chance, and the fixed seed keeps the outcome the same on
        // every run.
        Assert.Equal([3, 4, 5, 6], ints.Distinct().Order());
        Assert.Equal(5, a.Range(5, 5));
        // An empty or reversed integer range gives back its first argument instead of throwing.
        Assert.Equal(5, a.Range(5, 2));

        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(a.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            // Reversed float bounds are accepted too, but here the result still lies between the
            // two values.
            Assert.InRange(a.Range(2f, 1f), 1f, 2f);
            Assert.True(a.InsideUnitCircle().Length() <= 1f);
        }
        Assert.Equal(0.25f, a.Range(0.25f, 0.25f));
    }

    [Fact]
    public void The_log_fans_out_to_every_sink_and_a_broken_sink_spares_the_others()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        // The failing sink goes in first: if its exception escaped or ended the fan-out, the
        // memory sink behind it would receive nothing.
        log.AddSink(new BrokenSink());
        log.AddSink(memory);
        var node = new SceneNode("GameManager");
        var marker = node.AddComponent(new Support.Marker());

        log.Info("hello");
        log.Error("Dublicated singleton instance T", marker);
        log.Error("node trouble", node);

        Assert.Equal(3, memory.Entries.Count);
        Assert.True(memory.Has(LogLevel.Error, "Dublicated singleton instance T"));
        Assert.Equal((1, 2), (log.InfoCount, log.ErrorCount));
        // The context decides the suffix: a component prints as type and node name, a node as its
        // name alone. EndsWith leaves the text before the level open.
        Assert.EndsWith("ERROR Dublicated singleton instance T [Marker on GameManager]", memory.Entries[1].ToString());
        Assert.EndsWith("ERROR node trouble [GameManager]", memory.Entries[2].ToString());
        // The second space after "info" pads it to the width of "ERROR", so messages line up.
        Assert.EndsWith("info  hello", memory.Entries[0].ToString());
    }

    sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }

    [Fact]
    public void The_file_sink_appends_lines_and_a_path_it_cannot_open_turns_it_off_quietly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so reading the file back also proves that the sink
            // creates the missing directories.
            var path = Path.Combine(dir, "logs", "game.log");
            var log = new Log();
            // The block closes the sink before the file is read, so the lines are on disk and the
            // file is free to open.
            using (var sink = new FileLogSink(path))
            {
                log.AddSink(sink);
                log.Info("first");
                log.Error("second");
                // Detached before disposal, so the log does not keep a sink that is already
                // closed.
                log.RemoveSink(sink);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("info  first", lines[0]);
            Assert.EndsWith("ERROR second", lines[1]);

            // A folder where the file should be: the sink stays off, nothing throws.
            using var blocked = new FileLogSink(Path.Combine(dir, "logs"));
            Assert.False(blocked.IsOpen);
            // Writing to a sink that never opened must do nothing; an exception here would fail
            // the test.
            blocked.Write(new LogEntry(LogLevel.Info, "x", null, DateTime.Now));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Resources_list_a_folders_text_assets_in_name_order_and_stay_inside_the_content_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "junction-res-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Lang"));
            // Russian is written before English so that creation order cannot pass for name order.
            // The leading U+FEFF ends up in the file as a byte order mark, and the loaded text
            // must come back without it.
            File.WriteAllText(Path.Combine(root, "Lang", "Russian.txt"), "\uFEFFязык=Русский");
            File.WriteAllText(Path.Combine(root, "Lang", "English.txt"), "lang=English");
            File.WriteAllText(Path.Combine(root, "Lang", "notes.md"), "not a language");
            var store = new ResourceStore(root, deviceLanguage: "Russian");

            var assets = store.LoadAllText("Lang");

            Assert.Equal(["English", "Russian"], assets.Select(a => a.Name));
            Assert.Equal("язык=Русский", assets[1].Text);
            // A missing folder gives an empty list, while a missing single file gives null.
            Assert.Empty(store.LoadAllText("Missing"));
            Assert.Null(store.LoadText("Lang/None.txt"));
            Assert.Equal("Russian", store.DeviceLanguage);
            Assert.Throws<ArgumentException>(() => store.PathOf("../outside"));
            Assert.Empty(new ResourceStore(null).LoadAllText("Lang"));
            Assert.Equal("Russian", ResourceStore.LanguageName("ru"));
            Assert.Equal("Unknown", ResourceStore.LanguageName("xx"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Time_scale_refuses_nonsense_and_holds_negatives_at_zero()
    {
        using var host = new GameHost();
        // Negative scales are clamped to 0, whereas NaN throws and leaves no value to clamp.
        host.Time.TimeScale = -0.2f;
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.FixedDeltaTime = 0f);

        // The scale is still 0 from above. Setting it to 1 makes sure that time stands still
        // because of the bad deltas and not because of the scale.
        host.Time.TimeScale = 1f;
        host.Step(float.NaN);
        host.Step(-1f);
        Assert.Equal(0.0, host.Time.Time);
        // A NaN or negative delta adds no time, yet the frame itself still runs and is counted.
        Assert.Equal(2, host.Time.FrameCount);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_a_frame_cannot_be_stepped_from_inside_a_frame()
    {
        using var host = new GameHost();
        var node = host.CreateNode("n");
        var counter = node.AddComponent(new FixedCounter());
        host.Time.TimeScale = 0.5f;
        for (int i = 0; i < 100; i++) host.Step(0.02f); // 1 s scaled at 0.02 s steps

        // Each frame adds 0.02 * 0.5 = 0.01 s, so a fixed step falls due every second frame: 50
        // steps from 100 frames.
        Assert.Equal(50, counter.Steps);
        // Inside FixedUpdate, DeltaTime reads as the fixed step, not as the frame's scaled 0.01.
        Assert.Equal(0.02f, counter.SeenDelta);

        // The action calls Step while the outer Step is still running. This host does not rethrow
        // hook exceptions, so the refusal shows up as a log entry, and the sink has to be attached
        // before that frame runs.
        node.AddComponent(new Support.OnUpdate { Action = () => host.Step(0.02f) });
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        host.Step(0.02f);
        Assert.True(sink.Contains(LogLevel.Error, "cannot be stepped from inside a frame"));
    }

    sealed class FixedCounter : SceneComponent
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Host.Time.DeltaTime;
        }
    }
}
