using System.Diagnostics;

namespace Bivu.Desktop.Platform;

/// <summary>Opens web pages in the system browser, https links only, without ever going through a shell.</summary>
internal static class HttpsLinkOpener
{
    /// <summary>Longest link handed to the browser.</summary>
    public const int MaxLength = 2048;

    /// <summary>True for an absolute https URL with a host and no credentials, whitespace or control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength)
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo)
            && url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts the platform's opener for an allowed link; false for a refused link or a failed start.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            return false;
        }

        string absolute = new Uri(url).AbsoluteUri;
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(absolute) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(absolute);
        }

        try
        {
            using Process? p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
