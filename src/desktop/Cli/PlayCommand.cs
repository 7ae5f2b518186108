/*
 * Builds the root command and turns its command line into the DesktopOptions that WindowRun.Run
 * receives. A value passes three stages: its option's custom parser judges it alone, the
 * validators added by AddTo judge combinations, and Read fills in defaults once the parse has
 * succeeded. Values are looked up by option object, so AddTo and Read must be called on the same
 * Options instance, as Create does. NonBlank and TryParsePair also serve the parsers of the other
 * commands.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Bivu.Desktop.Hosting;
using Bivu.Scenes;
using Bivu.Tracking;

namespace Bivu.Desktop.Cli;

/// <summary>The root command: opens the game window on a scene, or renders a screenshot of it.</summary>
public static class PlayCommand
{
    /// <summary>Largest accepted window side, in logical pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Smallest accepted window side, in logical pixels.</summary>
    public const int MinSide = 64;

    /// <summary>Largest accepted frame count for a screenshot run.</summary>
    public const int MaxFrames = 100_000;

    /// <summary>The options of the play command; <see cref="Read"/> turns a parse of them into <see cref="DesktopOptions"/>.</summary>
    public sealed class Options
    {
        /// <summary>
        /// Only blank text is refused here; whether a scene of that name exists is not checked at
        /// this stage. The option has no default factory, so Read supplies the default, and the
        /// --page-shots check can tell a typed --scene from none.
        /// </summary>
        public Option<string> Scene { get; } = new("--scene")
        {
            Description = "The scene to open (default " + SceneCatalog.DefaultScene + ")",
            HelpName = "NAME",
            CustomParser = r => NonBlank(r, "--scene needs a scene name"),
        };

        /// <summary>
        /// Nullable so that a missing option reads as null and Read can put in the default size; a
        /// plain tuple would come back as 0 by 0.
        /// </summary>
        public Option<(int Width, int Height)?> Size { get; } = new("--size")
        {
            Description = "The window's logical size, " + MinSide + "–" + MaxSide + " per side (default " + DesktopOptions.DefaultWidth + "x" + DesktopOptions.DefaultHeight + ")",
            HelpName = "WxH",
            CustomParser = r =>
            {
                // "420x840" gives (420, 840). "63x840" is refused because its first side is below
                // MinSide.
                if (TryParseSize(r.Tokens[0].Value, out int w, out int h))
                {
                    return (w, h);
                }

                r.AddError("--size needs WxH with each side from " + MinSide.ToString(CultureInfo.InvariantCulture) +
                    " to " + MaxSide.ToString(CultureInfo.InvariantCulture) + ", e.g. 420x840");
                return null;
            },
        };

        public Option<string?> DataDirectory { get; } = new("--data-dir")
        {
            Description = "Where settings.json and the game's other files live (default $XDG_DATA_HOME/bivu, else ~/.local/share/bivu)",
            HelpName = "DIR",
            CustomParser = r => NonBlank(r, "--data-dir needs a folder path"),
        };

        public Option<bool> AllFeatures { get; } = new("--all-features")
        {
            Description = "Opens every finished feature of the release catalog (development)",
        };

        public Option<bool> LanLoopback { get; } = new("--lan-loopback")
        {
            Description = "Friend rooms on 127.0.0.1 only, so two windows on this machine can play each other",
        };

        public Option<string?> Screenshot { get; } = new("--screenshot")
        {
            Description = "Renders some frames, saves a PNG and exits (on a private Xvfb screen when there is no display)",
            HelpName = "PATH",
            CustomParser = r => NonBlank(r, "--screenshot needs a file path"),
        };

        public Option<int?> Frames { get; } = new("--frames")
        {
            Description = "How many frames a screenshot run renders (default 30)",
            HelpName = "N",
            CustomParser = r =>
            {
                // Digits only: "+5" and "1,000" do not parse. "0" parses but falls below the
                // range, and a number too large for an int makes TryParse return false rather than
                // throw.
                if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxFrames)
                {
                    return n;
                }

                r.AddError("--frames needs a whole number from 1 to " + MaxFrames.ToString(CultureInfo.InvariantCulture));
                return null;
            },
        };

        public Option<string?> PageShots { get; } = new("--page-shots")
        {
            Description = "Visits every page, keeps a screenshot and a list of the texts of each in DIR, and exits (on a private Xvfb screen when there is no display)",
            HelpName = "DIR",
            CustomParser = r => NonBlank(r, "--page-shots needs a folder path"),
        };

        /// <summary>The family scene's options.</summary>
        public FamilyPlayOptions Family { get; } = new();
        public TrackingOptions Camera { get; } = new();

        /// <summary>Adds every option to a command, with the checks that span several of them.</summary>
        public void AddTo(Command command)
        {
            command.Options.Add(Scene);
            command.Options.Add(Size);
            command.Options.Add(DataDirectory);
            command.Options.Add(AllFeatures);
            command.Options.Add(LanLoopback);
            command.Options.Add(Screenshot);
            command.Options.Add(Frames);
            command.Options.Add(PageShots);
            // This also installs the family options' own validator, which refuses --sign-in
            // without --origin.
            Family.AddTo(command);
            Camera.AddTo(command);
            command.Validators.Add(r =>
            {
                // Implicit: false limits the check to a --frames typed by the user, so a value
                // supplied by a default would not trigger it. "--frames 10" alone is refused,
                // while "--frames 10 --screenshot a.png" passes.
                if (r.GetResult(Frames) is { Implicit: false } && r.GetResult(Screenshot) is null)
                {
                    r.AddError("--frames only goes with --screenshot");
                }

                // Read puts the page tour in place of the chosen scene, so a typed --scene would
                // be lost without a word; the check refuses it instead. Together with the check
                // above this also rules out --frames with --page-shots, since --frames demands the
                // --screenshot that is forbidden here.
                if (r.GetResult(PageShots) is not null && (r.GetResult(Screenshot) is not null || r.GetResult(Scene) is not null))
                {
                    r.AddError("--page-shots visits the pages itself: leave out --scene and --screenshot");
                }
            });
        }

        /// <summary>The options a successful parse chose.</summary>
        public DesktopOptions Read(ParseResult result)
        {
            ArgumentNullException.ThrowIfNull(result);
            (int width, int height) = result.GetValue(Size) ?? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
            string? dataDir = result.GetValue(DataDirectory);
            string? pageShots = result.GetValue(PageShots);
            var camera = Camera.Read(result);
            // Defaults are applied here and not on the options, so the validators can still see
            // what was typed. A --page-shots folder decides the scene: "--page-shots out" selects
            // PageTourScene and the full path of "out". Both folders are made absolute against the
            // current directory, while the screenshot path is passed as typed. A missing data
            // folder stays null, and Frames is 30 even when no screenshot was asked for.
            return new DesktopOptions
            {
                Scene = pageShots is null ? result.GetValue(Scene) ?? SceneCatalog.DefaultScene : PageTourScene.SceneName,
                PageShotsFolder = pageShots is null ? null : Path.GetFullPath(pageShots),
                Width = width,
                Height = height,
                DataDirectory = dataDir is null ? null : Path.GetFullPath(dataDir),
                AllFeatures = result.GetValue(AllFeatures),
                LanLoopback = result.GetValue(LanLoopback),
                ScreenshotPath = result.GetValue(Screenshot),
                Frames = result.GetValue(Frames) ?? 30,
                FamilyOrigin = result.GetValue(Family.Origin),
                TrustAuthorityPath = result.GetValue(Family.TrustAuthority),
                SignInUser = result.GetValue(Family.SignIn),
                HandsPath = result.GetValue(Family.Hands),
                Camera = camera.Device,
                CameraFov = camera.Fov,
                CameraCalibration = camera.Calibration,
            };
        }
    }

    /// <summary>The root command with the play options and the window as its action.</summary>
    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var options = new Options();
        var root = new RootCommand("Bivu: care for the companion, play rounds and duels, meet it in AR. With no command it opens the game window.");
        options.AddTo(root);
        // Read is called inside the action because its values exist only after a parse. A command
        // line with errors does not reach this action, so Read can rely on the parsers and
        // validators having passed.
        root.SetAction(r => WindowRun.Run(options.Read(r), output, error));
        return root;
    }

    /// <summary>Parses "WxH" (also "W×H" or "WXH") within the accepted side range.</summary>
    public static bool TryParseSize(string text, out int width, out int height) => TryParsePair(text, MinSide, MaxSide, out width, out height);

    /// <summary>Parses "AxB" (also "A×B" or "AXB") with both numbers from min to max.</summary>
    public static bool TryParsePair(string text, int min, int max, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Gives both out values a definite 0 for the early return. After a later failure they may
        // hold parsed numbers, as with "420x9" for sides from 64, so callers may use them only
        // when the result is true.
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X', '×']);
        // Covers three malformed shapes at once: no separator ("420", where the index is -1),
        // nothing before it ("x840", index 0) and nothing after it ("420x").
        if (x <= 0 || x == text.Length - 1)
        {
            return false;
        }

        // For "420x840" the separator is at index 3, which leaves "420" and "840". Only the first
        // separator splits, so "4x5x6" leaves "5x6" for the second number and fails. Signs and
        // blanks fail too, and both limits are inclusive.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= min && width <= max
            && height >= min && height <= max;
    }

    /// <summary>The option's value, or an error with the message when it is blank or holds a NUL.</summary>
    internal static string? NonBlank(ArgumentResult r, string message)
    {
        // The options using this keep the default arity of one value, so a missing value is
        // already a parse error and the first token exists here.
        string value = r.Tokens[0].Value;
        // Path.GetFullPath throws on an empty path and on one with a NUL; refusing both here makes
        // them usage errors with the option's own message. The accepted value is returned
        // untrimmed.
        if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
        {
            r.AddError(message);
            return null;
        }

        return value;
    }
}
