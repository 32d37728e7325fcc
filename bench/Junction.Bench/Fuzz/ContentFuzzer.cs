using System.Diagnostics;
using System.Globalization;
using System.Text;
using Junction.Content.Builders;
using Junction.Content.Levels;
using Junction.Engine.Resources;
using Junction.Engine.UI;
using Junction.Game.Config;
using Junction.Game.Localisation;

namespace Junction.Bench.Fuzz;

/// <summary>One reader of outside files and the shipped files its inputs are made from.</summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<(string file, byte[] bytes)> Seeds, Action<string, byte[]> Read)
{
    /// <summary>How an input is made from a shipped file; the general mutations when not set.</summary>
    public Func<byte[], Random, byte[]>? Mutator { get; init; }
}

/// <summary>What a run found: speed, the slowest input, memory and every distinct exception.</summary>
public sealed class FuzzResult
{
    public required string Target { get; init; }
    public int Inputs { get; set; }
    public double Seconds { get; set; }
    public double InputsPerSecond => Seconds > 0 ? Inputs / Seconds : 0;
    /// <summary>The longest any input took as it ran (pauses of the machine included).</summary>
    public double SlowestSeconds { get; set; }
    public byte[] SlowestInput { get; set; } = [];
    /// <summary>
    /// The slowest inputs timed again (best of three each), the longest of them: what an input itself
    /// costs, without a collection or another program that happened to run at that moment.
    /// </summary>
    public double SlowestRerunSeconds { get; set; }
    public byte[] SlowestRerunInput { get; set; } = [];
    public long LargestInput { get; set; }
    public long PeakWorkingSet { get; set; }
    /// <summary>Exception type and where it was thrown, with how often and the first input that did it.</summary>
    public Dictionary<string, (int count, byte[] example)> Failures { get; } = new();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Target}: {Inputs} inputs in {Seconds:0.0} s ({InputsPerSecond:0} per second), slowest {SlowestSeconds * 1000:0.0} ms " +
        $"({SlowestInput.Length} bytes; timed again {SlowestRerunSeconds * 1000:0.0} ms for {SlowestRerunInput.Length} bytes), largest input {LargestInput} bytes, peak working set {PeakWorkingSet / (1024 * 1024)} MB, " +
        $"{Failures.Count} distinct failures");
}

/// <summary>
/// Mutates the shipped language, level and configuration files (byte flips, drops, duplicates, separators,
/// byte-order marks, NULs, invalid UTF-8, huge numbers, nulls, deep nesting) and feeds them to the readers
/// the game uses at start-up. A reader must answer every input with problems, never with an exception.
/// </summary>
public static class ContentFuzzer
{
    public static IReadOnlyList<FuzzTarget> Targets(string contentRoot)
    {
        (string, byte[]) Seed(string relative) => (relative, File.ReadAllBytes(Path.Combine(contentRoot, relative)));
        string Rel(string folder, string path) => $"{folder}/{Path.GetFileName(path)}";

        var langs = Directory.GetFiles(Path.Combine(contentRoot, LanguageRegistry.Folder), "*.txt").Order(StringComparer.Ordinal)
            .Select(p => Seed(Rel(LanguageRegistry.Folder, p))).ToList();
        var levels = Directory.GetFiles(Path.Combine(contentRoot, LevelLoader.Folder), "*.json").Order(StringComparer.Ordinal)
            .Select(p => Seed(Rel(LevelLoader.Folder, p))).ToList();
        var configs = Directory.GetFiles(Path.Combine(contentRoot, ConfigLoader.Folder), "*.json").Order(StringComparer.Ordinal)
            .Select(p => Seed(Rel(ConfigLoader.Folder, p))).ToList();
        var materials = Directory.GetFiles(Path.Combine(contentRoot, MatEditor.MaterialRegistryFile.Folder), "*.json").Order(StringComparer.Ordinal)
            .Select(p => Seed(Rel(MatEditor.MaterialRegistryFile.Folder, p))).ToList();
        var fonts = new List<FontAsset> { new("Latin"), new("Cyrillic") };
        var english = langs[0].Item2;

        return
        [
            new("language files", langs, (file, bytes) =>
            {
                // A second file of a language already registered exercises the merge as well.
                var registry = new LanguageRegistry(new List<LanguageManager.Language>(), () => fonts, (_, _) => { });
                registry.Register(new TextAsset("English", english, "English.txt"));
                registry.Register(new TextAsset(Path.GetFileNameWithoutExtension(file), bytes, file));
            }),
            new("level files", levels, (file, bytes) =>
            {
                var problems = new List<string>();
                var level = LevelLoader.ParseText(LevelLoader.DecodeText(bytes), file, problems);
                if (level is null || LevelLoader.Validate(level).Count > 0) return;
                // A level that passes must also build: a freeze or a flood shows here.
                LevelBuilder.BuildNode(level);
            }),
            new("configuration files", configs, (file, bytes) =>
            {
                switch (Path.GetFileName(file))
                {
                    case DataInstaller.FileName: ConfigLoader.ParseDataInstaller(bytes, file); break;
                    case ArtInstaller.FileName: ConfigLoader.ParseArtInstaller(bytes, file, contentRoot); break;
                    default: ConfigLoader.ParseOverridesInstaller(bytes, file); break;
                }
            }),
            new("material patterns", materials, (file, bytes) => MatEditor.MaterialRegistryFile.Parse(bytes, file)),
        ];
    }

