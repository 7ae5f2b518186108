namespace Bivu.Bench.Window;

// Run with: dotnet run -c Release --project bench/Bivu.Bench.Window -- [--frames N] [--rounds N] [--idle-seconds N] [--full-redraw] [PAGE ...]
public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == ClearWindow.Command ? ClearWindow.Run(args[1..]) : WindowBench.Run(args, Console.Out, Console.Error);
}
