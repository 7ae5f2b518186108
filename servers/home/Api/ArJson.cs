/*
 * Converts between the companion's stored state and the JSON exchanged with the app. WriteState
 * streams an ArStateRecord into the caller's buffer, adding fixed marker and character names that
 * are not taken from the record. TryReadInteraction goes the other way: it walks the request body
 * once, token by token, and yields an InteractionRequest only when all four known members are
 * present and valid. Bad input is reported as false, not as an exception, so the caller can answer
 * with a plain error.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Bivu.Servers.Home.Storage;

namespace Bivu.Servers.Home.Api;

/// <summary>The companion state document and the interaction request, in the field names the app reads.</summary>
internal static class ArJson
{
    public const string MarkerId = "BIVU_VESK_V1";
    public const string TrackedReference = "MARKER";
    public const string Character = "BIVU";

    /// <summary>
    /// The outer object is the first level, so an unknown member may nest three more; anything
    /// deeper, or a comment, throws JsonException and the request is refused.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 4, CommentHandling = JsonCommentHandling.Disallow };

    public static void WriteState(IBufferWriter<byte> output, ArStateRecord state)
    {
        // Disposal at the end of the method flushes the writer, so the buffer is complete only
        // after the return.
        using var writer = new Utf8JsonWriter(output);
        writer.WriteStartObject();
        writer.WriteString("anchorId", state.AnchorId);
        writer.WriteString("markerId", MarkerId);
        writer.WriteNumber("revision", state.Revision);
        writer.WriteStartObject("position");
        // Narrowing to float keeps the text short: 0.10000000149011612 is written as 0.1. NaN and
        // infinity have no JSON form and make the writer throw.
        writer.WriteNumber("x", (float)state.PositionX);
        writer.WriteNumber("y", (float)state.PositionY);
        writer.WriteNumber("z", (float)state.PositionZ);
        writer.WriteEndObject();
        writer.WriteStartObject("rotation");
        writer.WriteNumber("x", (float)state.RotationX);
        writer.WriteNumber("y", (float)state.RotationY);
        writer.WriteNumber("z", (float)state.RotationZ);
        writer.WriteNumber("w", (float)state.RotationW);
        writer.WriteEndObject();
        writer.WriteNumber("scaleMeters", (float)state.ScaleMeters);
        writer.WriteString("animation", state.Animation);
        writer.WriteString("trackedReference", TrackedReference);
        writer.WriteString("character", Character);
        // The time comes from the record and not from the clock, so one record always gives the
        // same document.
        writer.WriteString("serverTime",
            DateTimeOffset.FromUnixTimeMilliseconds(state.UpdatedAt).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        writer.WriteEndObject();
    }

    /// <summary>Reads one interaction object; false for anything malformed, incomplete or out of range.</summary>
    public static bool TryReadInteraction(ReadOnlySpan<byte> json, out InteractionRequest? request)
    {
        request = null;
        // Null means not seen yet. That one mark serves to refuse a repeated member in the loop
        // and a missing one after it.
        Guid? anchor = null, requestId = null;
        long? expected = null;
        string? action = null;
        try
        {
            var reader = new Utf8JsonReader(json, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!reader.Read()) return false;
                switch (name)
                {
                    case "anchorId":
                        // TryParse also takes other GUID spellings, such as braces or no hyphens,
                        // whereas requestId must be in the hyphenated "D" form.
                        if (anchor is not null || reader.TokenType != JsonTokenType.String
                            || !Guid.TryParse(reader.GetString(), out var a) || a == Guid.Empty) return false;
                        anchor = a;
                        break;
                    case "expectedRevision":
                        // TryGetInt64 is false for fractions such as 1.5 and for numbers beyond 64
                        // bits. Zero is a valid revision.
                        if (expected is not null || reader.TokenType != JsonTokenType.Number
                            || !reader.TryGetInt64(out var r) || r < 0) return false;
                        expected = r;
                        break;
                    case "requestId":
                        if (requestId is not null || reader.TokenType != JsonTokenType.String
                            || !Guid.TryParseExact(reader.GetString(), "D", out var q) || q == Guid.Empty) return false;
                        requestId = q;
                        break;
                    case "action":
                        if (action is not null || reader.TokenType != JsonTokenType.String) return false;
                        action = reader.GetString();
                        if (!CompanionReactions.IsAction(action)) return false;
                        break;
                    default:
                        // Unknown members are skipped so a newer app can add fields.
                        reader.Skip();
                        break;
                }
            }
            // The loop must have stopped at the closing brace, and only white space may follow it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false;
        }
        // The reader throws InvalidOperationException for text it cannot turn into a string (bad UTF-8, lone surrogates).
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        if (anchor is null || expected is null || requestId is null || action is null) return false;
        request = new InteractionRequest(anchor.Value, expected.Value, requestId.Value, action);
        return true;
    }
}