    /// <summary>
    /// Level files that pass their checks, played: each mutant that loads is the only level of a copy of the
    /// content, played through with safe choices in a headless game. A level that passes must not freeze,
    /// flood or crash the game. Slow, so only mutants that pass the checks are played.
    /// </summary>
    public static FuzzTarget PlayedLevels(string contentRoot, string workDir)
    {
        foreach (var folder in new[] { ConfigLoader.Folder, LanguageRegistry.Folder })
        {
            Directory.CreateDirectory(Path.Combine(workDir, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(contentRoot, folder)))
                File.Copy(f, Path.Combine(workDir, folder, Path.GetFileName(f)), overwrite: true);
        }
        string levels = Directory.CreateDirectory(Path.Combine(workDir, LevelLoader.Folder)).FullName;
        File.WriteAllText(Path.Combine(levels, LevelLoader.ListFile), """{ "levels": [ "fuzzed.json" ] }""");
        var seeds = Targets(contentRoot).Single(t => t.Name == "level files").Seeds.Where(s => !s.file.EndsWith(LevelLoader.ListFile, StringComparison.Ordinal)).ToList();
        return new("levels played", seeds, (file, bytes) =>
        {
            var level = LevelLoader.ParseText(LevelLoader.DecodeText(bytes), file, new List<string>());
            if (level is null || LevelLoader.Validate(level).Count > 0) return;
            File.WriteAllBytes(Path.Combine(levels, "fuzzed.json"), bytes);
            Interlocked.Increment(ref _levelsPlayed);
            Junction.Game.Core.EventManager.Reset();
            using var host = Junction.Content.Play.GameBoot.Create(new Junction.Content.Play.BootOptions
            {
                ContentRoot = workDir, Prefs = new Junction.Engine.Prefs.MemoryPrefsStore(), Seed = 1, DeviceLanguage = "English", RethrowHookExceptions = true,
            }, out var set);
            if (set.Levels.Count != 1) throw new InvalidOperationException("a level that passed its checks did not load: " + string.Join("; ", set.Problems));
            host.LoadSceneNow(0);
            var choices = new[] { Junction.Content.Play.Choice.Safe, Junction.Content.Play.Choice.Safe, Junction.Content.Play.Choice.Safe };
            new Junction.Content.Play.Autoplay(host, choices, seed: 1).PlayLevel(limitSeconds: 60);
        }) { Mutator = MutateNumbers };
    }

    static int _levelsPlayed;

    /// <summary>How many mutated levels passed their checks and were played, in this process.</summary>
    public static int LevelsPlayed => _levelsPlayed;

