/*
 * Declares the webcam options and the three marker commands, whose actions pass parsed values to
 * MarkerSheet, TrackTool and CalibrateTool and turn the outcome into an exit code. The play
 * command takes the whole TrackingOptions through AddTo and Read, while track borrows only two of
 * its options. With no file or folder named, calibrate writes to the same default path that track
 * later looks in. Each action also catches a failed load of the native library through
 * NativeMissing and reports it with CameraSupportMissing.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Bivu.Tracking;

namespace Bivu.Desktop.Cli;

/// <summary>The webcam options of play (--camera, --fov, --calibration), shared with the track command.</summary>
public sealed class TrackingOptions
{
    /// <summary>
    /// The optional value allows three cases: no --camera, a bare --camera, and --camera with a
    /// device. Read has to keep them apart, so a change of arity must be matched there.
    /// </summary>
    public Option<string?> Device { get; } = new("--camera")
    {
        Description = "AR (local AR, the family scene, the marker check) on a webcam: a device (/dev/video0, or its number; the first camera when left out) or a folder of PNG frames",
        HelpName = "DEVICE",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>
    /// Nullable, so a missing option reads as null and the readers can put in
    /// CameraIntrinsics.DefaultHorizontalFovDegrees; a plain double would read as 0.
    /// </summary>
    public Option<double?> Fov { get; } = new("--fov")
    {
        Description = "The webcam's horizontal field of view in degrees when it is not calibrated (default 60)",
        HelpName = "DEGREES",
        CustomParser = TrackingCommands.ParseFov,
    };

    public Option<string?> Calibration { get; } = new("--calibration")
    {
        Description = "The webcam's calibration file (default camera.json in the data folder, when there is one)",
        HelpName = "FILE",
    };

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Options.Add(Device);
        command.Options.Add(Fov);
        command.Options.Add(Calibration);
    }

    /// <summary>The camera a parse chose: null without --camera, "" for the first camera; the field of view; the calibration file's full path.</summary>
    public (string? Device, double Fov, string? Calibration) Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // GetValue is null both without --camera and with a bare one, so GetResult is asked first:
        // it is null only when the option was not given. "--camera 2" yields "2", still as text.
        // The calibration path is made absolute against the current directory, and null means that
        // no file was named.
        return (
            result.GetResult(Device) is null ? null : result.GetValue(Device) ?? "",
            result.GetValue(Fov) ?? CameraIntrinsics.DefaultHorizontalFovDegrees,
            result.GetValue(Calibration) is { } file ? Path.GetFullPath(file) : null);
    }
}

/// <summary>The marker tools: write the printable marker, track a camera or recording alone, calibrate a camera.</summary>
internal static class TrackingCommands
{
    public static Command Marker(TextWriter output, TextWriter error)
    {
        var file = new Option<string>("--out")
        {
            Description = "Where to write the marker: FILE.png (300 dpi) and FILE.pdf are written",
            HelpName = "FILE",
            Required = true,
        };
        var command = new Command("marker", "Writes the printable 12 cm marker BIVU_VESK_V1 as a 300 dpi PNG and a PDF") { file };
        command.SetAction(r =>
        {
            try
            {
                // Required makes a parse without --out fail, so the value is present when the
                // action runs. Write returns both paths, and nothing is reported as written until
                // it has returned.
                var (png, pdf) = MarkerSheet.Write(r.GetValue(file)!);
                output.WriteLine("wrote " + png);
                output.WriteLine("wrote " + pdf);
                output.WriteLine(MarkerSheet.PrintNote);
                return ExitCodes.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The filter picks out errors that come from the path or the disk; an exception
                // that neither filter accepts passes on to the caller.
                error.WriteLine("bivu: the marker could not be written: " + e.Message);
                return ExitCodes.Failure;
            }
            catch (Exception e) when (NativeMissing(e))
            {
                return CameraSupportMissing(error, e);
            }
        });
        return command;
    }

    public static Command Track(TextWriter output, TextWriter error)
    {
        var source = new Argument<string?>("source")
        {
            Description = "A camera (/dev/video0 or its number; the first camera when left out) or a folder of PNG frames",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var options = new TrackingOptions();
        var frames = new Option<long?>("--frames")
        {
            Description = "Stop after this many frames (a camera runs until Ctrl+C otherwise)",
            HelpName = "N",
            CustomParser = r =>
            {
                // The sign is barred by NumberStyles.None, and "0" parses but is refused by the
                // lower bound. There is no upper bound besides the range of a long.
                if (long.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
                {
                    return n;
                }

                r.AddError("--frames needs a whole number of at least 1");
                return null;
            },
        };
        // Only Fov and Calibration are taken from TrackingOptions. The camera comes from the
        // source argument instead, so --camera is not an option of this command.
        var command = new Command("track", "Tracks the marker alone and prints one JSON line per frame: frame, state, position (m), rotation (°) in camera coordinates") { source, options.Fov, options.Calibration, frames };
        // The overload that returns a task is the one that supplies a cancellation token, which
        // System.CommandLine cancels on Ctrl+C. The work itself runs synchronously, and its exit
        // code is wrapped in a finished task.
        command.SetAction((r, cancel) =>
        {
            // Settled before the source is opened, so a bad calibration file ends the command
            // without touching the camera. The reason has been printed by then. On success the
            // calibration may still be null, which is why the field of view is passed along below.
            if (!Calibration(r.GetValue(options.Calibration), DesktopOptions.DefaultDataDirectory(), error, out var calibration))
            {
                return Task.FromResult(ExitCodes.Failure);
            }

            try
            {
                // OpenSource is called within the try, so a native library that fails to load
                // while opening is caught as well. Without --frames the limit is long.MaxValue, in
                // effect none. Any nonzero result becomes Failure, so a code of the tool cannot be
                // mistaken for Usage or NoDisplay.
                return Task.FromResult(TrackTool.Run(TrackTool.OpenSource(r.GetValue(source)), calibration, r.GetValue(options.Fov) ?? CameraIntrinsics.DefaultHorizontalFovDegrees,
                    output, error, r.GetValue(frames) ?? long.MaxValue, cancel) == 0 ? ExitCodes.Ok : ExitCodes.Failure);
            }
            catch (Exception e) when (NativeMissing(e))
            {
                return Task.FromResult(CameraSupportMissing(error, e));
            }
        });
        return command;
    }

    public static Command Calibrate(TextWriter output, TextWriter error)
    {
        var source = new Argument<string?>("source")
        {
            Description = "A camera (/dev/video0 or its number; the first camera when left out) or a folder of PNG frames of the board",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var corners = new Option<(int Across, int Down)?>("--corners")
        {
            Description = "The board's inner corners across and down (default 9x6: a board of 10 × 7 squares)",
            HelpName = "AxD",
            CustomParser = r =>
            {
                // Inner corners are the points where squares meet, one fewer than the squares each
                // way: 10 × 7 squares give "9x6", read as (9, 6). "2x6" is refused because 2 is
                // below the minimum of 3.
                if (PlayCommand.TryParsePair(r.Tokens[0].Value, 3, 40, out var a, out var d))
                {
                    return (a, d);
                }

                r.AddError("--corners needs AxD with 3 to 40 inner corners each way, e.g. 9x6");
                return null;
            },
        };
        var square = new Option<double?>("--square-mm")
        {
            Description = "The side of one printed square in millimetres, measured on the print (default 25)",
            HelpName = "MM",
            CustomParser = r =>
            {
                // NumberStyles.Float admits a decimal point and an exponent, so "24.5" and "2.5e1"
                // are valid, while "24,5" is not in the invariant culture. NaN and infinity fail
                // the range pattern.
                if (double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var mm) && mm is >= 2 and <= 500)
                {
                    return mm;
                }

                r.AddError("--square-mm needs a length from 2 to 500 millimetres");
                return null;
            },
        };
        var views = new Option<int?>("--views")
        {
            Description = "How many different views of the board to collect (default 15, at least " + CameraCalibrator.MinViews + ")",
            HelpName = "N",
            CustomParser = r =>
            {
                // The lower limit is the calibrator's own constant, so the check and both texts
                // follow if it changes; the default of 15 is set apart, in the action.
                if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= CameraCalibrator.MinViews and <= 200)
                {
                    return n;
                }

                r.AddError("--views needs a whole number from " + CameraCalibrator.MinViews + " to 200");
                return null;
            },
        };
        var file = new Option<string?>("--out")
        {
            Description = "Where to write the calibration (default camera.json in the data folder, which play --camera reads)",
            HelpName = "FILE",
        };
        var data = new Option<string?>("--data-dir") { Description = "The game's data folder (default $XDG_DATA_HOME/bivu, else ~/.local/share/bivu)", HelpName = "DIR" };
        var command = new Command("calibrate", "Measures a webcam's intrinsics from a printed checkerboard and writes them for play --camera and track") { source, corners, square, views, file, data };
        command.SetAction((r, cancel) =>
        {
            var (across, down) = r.GetValue(corners) ?? (9, 6);
            // --out wins and is used as typed; --data-dir matters only without it. "--data-dir d"
            // gives CalibrateTool.DefaultFile for the full path of d, and with neither option the
            // default data folder is used.
            var target = r.GetValue(file) ?? CalibrateTool.DefaultFile(r.GetValue(data) is { } dir ? Path.GetFullPath(dir) : DesktopOptions.DefaultDataDirectory());
            try
            {
                // Converts millimetres to metres, so the default 25 becomes 0.025. The division is
                // done in double because the option's value is a double. Building the calibrator
                // inside the try lets a native load failure at this point be reported too.
                var calibrator = new CameraCalibrator(across, down, (r.GetValue(square) ?? 25) / 1000);
                return Task.FromResult(CalibrateTool.Run(TrackTool.OpenSource(r.GetValue(source)), calibrator, r.GetValue(views) ?? 15, target, output, error, cancel) == 0 ? ExitCodes.Ok : ExitCodes.Failure);
            }
            catch (Exception e) when (NativeMissing(e))
            {
                return Task.FromResult(CameraSupportMissing(error, e));
            }
        });
        return command;
    }

    /// <summary>
    /// Parses --fov for both play and track, which share the option. Both ends of the range are
    /// accepted, fractions such as "62.5" are allowed, and NaN fails the range pattern. After an
    /// error the null is not used, since the action does not run.
    /// </summary>
    public static double? ParseFov(ArgumentResult r)
    {
        if (double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees) && degrees is >= 10 and <= 170)
        {
            return degrees;
        }

        r.AddError("--fov needs a horizontal field of view from 10 to 170 degrees");
        return null;
    }

    // An explicit file must load; the default one is used only when it is there and sound.
    private static bool Calibration(string? file, string? dataDirectory, TextWriter error, out CameraIntrinsics? intrinsics)
    {
        // There are three outcomes: true with intrinsics, true with null when there is nothing to
        // load, and false once the problem has been printed.
        intrinsics = null;
        var path = file ?? (dataDirectory is null ? null : CalibrateTool.DefaultFile(dataDirectory));
        // Existence is tested only for the default path. A named file that is missing goes on to
        // TryLoad, so the user hears about it instead of getting an uncalibrated run.
        if (path is null || (file is null && !File.Exists(path)))
        {
            return true;
        }

        if (CameraIntrinsics.TryLoad(path, out intrinsics, out var problem))
        {
            return true;
        }

        // Reached for a named file and for an existing default file alike: either one that does
        // not load stops the command.
        error.WriteLine("bivu: " + problem);
        return false;
    }

    // OpenCV's native library did not load: its Linux runtime needs GTK 3 (Debian's libgtk-3-0).
    private static bool NativeMissing(Exception e) => e is DllNotFoundException or TypeInitializationException or BadImageFormatException;

    private static int CameraSupportMissing(TextWriter error, Exception e)
    {
        // A TypeInitializationException says only which type failed; GetBaseException digs out the
        // innermost error, which holds the loader's actual reason.
        error.WriteLine("bivu: camera support (OpenCV) could not be loaded; install Debian's libgtk-3-0 and try again (" + e.GetBaseException().Message + ")");
        return ExitCodes.Failure;
    }
}
