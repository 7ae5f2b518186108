/*
 * Turns the argument list into a DesktopOptions and a CommandKind, or into a one-line error.
 * TryParse makes one pass from left to right, gathers values in locals and builds the options only
 * once the whole line is accepted, so a failed parse leaves options null. TryValue checks the
 * value of one option and stores it through ref parameters, with TryParseSize handling window
 * sizes. Nothing is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Bivu.Desktop;

/// <summary>Parses the desktop program's arguments; bad input is a message, never an exception.</summary>
public static class CommandLine
{
    /// <summary>Largest accepted window side, in logical pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Smallest accepted window side, in logical pixels.</summary>
    public const int MinSide = 64;

    /// <summary>Largest accepted frame count for a screenshot run.</summary>
    public const int MaxFrames = 100_000;

    /// <summary>Subcommands handed on to the LAN try-out tool with all their arguments.</summary>
    public static readonly IReadOnlyList<string> LanSubcommands = ["lan-host", "lan-join", "lan-selftest"];

    /// <summary>The usage text printed by --help and after a parse error.</summary>
    public const string Usage =
        "usage: bivu play [--scene NAME] [--size WxH] [--data-dir DIR] [--all-features]\n" +
        "                 [--screenshot PATH [--frames N]]\n" +
        "       bivu play lan-host | lan-join INVITATION | lan-selftest";

    /// <summary>Reads the arguments into options; on failure error holds one line saying what is wrong.</summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        out CommandKind kind,
        [NotNullWhen(true)] out DesktopOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        kind = CommandKind.Window;
        options = null;
        error = null;

        // Only the first argument can select the LAN tool, by exact, case-sensitive match. The
        // arguments after it are not checked here, and the default options exist because a true
        // result promises a non-null object.
        if (args.Count > 0 && LanSubcommands.Contains(args[0]))
        {
            kind = CommandKind.LanTool;
            options = new DesktopOptions();
            return true;
        }

        string scene = DesktopOptions.DefaultScene;
        string? screenshot = null;
        // Null means not given, so an explicit "--frames 30" can still be told from the default of
        // 30 when the pairing with --screenshot is checked.
        int? frames = null;
        int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
        string? dataDir = null;
        bool allFeatures = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            // The first '=' splits name from value, so "--data-dir=/a=b" gives "--data-dir" and
            // "/a=b". Requiring eq > 2 demands a name after the dashes; "--=x" stays whole and is
            // reported as unknown. "--scene=" yields an empty value, not null, so it does not take
            // the next argument.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                // Help returns at once and later arguments go unread, but a mistake earlier on the
                // line is reported first.
                case "-h":
                case "--help":
                    kind = CommandKind.Help;
                    options = new DesktopOptions();
                    return true;
                case "--all-features":
                    if (inlineValue is not null)
                    {
                        error = "--all-features takes no value";
                        return false;
                    }

                    allFeatures = true;
                    break;
                case "--scene":
                case "--screenshot":
                case "--frames":
                case "--size":
                case "--data-dir":
                    string? value = inlineValue;
                    if (value is null)
                    {
                        if (i + 1 >= args.Count)
                        {
                            error = arg + " needs a value";
                            return false;
                        }

                        // Advancing i keeps the loop from reading the value again as an option.
                        // The next argument is taken as it stands, even if it starts with dashes.
                        value = args[++i];
                    }

                    if (!TryValue(arg, value, ref scene, ref screenshot, ref frames, ref width, ref height, ref dataDir, out error))
                    {
                        return false;
                    }

                    break;
                default:
                    error = "unknown argument: " + arg;
                    return false;
            }
        }

        // Checked after the loop so that --frames may come before or after --screenshot.
        if (frames is not null && screenshot is null)
        {
            error = "--frames only goes with --screenshot";
            return false;
        }

        options = new DesktopOptions
        {
            Scene = scene,
            ScreenshotPath = screenshot,
            Frames = frames ?? 30,
            Width = width,
            Height = height,
            DataDirectory = dataDir,
            AllFeatures = allFeatures,
        };
        return true;
    }

    /// <summary>Parses "WxH" (also "W×H" or "WXH") within the accepted side range.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X', '×']);
        // Rejects a missing separator (-1), an empty width ("x840") and an empty height ("420x").
        if (x <= 0 || x == text.Length - 1)
        {
            return false;
        }

        // NumberStyles.None admits digits only, so signs, spaces and a second separator ("1x2x3"
        // leaves "2x3") fail, as does overflow. On false the out values may still hold parsed
        // numbers, as with "64x8193", so callers must go by the result.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide
            && height is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// Stores the value in the one variable that belongs to the name. TryParse passes only its five
    /// value-taking options, which is why default stands for --data-dir; a new option added there
    /// needs its own case here, or its value would become the data folder.
    /// </summary>
    private static bool TryValue(
        string name,
        string value,
        ref string scene,
        ref string? screenshot,
        ref int? frames,
        ref int width,
        ref int height,
        ref string? dataDir,
        [NotNullWhen(false)] out string? error)
    {
        error = null;
        switch (name)
        {
            case "--scene":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--scene needs a scene name";
                    return false;
                }

                scene = value;
                return true;
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
                {
                    error = "--screenshot needs a file path";
                    return false;
                }

                screenshot = value;
                return true;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxFrames)
                {
                    error = "--frames needs a whole number from 1 to " + MaxFrames.ToString(CultureInfo.InvariantCulture);
                    return false;
                }

                frames = n;
                return true;
            case "--size":
                // This writes to the caller's width and height even on failure, which does not
                // matter because TryParse then returns before building options.
                if (!TryParseSize(value, out width, out height))
                {
                    error = "--size needs WxH with each side from " + MinSide.ToString(CultureInfo.InvariantCulture) +
                        " to " + MaxSide.ToString(CultureInfo.InvariantCulture) + ", e.g. 420x840";
                    return false;
                }

                return true;
            default:
                // Path.GetFullPath throws on a NUL character, so it is refused beforehand to keep
                // the failure a message.
                if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
                {
                    error = "--data-dir needs a folder path";
                    return false;
                }

                // Made absolute now, so a later change of working directory does not move the
                // folder.
                dataDir = Path.GetFullPath(value);
                return true;
        }
    }
}
