namespace Bivu.Servers.Shared.Hosting;

/// <summary>Data folders hold keys and password hashes: readable by the server's user only.</summary>
public static class ServerFolders
{
    /// <summary>Creates the folder (and its parents) with owner-only access where the platform has modes.</summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The default data folder of a server: ~/.local/share/bivu/NAME (or the platform's equivalent); only named, not made, so a
    /// server given another folder runs under a user whose home it cannot write.</summary>
    public static string Default(string name)
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "bivu", name);
}
