using BenchmarkDotNet.Running;

namespace Quarrix.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The soak is a long measured run of its own, not a BenchmarkDotNet case.
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args[1..]);
        if (args.Length > 0 && args[0] == "walk") return Walk.Run(args[1..]);
        if (args.Length > 0 && args[0] == "stand") return Stand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net") return NetBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "net-soak") return NetSoak.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
