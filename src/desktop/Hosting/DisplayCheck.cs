using System.Net.Sockets;

namespace Bivu.Desktop.Hosting;

/// <summary>Decides whether the session has a display the window can open on.</summary>
internal static class DisplayCheck
{
    /// <summary>True on Windows and macOS, or when DISPLAY names a reachable X server or WAYLAND_DISPLAY is set.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        return IsUsableX11(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>A local display (":N", "unix:N") must answer on its socket; a remote one is trusted as written.</summary>
    public static bool IsUsableX11(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return false;
        }

        int? number = LocalDisplayNumber(display);
        if (number is null)
        {
            // host:N over the network: let the window library try it.
            return display.Contains(':', StringComparison.Ordinal);
        }

        string socket = "/tmp/.X11-unix/X" + number.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!File.Exists(socket))
        {
            return false;
        }

        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The display number of ":N[.S]" or "unix:N[.S]", or null for other forms.</summary>
    public static int? LocalDisplayNumber(string display)
    {
        string rest;
        if (display.StartsWith(':'))
        {
            rest = display[1..];
        }
        else if (display.StartsWith("unix:", StringComparison.Ordinal))
        {
            rest = display[5..];
        }
        else
        {
            return null;
        }

        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : null;
    }
}
