/*
 * Runs the content fuzzer over the shipped files with fixed seeds, so a failing run can be
 * repeated. One test covers each reader by name, one shows that a mutation depends only on its
 * random seed, and one plays mutated levels. Both fuzzing runs work on a background task with a
 * time limit, then judge the collected failures and the slowest input.
 */
using Junction.Bench.Fuzz;
using Junction.Content.Play;

namespace Junction.Game.Tests.Fuzz;

/// <summary>A short run of the content fuzzer: a few thousand mutated shipped files per reader.</summary>
public class ContentFuzzTests
{
    /// <summary>
    /// Hands out names only; the test looks its target up again with Single, so target names must
    /// be unique.
    /// </summary>
    public static TheoryData<string> Readers() => new(ContentFuzzer.Targets(GameBoot.DefaultContentRoot).Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task Mutated_files_give_problems_never_exceptions_or_freezes(string reader)
    {
        var target = ContentFuzzer.Targets(GameBoot.DefaultContentRoot).Single(t => t.Name == reader);

        // A reader that hangs fails here instead of stalling the suite.
        var result = await Task.Run(() => ContentFuzzer.Run(target, inputs: 3000, seed: 7)).WaitAsync(TimeSpan.FromMinutes(3));

        // Shows that the whole run took place, so an empty failure list cannot come from stopping
        // early.
        Assert.Equal(3000, result.Inputs);
        Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures.Select(f => $"{f.Value.count} x {f.Key}")));
        // The limit of three minutes covers the run as a whole; this one catches a single input
        // that finishes but takes too long.
        Assert.True(result.SlowestRerunSeconds < 1.0, $"the slowest input takes {result.SlowestRerunSeconds:0.000} s");
    }

    [Fact]
    public void Mutations_are_repeatable_and_change_the_file()
    {
        var target = ContentFuzzer.Targets(GameBoot.DefaultContentRoot)[0];
        var seed = target.Seeds[0].bytes;
        var a = Enumerable.Range(0, 50).Select((_, i) => ContentFuzzer.Mutate(seed, target.Seeds, new Random(i))).ToList();
        // Index i seeds the generator in both lists, so entry i must match byte for byte.
        var b = Enumerable.Range(0, 50).Select((_, i) => ContentFuzzer.Mutate(seed, target.Seeds, new Random(i))).ToList();
        Assert.Equal(a, b);
        // A mutation may happen to reproduce the seed file, so up to 5 of the 50 may be unchanged.
        Assert.True(a.Count(m => !m.AsSpan().SequenceEqual(seed)) >= 45);
    }

    [Fact]
    public async Task Mutated_levels_that_pass_their_checks_play_without_a_crash_or_a_freeze()
    {
        // Each run gets a new folder of its own, which the finally block removes even when an
        // assertion fails.
        string work = Directory.CreateTempSubdirectory("junction-fuzz-play").FullName;
        try
        {
            var target = ContentFuzzer.PlayedLevels(GameBoot.DefaultContentRoot, work);
            var result = await Task.Run(() => ContentFuzzer.Run(target, inputs: 30, seed: 5)).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures.Select(f => $"{f.Value.count} x {f.Key}")));
            Assert.True(result.SlowestRerunSeconds < 1.0, $"the slowest input takes {result.SlowestRerunSeconds:0.000} s");
        }
        finally { Directory.Delete(work, recursive: true); }
    }
}
