namespace Bivu.HomeServer;

/// <summary>One object of the Android runtime reached through the engine's bridge; released on dispose.</summary>
public interface IAndroidObject : IDisposable
{
    /// <summary>Calls a method without arguments that returns an object.</summary>
    IAndroidObject CallObject(string method);

    /// <summary>Reads an integer field.</summary>
    int GetInt(string field);
}
