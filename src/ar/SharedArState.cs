using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Bivu.Ar;

/// <summary>
/// One reply of the home server's AR state: which anchor and marker the family's companion is bound to, where it
/// stands relative to the marker, its size and its reaction. JSON keys are the lower-camel property names.
/// </summary>
public sealed record SharedArState
{
    /// <summary>The only marker the family companion stands on.</summary>
    public const string ExpectedMarkerId = "BIVU_VESK_V1";

    /// <summary>The only tracked reference the state describes.</summary>
    public const string ExpectedTrackedReference = "MARKER";

    /// <summary>The only character the state describes.</summary>
    public const string ExpectedCharacter = "BIVU";

    /// <summary>Smallest uniform scale of the companion's root, metres.</summary>
    public const float MinimumScaleMeters = 0.05f;

    /// <summary>Largest uniform scale of the companion's root, metres.</summary>
    public const float MaximumScaleMeters = 0.5f;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 4, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Identity of the family's shared companion anchor (a GUID).</summary>
    public string? AnchorId { get; init; }

    /// <summary>The marker's reference image name.</summary>
    public string? MarkerId { get; init; }

    /// <summary>The server's revision of this anchor's state.</summary>
    public long Revision { get; init; }

    /// <summary>Position in the marker's frame, metres.</summary>
    public ArVector? Position { get; init; }

    /// <summary>Rotation in the marker's frame.</summary>
    public ArRotation? Rotation { get; init; }

    /// <summary>Uniform scale of the companion's root node, metres.</summary>
    public float ScaleMeters { get; init; }

    /// <summary>The reaction to play; names other than the four are ignored by the companion.</summary>
    public string? Animation { get; init; }

    /// <summary>What the pose is relative to.</summary>
    public string? TrackedReference { get; init; }

    /// <summary>Which character the state describes.</summary>
    public string? Character { get; init; }

    /// <summary>The server's time stamp; carried, never interpreted.</summary>
    public string? ServerTime { get; init; }

    /// <summary>True only when every field is present and within its rule.</summary>
    public bool IsValid()
    {
        if (!Guid.TryParse(AnchorId, out _)
            || MarkerId != ExpectedMarkerId
            || Revision < 0
            || Position is not { Finite: true } p
            || Rotation is not { Finite: true } q
            || !float.IsFinite(ScaleMeters)
            || ScaleMeters < MinimumScaleMeters
            || ScaleMeters > MaximumScaleMeters
            || TrackedReference != ExpectedTrackedReference
            || Character != ExpectedCharacter)
        {
            return false;
        }

        double distance = ((double)p.X * p.X) + ((double)p.Y * p.Y) + ((double)p.Z * p.Z);
        double length = ((double)q.X * q.X) + ((double)q.Y * q.Y) + ((double)q.Z * q.Z) + ((double)q.W * q.W);
        return distance < 25 && length > 0.99 && length < 1.01;
    }

    /// <summary>Reads one state document: a single object whose known members have the right JSON types, each at most once; unknown members are skipped.</summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out SharedArState? state)
    {
        state = null;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = new UTF8Encoding(false, true).GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            string? anchor = null, marker = null, animation = null, reference = null, character = null, time = null;
            long? revision = null;
            float? scale = null;
            ArVector? position = null;
            ArRotation? rotation = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (!reader.Read() || !seen.Add(name))
                {
                    return false;
                }

                switch (name)
                {
                    case "anchorId":
                        if (!ReadString(ref reader, out anchor))
                        {
                            return false;
                        }

                        break;
                    case "markerId":
                        if (!ReadString(ref reader, out marker))
                        {
                            return false;
                        }

                        break;
                    case "animation":
                        if (!ReadString(ref reader, out animation))
                        {
                            return false;
                        }

                        break;
                    case "trackedReference":
                        if (!ReadString(ref reader, out reference))
                        {
                            return false;
                        }

                        break;
                    case "character":
                        if (!ReadString(ref reader, out character))
                        {
                            return false;
                        }

                        break;
                    case "serverTime":
                        if (!ReadString(ref reader, out time))
                        {
                            return false;
                        }

                        break;
                    case "revision":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long r))
                        {
                            return false;
                        }

                        revision = r;
                        break;
                    case "scaleMeters":
                        if (!ReadFloat(ref reader, out float s))
                        {
                            return false;
                        }

                        scale = s;
                        break;
                    case "position":
                        if (!ReadComponents(ref reader, false, out var pv))
                        {
                            return false;
                        }

                        position = new ArVector(pv[0], pv[1], pv[2]);
                        break;
                    case "rotation":
                        if (!ReadComponents(ref reader, true, out var rv))
                        {
                            return false;
                        }

                        rotation = new ArRotation(rv[0], rv[1], rv[2], rv[3]);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return false;
            }

            if (revision is null || scale is null)
            {
                return false; // numbers have no "missing" value that could fail the rules later
            }

            state = new SharedArState
            {
                AnchorId = anchor,
                MarkerId = marker,
                Revision = revision.Value,
                Position = position,
                Rotation = rotation,
                ScaleMeters = scale.Value,
                Animation = animation,
                TrackedReference = reference,
                Character = character,
                ServerTime = time,
            };
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool ReadString(ref Utf8JsonReader reader, out string? value)
    {
        value = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        value = reader.GetString();
        return true;
    }

    private static bool ReadFloat(ref Utf8JsonReader reader, out float value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double d))
        {
            return false;
        }

        value = (float)d; // out of float range becomes infinite and fails the finiteness rules
        return true;
    }

    // An object of "x", "y", "z" (and "w" for a rotation), each a number, each exactly once; nothing else.
    private static bool ReadComponents(ref Utf8JsonReader reader, bool rotation, out float[] values)
    {
        values = new float[4];
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }

        int seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int index = reader.GetString() switch
            {
                "x" => 0,
                "y" => 1,
                "z" => 2,
                "w" when rotation => 3,
                _ => -1,
            };
            if (index < 0 || (seen & (1 << index)) != 0 || !reader.Read() || !ReadFloat(ref reader, out values[index]))
            {
                return false;
            }

            seen |= 1 << index;
        }

        return reader.TokenType == JsonTokenType.EndObject && seen == (rotation ? 0xF : 0x7);
    }
}
