using BenchmarkDotNet.Running;

namespace Bivu.Bench;

// Run with: dotnet run -c Release --project bench/Bivu.Bench -- --filter '*'
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
