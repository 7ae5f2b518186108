using BenchmarkDotNet.Running;

namespace Bivu.Bench;

// Run with: dotnet run -c Release --project bench/Bivu.Bench -- --filter '*'
// The practice load run: dotnet run -c Release --project bench/Bivu.Bench -- practice-load [--rooms N] [--minutes M]
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "practice-load") return await PracticeLoadTool.RunAsync(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
