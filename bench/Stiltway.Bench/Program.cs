using BenchmarkDotNet.Running;

namespace Stiltway.Bench;

public static class BenchProgram
{
    // Every benchmark class of this assembly; pick with --filter, e.g. `--filter *Frame*`.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