    /// <summary>Runs <paramref name="inputs"/> mutated inputs (or until <paramref name="budget"/> is spent).</summary>
    /// <param name="hangDump">Where an input that runs for more than a minute is written before the process ends; null for no watchdog.</param>
    public static FuzzResult Run(FuzzTarget target, int inputs, int seed, TimeSpan? budget = null, string? hangDump = null)
    {
        var result = new FuzzResult { Target = target.Name };
        var rng = new Random(seed);
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        var slowest = new SortedSet<(double seconds, int index, string file, byte[] input)>(
            Comparer<(double seconds, int index, string file, byte[] input)>.Create((a, b) => a.seconds != b.seconds ? a.seconds.CompareTo(b.seconds) : a.index.CompareTo(b.index)));
        using var process = Process.GetCurrentProcess();
        byte[]? current = null;
        long startedAt = 0;
        // A frozen reader never returns: write the input down and stop, so the long run names it.
        using var watchdog = hangDump is null ? null : new Timer(_ =>
        {
            if (Volatile.Read(ref current) is not { } input || Stopwatch.GetElapsedTime(Volatile.Read(ref startedAt)) < TimeSpan.FromMinutes(1)) return;
            File.WriteAllBytes(hangDump, input);
            Console.Error.WriteLine($"{target.Name}: an input has run for a minute; it is in {hangDump}");
            Environment.Exit(3);
        }, null, 1000, 1000);
        for (int i = 0; i < inputs; i++)
        {
            if (budget is { } b && total.Elapsed > b) break;
            var (file, original) = target.Seeds[rng.Next(target.Seeds.Count)];
            byte[] input = target.Mutator is { } m ? m(original, rng) : Mutate(original, target.Seeds, rng);
            Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
            Volatile.Write(ref current, input);
            one.Restart();
            try { target.Read(file, input); }
            catch (Exception e)
            {
                string key = $"{e.GetType().Name} at {Where(e)}";
                result.Failures[key] = result.Failures.TryGetValue(key, out var f) ? (f.count + 1, f.example) : (1, input);
            }
            one.Stop();
            double seconds = one.Elapsed.TotalSeconds;
            if (seconds > result.SlowestSeconds)
            {
                result.SlowestSeconds = seconds;
                result.SlowestInput = input;
            }
            if (slowest.Count < 5 || seconds > slowest.Min.seconds)
            {
                slowest.Add((seconds, i, file, input));
                if (slowest.Count > 5) slowest.Remove(slowest.Min);
            }
            result.LargestInput = Math.Max(result.LargestInput, input.Length);
            result.Inputs++;
            if ((i & 1023) == 0)
            {
                process.Refresh();
                result.PeakWorkingSet = Math.Max(result.PeakWorkingSet, process.WorkingSet64);
            }
        }
        result.Seconds = total.Elapsed.TotalSeconds;
        foreach (var (_, _, file, input) in slowest)
        {
            double best = double.MaxValue;
            for (int k = 0; k < 3; k++)
            {
                one.Restart();
                try { target.Read(file, input); }
                catch (Exception) { } // counted above
                best = Math.Min(best, one.Elapsed.TotalSeconds);
            }
            if (best < result.SlowestRerunSeconds) continue;
            result.SlowestRerunSeconds = best;
            result.SlowestRerunInput = input;
        }
        process.Refresh();
        result.PeakWorkingSet = Math.Max(result.PeakWorkingSet, Math.Max(process.WorkingSet64, process.PeakWorkingSet64));
        return result;
    }

    static string Where(Exception e)
    {
        var frame = new StackTrace(e).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Junction", StringComparison.Ordinal) == true);
        var m = frame?.GetMethod();
        return m is null ? "?" : $"{m.DeclaringType?.Name}.{m.Name}";
    }

    // ---- mutations -----------------------------------------------------------------------------------

