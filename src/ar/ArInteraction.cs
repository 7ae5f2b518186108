using System.Buffers;
using System.Text.Json;

namespace Bivu.Ar;

/// <summary>One interaction request: the state the player saw, a request id kept for retries, and the action.</summary>
public sealed record ArInteraction(string AnchorId, long ExpectedRevision, string RequestId, string Action)
{
    /// <summary>The three actions a player can send.</summary>
    public static bool IsAction(string? action) => action is "PET" or "WAVE" or "FEED";

    /// <summary>Compact UTF-8 JSON with the keys "anchorId", "expectedRevision", "requestId", "action" in that order.</summary>
    public byte[] ToJsonBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("anchorId", AnchorId);
            writer.WriteNumber("expectedRevision", ExpectedRevision);
            writer.WriteString("requestId", RequestId);
            writer.WriteString("action", Action);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
