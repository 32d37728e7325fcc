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
            StartupBench.Run(Console.Out, args.Length > 1 && int.TryParse(args[1], out int pairs) ? pairs : 15);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
