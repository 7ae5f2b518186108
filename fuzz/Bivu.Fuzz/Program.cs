using SharpFuzz;

namespace Bivu.Fuzz;

/// <summary>
/// One program for every fuzz target, picked by name. Under afl-fuzz it serves the target to the fuzzer; with
/// --replay it runs files or folders of inputs through the target in this process and reports each failure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Bivu.Fuzz TARGET [--replay FILE|FOLDER ...]");
            Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Keys));
            return 2;
        }

        if (args.Length > 1 && args[1] == "--replay")
        {
            return Replay(args[0], target, args[2..]);
        }

        // Reads the input from standard input when not running under afl-fuzz.
        Fuzzer.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        });
        return 0;
    }

    private static int Replay(string name, FuzzTarget target, string[] paths)
    {
        var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p) : [p]).Order(StringComparer.Ordinal).ToList();
        var failures = 0;
        foreach (var file in files)
        {
            try
            {
                target(File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                failures++;
                Console.Error.WriteLine(name + ": " + file + ": " + e.GetType().Name + ": " + e.Message);
            }
        }

        Console.WriteLine(name + ": " + files.Count + " inputs, " + failures + " failed");
        return failures == 0 ? 0 : 1;
    }
}
