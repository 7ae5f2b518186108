namespace Bivu.HomeServer;

/// <summary>What the login panel points at the chosen server before signing in: the family scene's AR state client.</summary>
public interface IVeskOriginTarget
{
    /// <summary>Ends the bridge's session, binds it to the origin and restarts polling there; false for a refused origin.</summary>
    bool ConfigureOrigin(string? origin);
}
