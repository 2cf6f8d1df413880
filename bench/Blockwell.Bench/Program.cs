using BenchmarkDotNet.Running;

namespace Blockwell.Bench;

/// Entry point of the benchmark suite: `dotnet run -c Release --project bench/Blockwell.Bench -- --filter '*'`.
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
