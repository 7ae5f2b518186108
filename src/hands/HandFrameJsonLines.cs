/*
 * Converts hand frames to and from text lines, and reads whole recordings within fixed limits on
 * line length, frame count and landmark count. Format builds a line and Write adds the line break.
 * In the other direction ReadAll pulls capped lines from the reader, passes each non-blank one to
 * TryParse, and sorts the outcome into frames or skipped lines. TryParse opens the JSON and
 * TryRead collects the fields through small typed helpers, each of which returns false with a
 * reason instead of throwing. WriteValue and TryValue must agree on how non-finite numbers are
 * spelled.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bivu.Hands;

/// <summary>Reads and writes hand recordings: one JSON object per line, one frame per object.</summary>
/// <remarks>
/// A line: {"capturedAt":1000,"receivedAt":1004,"trackingId":"t","coordinates":"c","handedness":2,"source":1,
/// "spatial":1,"rotation":0,"mirrored":false,"region":{"left":0.3,"top":0.3,"right":0.7,"bottom":0.7,
/// "revision":"r"},"landmarks":[x0,y0,x1,y1,...]}. Enumerations are their numbers; "region" may be absent or
/// null; a coordinate may also be "NaN", "Infinity" or "-Infinity". Values are kept as written, even hostile
/// ones, so a recording can replay bad input; only lines that cannot form a frame are refused. The capture
/// token is not recorded: the replayer stamps the token of the live capture.
/// </remarks>
public static class HandFrameJsonLines
{
    /// <summary>Longest line read, in UTF-16 code units; longer lines are skipped unread.</summary>
    public const int MaxLineLength = 16 * 1024;

    /// <summary>Most frames read from one recording (over an hour at 30 fps); later lines are ignored.</summary>
    public const int MaxFrames = 120_000;

    /// <summary>Most landmarks one line may carry.</summary>
    public const int MaxLandmarks = 64;

    /// <summary>
    /// The format nests only two levels, the root and then "region" or "landmarks". Anything nested
    /// deeper than four makes the parser throw, which TryParse reports as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 4 };

    /// <summary>Writes one frame as one line (coordinates rounded to 4 decimals) without the capture token.</summary>
    public static void Write(TextWriter writer, HandLandmarkFrame frame, long receivedAtMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Format(frame, receivedAtMilliseconds));
        // A fixed '\n' is used rather than WriteLine, so the output does not vary with the
        // writer's newline setting.
        writer.Write('\n');
    }

    /// <summary>The line for one frame, without a line break.</summary>
    public static string Format(HandLandmarkFrame frame, long receivedAtMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var output = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read below, because disposing flushes
        // the last bytes into it. Line breaks inside text values are escaped by the writer, which
        // keeps each frame on one line.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteNumber("capturedAt", frame.CapturedAtMilliseconds);
            json.WriteNumber("receivedAt", receivedAtMilliseconds);
            // A null text is written as JSON null, which TryText accepts, so null survives a round
            // trip.
            json.WriteString("trackingId", frame.TrackingId);
            json.WriteString("coordinates", frame.CoordinateSpaceRevision);
            json.WriteNumber("handedness", (int)frame.Handedness);
            json.WriteNumber("source", (int)frame.Source);
            json.WriteNumber("spatial", (int)frame.SpatialState);
            json.WriteNumber("rotation", frame.RotationDegrees);
            json.WriteBoolean("mirrored", frame.Mirrored);
            // Without a region the property is left out altogether; TryRegion reads that back as
            // null.
            if (frame.PetRegion is { } r)
            {
                json.WriteStartObject("region");
                WriteValue(json, "left", r.Left);
                WriteValue(json, "top", r.Top);
                WriteValue(json, "right", r.Right);
                WriteValue(json, "bottom", r.Bottom);
                json.WriteString("revision", r.Revision);
                json.WriteEndObject();
            }

            // The array is written even when the frame has no landmarks, because TryRead refuses a
            // line without it. An empty array reads back as zero points.
            json.WriteStartArray("landmarks");
            if (frame.HasLandmarks)
            {
                for (var i = 0; i < HandLandmarkFrame.LandmarkCount; i++)
                {
                    var p = frame.Point(i);
                    WriteValue(json, p.X);
                    WriteValue(json, p.Y);
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>Reads one line; on failure says why in a short English reason.</summary>
    public static bool TryParse(string? line, out RecordedHandFrame record, [NotNullWhen(false)] out string? reason)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(line))
        {
            reason = "empty line";
            return false;
        }

        // ReadAll has already capped its lines; this test covers callers that pass a line
        // directly.
        if (line.Length > MaxLineLength)
        {
            reason = "line too long";
            return false;
        }

        try
        {
            // The document is disposed on return, so the record must not hold on to any
            // JsonElement. TryRead copies everything out into strings, numbers and a new array.
            using var document = JsonDocument.Parse(line, DocumentOptions);
            return TryRead(document.RootElement, out record, out reason);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: text that is not valid UTF-16 (an unpaired surrogate) cannot be JSON.
            reason = "not valid JSON";
            return false;
        }
    }

    /// <summary>Reads a whole recording; unreadable lines are listed in <paramref name="skipped"/> and the rest kept.</summary>
    public static List<RecordedHandFrame> ReadAll(TextReader reader, List<SkippedRecordingLine> skipped)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(skipped);
        var frames = new List<RecordedHandFrame>();
        var text = new StringBuilder();
        // The number counts physical lines from 1, blank ones included, so a bad line after one
        // frame and one blank line is listed as 3. The same text buffer is cleared and reused for
        // each line.
        for (var number = 1; ReadCappedLine(reader, text, out var tooLong); number++)
        {
            if (tooLong)
            {
                skipped.Add(new SkippedRecordingLine(number, "line too long"));
                continue;
            }

            // Blank lines are passed over without an entry in the skipped list.
            if (text.Length == 0 || IsBlank(text))
            {
                continue;
            }

            // Tested after the blank check, so a full recording followed only by blank lines draws
            // no notice. The first further line with content adds one entry and ends the reading,
            // whether or not it would have parsed.
            if (frames.Count == MaxFrames)
            {
                skipped.Add(new SkippedRecordingLine(number, "recording too long; the rest is ignored"));
                break;
            }

            if (TryParse(text.ToString(), out var record, out var reason))
            {
                frames.Add(record);
            }
            else
            {
                skipped.Add(new SkippedRecordingLine(number, reason));
            }
        }

        return frames;
    }

    /// <summary>
    /// The record stays at its default unless every field has been read.
    /// </summary>
    private static bool TryRead(JsonElement root, out RecordedHandFrame record, [NotNullWhen(false)] out string? reason)
    {
        record = default;
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "not a JSON object";
            return false;
        }

        // The chain stops at the first field that fails, and that field's reason is the one
        // returned. Once past it, all the values are set.
        if (!TryLong(root, "capturedAt", out var captured, out reason)
            || !TryLong(root, "receivedAt", out var received, out reason)
            || !TryText(root, "trackingId", out var trackingId, out reason)
            || !TryText(root, "coordinates", out var coordinates, out reason)
            || !TryInt(root, "handedness", out var handedness, out reason)
            || !TryInt(root, "source", out var source, out reason)
            || !TryInt(root, "spatial", out var spatial, out reason)
            || !TryInt(root, "rotation", out var rotation, out reason)
            || !TryBool(root, "mirrored", out var mirrored, out reason)
            || !TryRegion(root, out var region, out reason))
        {
            return false;
        }

        if (!root.TryGetProperty("landmarks", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reason = "\"landmarks\" missing or not an array";
            return false;
        }

        // At most 2 * 64 = 128 numbers are accepted. The count is not compared with LandmarkCount,
        // so a frame with too few or too many points for a hand can still be read. With 129
        // numbers the pairing reason wins over the size reason.
        var values = list.GetArrayLength();
        if (values % 2 != 0 || values > 2 * MaxLandmarks)
        {
            reason = values % 2 != 0 ? "\"landmarks\" needs x,y pairs" : "too many landmarks";
            return false;
        }

        var points = new NormalizedHandLandmark[values / 2];
        var index = 0;
        double x = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (!TryValue(item, out var v))
            {
                reason = "a landmark coordinate is not a number";
                return false;
            }

            // Even positions hold x and odd ones y, and a point is stored only when its y arrives.
            // For [0.1,0.2,0.3,0.4], index 1 stores (0.1, 0.2) in points[0] and index 3 stores
            // (0.3, 0.4) in points[1].
            if (index % 2 == 0)
            {
                x = v;
            }
            else
            {
                points[index / 2] = new NormalizedHandLandmark(x, v);
            }

            index++;
        }

        // The enum casts are not range checked, so an undefined number such as 99 is carried into
        // the frame as it is. The null argument is the capture token, which a recording does not
        // hold.
        var frame = new HandLandmarkFrame(
            captured, trackingId, coordinates, null, (ObservedHandedness)handedness, (HandInputSource)source,
            (SpatialReferenceState)spatial, rotation, mirrored, region, points);
        record = new RecordedHandFrame(frame, received);
        reason = null;
        return true;
    }

    /// <summary>
    /// Returning true does not mean there is a region: an absent or null one is a success with a
    /// null result. A region that is present must be complete, though its revision may be null.
    /// </summary>
    private static bool TryRegion(JsonElement root, out ProjectedPetRegion? region, [NotNullWhen(false)] out string? reason)
    {
        region = null;
        reason = null;
        if (!root.TryGetProperty("region", out var r) || r.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (r.ValueKind != JsonValueKind.Object)
        {
            reason = "\"region\" is not an object";
            return false;
        }

        if (!TryNumber(r, "left", out var left, out reason)
            || !TryNumber(r, "top", out var top, out reason)
            || !TryNumber(r, "right", out var right, out reason)
            || !TryNumber(r, "bottom", out var bottom, out reason)
            || !TryText(r, "revision", out var revision, out reason))
        {
            return false;
        }

        region = new ProjectedPetRegion(left, top, right, bottom, revision);
        return true;
    }

    /// <summary>
    /// Only a plain integer within 64 bits passes; 1000.5, 1000.0 and the quoted "1000" are all
    /// refused with the same reason.
    /// </summary>
    private static bool TryLong(JsonElement o, string name, out long value, [NotNullWhen(false)] out string? reason)
    {
        value = 0;
        if (o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value))
        {
            reason = null;
            return true;
        }

        reason = $"\"{name}\" missing or not a whole number";
        return false;
    }

    /// <summary>
    /// Works as TryLong does, but a number outside the 32-bit range is refused as well, rather than
    /// cut down to fit.
    /// </summary>
    private static bool TryInt(JsonElement o, string name, out int value, [NotNullWhen(false)] out string? reason)
    {
        value = 0;
        if (o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value))
        {
            reason = null;
            return true;
        }

        reason = $"\"{name}\" missing or not a whole number";
        return false;
    }

    private static bool TryBool(JsonElement o, string name, out bool value, [NotNullWhen(false)] out string? reason)
    {
        value = false;
        if (o.TryGetProperty(name, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = e.GetBoolean();
            reason = null;
            return true;
        }

        reason = $"\"{name}\" missing or not true/false";
        return false;
    }

    /// <summary>
    /// An explicit JSON null succeeds with a null value, whereas a missing property fails. Callers
    /// must therefore expect null after success.
    /// </summary>
    private static bool TryText(JsonElement o, string name, out string? value, [NotNullWhen(false)] out string? reason)
    {
        value = null;
        reason = null;
        if (o.TryGetProperty(name, out var e))
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            if (TryString(e, out value))
            {
                return true;
            }
        }

        // Reached for a missing property, a value of another kind, and a string that cannot be
        // decoded.
        reason = $"\"{name}\" missing or not text";
        return false;
    }

    private static bool TryNumber(JsonElement o, string name, out double value, [NotNullWhen(false)] out string? reason)
    {
        value = 0;
        if (o.TryGetProperty(name, out var e) && TryValue(e, out value))
        {
            reason = null;
            return true;
        }

        reason = $"\"{name}\" missing or not a number";
        return false;
    }

    /// <summary>
    /// Accepts a JSON number or one of exactly three strings, matched with case. Other quoted text
    /// fails, even "0.5".
    /// </summary>
    private static bool TryValue(JsonElement e, out double value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetDouble(out value);
            case JsonValueKind.String:
                if (!TryString(e, out var text))
                {
                    return false;
                }

                switch (text)
                {
                    case "NaN":
                        value = double.NaN;
                        return true;
                    case "Infinity":
                        value = double.PositiveInfinity;
                        return true;
                    case "-Infinity":
                        value = double.NegativeInfinity;
                        return true;
                }

                return false;
            default:
                return false;
        }
    }

    // Escapes like a lone "\ud800" parse as JSON but cannot become a .NET string; they make the value unreadable.
    private static bool TryString(JsonElement e, out string? value)
    {
        // Stays null unless decoding succeeds, so a failed read leaves no partial text behind.
        value = null;
        if (e.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            value = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter json, string name, double v)
    {
        json.WritePropertyName(name);
        WriteValue(json, v);
    }

    private static void WriteValue(Utf8JsonWriter json, double v)
    {
        // JSON has no literal for these values, so they go out as the strings that TryValue
        // recognises.
        if (double.IsNaN(v))
        {
            json.WriteStringValue("NaN");
        }
        else if (double.IsInfinity(v))
        {
            json.WriteStringValue(v > 0 ? "Infinity" : "-Infinity");
        }
        else
        {
            // Rounding makes 0.123456 into 0.1235. The invariant culture keeps the decimal point a
            // point on every system, which matters because the raw text is written without
            // validation.
            json.WriteRawValue(Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        }
    }

    // Reads one line into text without ever holding more than MaxLineLength characters of it.
    private static bool ReadCappedLine(TextReader reader, StringBuilder text, out bool tooLong)
    {
        text.Clear();
        tooLong = false;
        // Tells an empty last line from the end of input. Text ending in '\n' gives no extra line,
        // while a last line without a break is still returned.
        var any = false;
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
            {
                return any;
            }

            any = true;
            if (c == '\n')
            {
                return true;
            }

            // Carriage returns are dropped wherever they stand, so "\r\n" files read the same as
            // "\n" files and a '\r' does not count towards the length.
            if (c == '\r')
            {
                continue;
            }

            // A line of exactly 16384 characters still fits; the next character sets tooLong.
            // Reading goes on to the line break without storing more, so the following call starts
            // at a real line start.
            if (text.Length < MaxLineLength)
            {
                text.Append((char)c);
            }
            else
            {
                tooLong = true;
            }
        }
    }

    /// <summary>
    /// Goes through the builder's chunks so that a blank line is recognised without first building
    /// a string from it.
    /// </summary>
    private static bool IsBlank(StringBuilder text)
    {
        foreach (var chunk in text.GetChunks())
        {
            if (!chunk.Span.IsWhiteSpace())
            {
                return false;
            }
        }

        return true;
    }
}
