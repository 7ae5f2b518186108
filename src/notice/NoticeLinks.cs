using System.Reflection;

namespace Bivu.Notice;

/// <summary>
/// The outbound links and the contact address, settings of the build (MSBuild properties BivuAppPrivacyUrl and
/// BivuContactEmail, compiled into this assembly). Without an app privacy page the game shows its own statement.
/// </summary>
public static class NoticeLinks
{
    /// <summary>The AR service provider's privacy policy.</summary>
    public const string GooglePrivacyUrl = "https://policies.google.com/privacy";

    /// <summary>The AR service provider's terms of service.</summary>
    public const string GoogleTermsUrl = "https://policies.google.com/terms";

    /// <summary>The maker's privacy page, or "" when the build names none.</summary>
    public static string AppPrivacyUrl { get; } = Setting("BivuAppPrivacyUrl");

    /// <summary>The maker's contact e-mail address.</summary>
    public static string ContactEmail { get; } = Setting("BivuContactEmail");

    /// <summary>True when the address is an absolute https page; anything else counts as no page.</summary>
    public static bool IsWebPage(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private static string Setting(string key)
    {
        foreach (var attribute in typeof(NoticeLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key)
            {
                return attribute.Value?.Trim() ?? "";
            }
        }

        return "";
    }
}
