/*
 * Picks what to run from the first argument, matched exactly: level-profile, startup and fuzz
 * start their own runners and return. Anything else, no arguments included, goes unchanged to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Junction.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "level-profile")
        {
            LevelProfile.Run(Console.Out);
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            // A missing or unreadable pair count falls back to 15.
            StartupBench.Run(Console.Out, args.Length > 1 && int.TryParse(args[1], out int pairs) ? pairs : 15);
            return;
        }
        if (args.Length > 0 && args[0] == "fuzz")
        {
            // fuzz [inputs per reader] [minutes per reader] [folder for failing inputs] [reader: language, level, configuration, levels played]
            int inputs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
            double minutes = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
            // The fuzzer's result becomes the process exit code. An empty folder argument counts
            // as none, so a reader can still be named after it.
            Environment.ExitCode = Fuzz.ContentFuzzer.RunAll(Junction.Content.Play.GameBoot.DefaultContentRoot, inputs,
                TimeSpan.FromMinutes(minutes), Console.Out, args.Length > 3 && args[3].Length > 0 ? args[3] : null, args.Length > 4 ? args[4] : null);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