    static readonly byte[][] Separators = [.. new[] { "{", "}", "[", "]", ",", ":", "\"", "=", ";", "#", "\n", "\r", "\r\n", " ", "\\", "/*", "//" }.Select(Encoding.UTF8.GetBytes)];
    static readonly byte[][] BadUtf8 = [[0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0x80], Encoding.ASCII.GetBytes("\\uD800"), Encoding.ASCII.GetBytes("\\uDFFF\\u0000")];
    static readonly byte[][] Numbers = [.. new[] { "1e39", "-1e39", "1e309", "1e-30", "-0", "0", "-1", "2147483647", "2147483648", "-2147483649", "99999999999999999999999", "1000000", "0.0000001", "NaN", "Infinity", "1.5", "007", "1e", "--1" }.Select(Encoding.ASCII.GetBytes)];
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>One to four mutations of a shipped file (sometimes spliced with another).</summary>
    public static byte[] Mutate(byte[] original, IReadOnlyList<(string file, byte[] bytes)> seeds, Random rng)
    {
        var b = new List<byte>(original);
        int count = 1 + rng.Next(4);
        for (int k = 0; k < count; k++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count + 1);
            switch (rng.Next(14))
            {
                case 0: // flip a bit
                    if (b.Count > 0) { int i = rng.Next(b.Count); b[i] ^= (byte)(1 << rng.Next(8)); }
                    break;
                case 1: // a random byte
                    if (b.Count > 0) b[rng.Next(b.Count)] = (byte)rng.Next(256);
                    break;
                case 2: // drop a range
                {
                    int len = Math.Min(b.Count - Math.Min(at, b.Count), 1 + rng.Next(rng.Next(2) == 0 ? 4 : 200));
                    if (len > 0) b.RemoveRange(at, len);
                    break;
                }
                case 3: // duplicate a range
                {
                    if (b.Count == 0) break;
                    int from = rng.Next(b.Count), len = Math.Min(Math.Min(b.Count - from, 1 + rng.Next(300)), Room(b));
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
                }
                case 4: b.InsertRange(at, Separators[rng.Next(Separators.Length)]); break;
                case 5: b.InsertRange(rng.Next(3) == 0 ? at : 0, Bom); break;
                case 6: b.Insert(at, 0); break;
                case 7: b.InsertRange(at, BadUtf8[rng.Next(BadUtf8.Length)]); break;
                case 8: ReplaceToken(b, rng, Numbers[rng.Next(Numbers.Length)], number: true); break;
                case 9:
                    if (rng.Next(3) == 0) NullBlock(b, rng);
                    else ReplaceToken(b, rng, "null"u8.ToArray(), number: rng.Next(2) == 0);
                    break;
                case 10: // deep nesting
                {
                    int depth = rng.Next(3) switch { 0 => 10 + rng.Next(60), 1 => 100 + rng.Next(1000), _ => 10_000 + rng.Next(100_000) };
                    var open = rng.Next(2) == 0 ? "["u8.ToArray() : "{\"a\":"u8.ToArray();
                    depth = Math.Min(depth, Room(b) / open.Length);
                    var nest = new List<byte>(depth * open.Length);
                    for (int d = 0; d < depth; d++) nest.AddRange(open);
                    b.InsertRange(at, nest);
                    break;
                }
                case 11: // splice the tail of another shipped file
                {
                    var other = seeds[rng.Next(seeds.Count)].bytes;
                    int from = rng.Next(other.Length + 1);
                    b.RemoveRange(at, b.Count - at);
                    b.AddRange(other.AsSpan(from).ToArray());
                    break;
                }
                case 12: // a very long line or text
                    b.InsertRange(at, Enumerable.Repeat((byte)"ax=;1 "[rng.Next(6)], Math.Min(1000 + rng.Next(200_000), Room(b))));
                    break;
                default: // a line or an entry repeated many times
                {
                    int start = LineStart(b, at), end = LineEnd(b, at);
                    if (end <= start) break;
                    var line = b.GetRange(start, end - start + (end < b.Count ? 1 : 0));
                    int times = Math.Min(2 + rng.Next(rng.Next(2) == 0 ? 5 : 2000), Room(b) / line.Count);
                    var many = new List<byte>(line.Count * times);
                    for (int t = 0; t < times; t++) many.AddRange(line);
                    b.InsertRange(start, many);
                    break;
                }
            }
            // The game reads no more than this of a content file; a bigger one never reaches a reader.
            if (b.Count > SafeFile.ContentLimit) b.RemoveRange((int)SafeFile.ContentLimit, b.Count - (int)SafeFile.ContentLimit);
        }
        return b.ToArray();
    }

    // Replaces an object or a list near a random place with null.
    static void NullBlock(List<byte> b, Random rng)
    {
        if (b.Count == 0) return;
        int from = rng.Next(b.Count);
        int start = -1;
        for (int n = 0; n < b.Count && start < 0; n++)
            if (b[(from + n) % b.Count] is (byte)'{' or (byte)'[') start = (from + n) % b.Count;
        if (start < 0) return;
        int depth = 0;
        for (int i = start; i < b.Count; i++)
        {
            if (b[i] is (byte)'{' or (byte)'[') depth++;
            else if (b[i] is (byte)'}' or (byte)']' && --depth == 0)
            {
                b.RemoveRange(start, i - start + 1);
                b.InsertRange(start, "null"u8.ToArray());
                return;
            }
        }
    }

    /// <summary>One to three numbers of the file changed: edge values, signs flipped, scaled, or random.</summary>
    public static byte[] MutateNumbers(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        for (int k = 1 + rng.Next(3); k > 0; k--)
        {
            string value = rng.Next(4) switch
            {
                0 => Encoding.ASCII.GetString(Numbers[rng.Next(Numbers.Length)]),
                1 => (rng.NextDouble() * 2000 - 1000).ToString("0.###", CultureInfo.InvariantCulture),
                2 => rng.Next(-3, 4).ToString(CultureInfo.InvariantCulture),
                _ => (Math.Pow(10, rng.Next(-8, 9)) * (rng.Next(2) == 0 ? 1 : -1)).ToString("R", CultureInfo.InvariantCulture),
            };
            ReplaceToken(b, rng, Encoding.ASCII.GetBytes(value), number: true);
        }
        return b.ToArray();
    }

    // Growth is kept within what the game reads of a file.
    static int Room(List<byte> b) => Math.Max(0, (int)SafeFile.ContentLimit - b.Count);

    // Replaces a number (or, for texts, a quoted string) near a random place.
    static void ReplaceToken(List<byte> b, Random rng, byte[] with, bool number)
    {
        if (b.Count == 0) return;
        int from = rng.Next(b.Count);
        for (int n = 0; n < b.Count; n++)
        {
            int i = (from + n) % b.Count;
            if (number && (char.IsAsciiDigit((char)b[i]) || b[i] == '-'))
            {
                int end = i;
                while (end < b.Count && (char.IsAsciiDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'-' or (byte)'e' or (byte)'E' or (byte)'+')) end++;
                b.RemoveRange(i, end - i);
                b.InsertRange(i, with);
                return;
            }
            if (!number && b[i] == '"')
            {
                int end = b.IndexOf((byte)'"', i + 1);
                if (end < 0) return;
                b.RemoveRange(i, end - i + 1);
                b.InsertRange(i, with);
                return;
            }
        }
    }

    static int LineStart(List<byte> b, int at)
    {
        int i = Math.Min(at, b.Count);
        while (i > 0 && b[i - 1] != '\n') i--;
        return i;
    }

    static int LineEnd(List<byte> b, int at)
    {
        int i = Math.Min(at, b.Count);
        while (i < b.Count && b[i] != '\n') i++;
        return i;
    }

    /// <summary>The long run: every target for a number of inputs or minutes, figures to the writer.</summary>
    public static int RunAll(string contentRoot, int inputs, TimeSpan budget, TextWriter output, string? failuresDir = null, string? only = null)
    {
        int failures = 0;
        string work = Directory.CreateTempSubdirectory("junction-fuzz").FullName;
        foreach (var target in Targets(contentRoot).Append(PlayedLevels(contentRoot, work)))
        {
            if (only is not null && !target.Name.StartsWith(only, StringComparison.Ordinal)) continue;
            string? hang = failuresDir is null ? null : Path.Combine(Directory.CreateDirectory(failuresDir).FullName, $"{target.Name.Replace(' ', '-')}-hang.bin");
            var r = Run(target, inputs, seed: 20261224, budget, hang);
            output.WriteLine(r);
            if (target.Name == "levels played") output.WriteLine($"  {LevelsPlayed} of them passed the checks and were played through");
            foreach (var (key, (count, example)) in r.Failures)
            {
                output.WriteLine($"  {count} x {key}");
                if (failuresDir is not null)
                {
                    Directory.CreateDirectory(failuresDir);
                    File.WriteAllBytes(Path.Combine(failuresDir, $"{target.Name.Replace(' ', '-')}-{failures}.bin"), example);
                }
                failures++;
            }
            if (failuresDir is not null && r.SlowestInput.Length > 0)
                File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(failuresDir).FullName, $"{target.Name.Replace(' ', '-')}-slowest.bin"), r.SlowestInput);
        }
        Directory.Delete(work, recursive: true);
        return failures == 0 ? 0 : 1;
    }
}
