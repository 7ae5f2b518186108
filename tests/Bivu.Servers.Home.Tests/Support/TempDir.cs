namespace Bivu.Servers.Home.Tests.Support;

/// <summary>A fresh folder under the system temp folder, removed on dispose with the authority key folder a server puts beside it.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bivu-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Where a server with this data folder keeps its authority key by default.</summary>
    public string KeyFolder => Path + "-authority";

    public void Dispose()
    {
        foreach (var folder in new[] { Path, KeyFolder })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                else File.Delete(folder);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
