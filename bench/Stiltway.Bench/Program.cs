using BenchmarkDotNet.Running;

namespace Stiltway.Bench;

public static class BenchProgram
{
    // Every benchmark class of this assembly; pick with --filter, e.g. `--filter *Frame*`.
    // `--goal NAME` measures a goal of the simulation instead and prints one line (see SimGoals; `--goal replay`: ReplayBench).
    // `--memory` prints what the machine's memory gives one thread (MemoryProbe).
    // `--write-track N FILE` writes the level text of a track of N blocks (SimGoals.TrackOf).
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--memory") return MemoryProbe.Run();
        if (args.Length > 0 && args[0] == "--write-track") return SimGoals.Run(args);
        if (args.Length > 0 && args[0] == "--goal") return ReplayBench.Handles(args) ? ReplayBench.Run(args) : SimGoals.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
