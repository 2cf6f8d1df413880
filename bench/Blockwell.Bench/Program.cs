using BenchmarkDotNet.Running;

namespace Blockwell.Bench;

/// Entry point of the benchmark suite: `dotnet run -c Release --project bench/Blockwell.Bench -- --filter '*'`;
/// `-- coldstart` times a cold start of the game scene instead, `-- flight` a straight flight through it,
/// `-- storedsize` the stored size of a saved world's chunks.
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "coldstart") World.ColdStart.Run(args);
        else if (args.Length > 0 && args[0] == "flight") World.FlightRun.Run(args);
        else if (args.Length > 0 && args[0] == "chunkmemory") World.ChunkMemory.Run(args);
        else if (args.Length > 0 && args[0] == "storedsize") Saves.StoredSize.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
