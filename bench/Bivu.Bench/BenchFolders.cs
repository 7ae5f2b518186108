namespace Bivu.Bench;

/// <summary>Throw-away server data folders for the benchmarks.</summary>
internal static class BenchFolders
{
    /// <summary>A fresh path under the temp folder (not yet created).</summary>
    public static string New() => Path.Combine(Path.GetTempPath(), "bivu-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>Removes a server's data folder and the authority key folder it keeps beside it.</summary>
    public static void Delete(string data)
    {
        foreach (var folder in new[] { data, data + "-authority" })
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
