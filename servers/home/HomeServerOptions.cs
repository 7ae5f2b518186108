using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Home;

/// <summary>Settings of one home server instance.</summary>
public sealed class HomeServerOptions : ServerOptions
{
    /// <summary>Hosting mode of a server in the family's home.</summary>
    public const string LocalVesk = "LOCAL_VESK";

    /// <summary>Hosting mode of a managed cloud server.</summary>
    public const string ManagedCloud = "MANAGED_CLOUD";

    /// <summary>The port a home server listens on unless told otherwise.</summary>
    public const int DefaultPort = 8443;

    /// <summary>A home server on the default port.</summary>
    public HomeServerOptions() => Port = DefaultPort;

    /// <summary>Hosting mode reported by "/api/me": "LOCAL_VESK" or "MANAGED_CLOUD".</summary>
    public string HostingMode { get; init; } = LocalVesk;

    /// <summary>The longest password, in UTF-8 bytes, that the app can send.</summary>
    public const int MaxPasswordBytes = 72;

    /// <summary>The home app sends any non-empty password of up to 72 UTF-8 bytes.</summary>
    internal static bool IsAcceptablePassword(string? password)
        => Shared.Security.PasswordHashing.IsAcceptable(password, 1, MaxPasswordBytes, MaxPasswordBytes);

    public override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        if (HostingMode is not (LocalVesk or ManagedCloud)) return "the hosting mode must be LOCAL_VESK or MANAGED_CLOUD";
        return null;
    }
}
