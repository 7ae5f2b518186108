namespace Bivu.Release.Tests.Support;

/// <summary>A test that changes system folders inside a private mount namespace: skipped, with the reason, where that is not allowed.</summary>
public sealed class RootWithNamespacesFactAttribute : FactAttribute
{
    public RootWithNamespacesFactAttribute()
    {
        if (!WithoutDotnet.CanHideInstallations)
        {
            Skip = "needs root and mount namespaces (unshare), to install into overlays of the system folders";
        }
    }
}
