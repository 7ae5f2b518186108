/*
 * Runs the practice client's three reply readers on arbitrary bytes and checks whatever they
 * accept. Reply and Social compare the result with System.Text.Json reading the same bytes,
 * through the shared SameMembers and Same, while Room checks that the snapshot's own fields agree
 * with each other. A refusal ends the run quietly, and a broken rule or any other exception
 * reaches the fuzzer.
 */
using System.Text;
using System.Text.Json;
using Bivu.Internet;

namespace Bivu.Fuzz;

// The practice service's replies: a flat object, a room snapshot or the social lists, each read or refused
// with a format or decoding error, never another failure.
internal static class PracticeTargets
{
    public static void Reply(ReadOnlySpan<byte> input)
    {
        PracticeMap map;
        try
        {
            map = PracticeJson.Parse(input.ToArray());
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
            return;
        }

        Check.That(map.Count <= PracticeJson.MaximumMembers, "at most 64 members");
        // Parsed outside the try above, so a reply our reader accepts but System.Text.Json refuses
        // surfaces as a failure.
        using (var reference = JsonDocument.Parse(input.ToArray()))
        {
            SameMembers(map, reference.RootElement);
        }

        foreach (var (key, value) in map)
        {
            Check.That(key.Length is > 0 and <= PracticeJson.MaximumKeyLength, "keys are 1 to 64 characters");
            Check.That(value.Kind is 's' or 'b' or 'n' or '0', "every value has a kind");
            if (value.Kind == 's')
            {
                // A string read and quoted again reads back the same.
                Check.That(value.Text.Length <= PracticeJson.MaximumStringLength, "strings hold at most 4096 units");
                // Quote must escape whatever the text holds, such as quotes, backslashes or
                // control characters, or this small object would not parse back to the same value.
                var again = PracticeJson.Parse(Encoding.UTF8.GetBytes("{\"v\":" + PracticeJson.Quote(value.Text) + "}"));
                Check.That(PracticeJson.String(again, "v", true) == value.Text, "a quoted string reads back");
            }
            else if (value.Kind == 'n')
            {
                // The kind alone does not prove the range: 9223372036854775807 passes, one more
                // fails.
                Check.That(long.TryParse(value.Text, out _), "a number fits 64 bits");
            }
        }
    }

    // What the reader accepted, a general JSON parser reads the same way: the same members, texts and numbers, and
    // each key found again by lookup.
    private static void SameMembers(PracticeMap map, JsonElement reference)
    {
        // The counts are compared first because Zip stops at the shorter side and would hide a
        // missing or extra member at the end.
        Check.That(reference.ValueKind == JsonValueKind.Object && reference.EnumerateObject().Count() == map.Count, "the members a JSON parser sees");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (property, expected) in map.Zip(reference.EnumerateObject()))
        {
            Check.That(property.Key == expected.Name && keys.Add(property.Key), "keys in order and distinct");
            Check.That(Same(property.Value, expected.Value), "a member reads as a JSON parser reads it");
            // Looks the key up as well as walking the map, so a fault in the lookup shows even
            // when the order is right.
            Check.That(map.TryGetValue(property.Key, out var found) && found == property.Value, "a key finds its own member");
        }
    }

    /// <summary>
    /// Numbers are compared by their raw text, not their value, so 1.0 would not match 1. The last
    /// arm takes the remaining kind, null, whose stored text is the word itself.
    /// </summary>
    private static bool Same(PracticeJson.Value value, JsonElement expected) => value.Kind switch
    {
        's' => expected.ValueKind == JsonValueKind.String && expected.GetString() == value.Text,
        'n' => expected.ValueKind == JsonValueKind.Number && expected.GetRawText() == value.Text,
        'b' => expected.ValueKind is JsonValueKind.True or JsonValueKind.False && expected.GetRawText() == value.Text,
        _ => expected.ValueKind == JsonValueKind.Null && value.Text == "null",
    };

    public static void Room(ReadOnlySpan<byte> input)
    {
        try
        {
            var room = RoomSnapshot.Read(input.ToArray());
            // With turn 3 the last resolved turn may be 3 or lower, not 4. A closed room has 0
            // seconds left, an open one 1 to 185.
            Check.That(room.LastResolvedTurn <= room.Turn && (room.Closed ? room.DeadlineSeconds == 0 : room.DeadlineSeconds is > 0 and <= 185), "an accepted room is consistent");
            // Reads as an implication: a result other than PLAYING requires the status COMPLETED,
            // while PLAYING is allowed with any status.
            Check.That(room.Result == "PLAYING" || room.Status == "COMPLETED", "only a completed room has a result");
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
        }
    }

    public static void Social(ReadOnlySpan<byte> input)
    {
        // The checks can sit inside this try because the filter below lets BrokenRuleException and
        // JsonException through; neither is a format or decoding error.
        try
        {
            var document = PracticeSocialJson.Parse(input.ToArray());
            // Plain members and lists count towards one shared limit, and a document with neither
            // breaks the rule.
            Check.That(document.Fields.Count + document.Arrays.Count is > 0 and <= PracticeSocialJson.MaximumMembers, "1 to 11 members");
            using var reference = JsonDocument.Parse(input.ToArray());
            foreach (var (key, entries) in document.Arrays)
            {
                Check.That(entries.Count <= PracticeSocialJson.MaximumEntries, "at most 50 entries");
                Check.That(entries.All(e => e.Count <= PracticeSocialJson.MaximumEntryMembers), "at most 12 members an entry");
                var listed = reference.RootElement.GetProperty(key);
                // Equal lengths are settled before the loop, which pairs entries by index and
                // would otherwise miss extra ones in the reference.
                Check.That(listed.GetArrayLength() == entries.Count, "every entry is read");
                for (var i = 0; i < entries.Count; i++)
                {
                    SameMembers(entries[i], listed[i]);
                }
            }

            foreach (var (key, value) in document.Fields)
            {
                // A key System.Text.Json does not find makes GetProperty throw, which also counts
                // as a failure here.
                Check.That(Same(value, reference.RootElement.GetProperty(key)), "a top-level member reads as a JSON parser reads it");
            }
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
        }
    }
}
