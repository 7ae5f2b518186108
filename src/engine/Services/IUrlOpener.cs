namespace Bivu.Engine.Services;

/// <summary>Opens web pages in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open the address; false when it was refused or failed.</summary>
    bool Open(string url);
}
