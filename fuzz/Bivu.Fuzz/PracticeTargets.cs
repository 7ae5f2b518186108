using System.Text;
using Bivu.Internet;

namespace Bivu.Fuzz;

// The practice service's replies: a flat object, a room snapshot or the social lists, each read or refused
// with a format or decoding error, never another failure.
internal static class PracticeTargets
{
    public static void Reply(ReadOnlySpan<byte> input)
    {
        Dictionary<string, PracticeJson.Value> map;
        try
        {
            map = PracticeJson.Parse(input.ToArray());
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
            return;
        }

        Check.That(map.Count <= PracticeJson.MaximumMembers, "at most 64 members");
        foreach (var (key, value) in map)
        {
            Check.That(key.Length is > 0 and <= PracticeJson.MaximumKeyLength, "keys are 1 to 64 characters");
            Check.That(value.Kind is 's' or 'b' or 'n' or '0', "every value has a kind");
            if (value.Kind == 's')
            {
                // A string read and quoted again reads back the same.
                Check.That(value.Text.Length <= PracticeJson.MaximumStringLength, "strings hold at most 4096 units");
                var again = PracticeJson.Parse(Encoding.UTF8.GetBytes("{\"v\":" + PracticeJson.Quote(value.Text) + "}"));
                Check.That(PracticeJson.String(again, "v", true) == value.Text, "a quoted string reads back");
            }
            else if (value.Kind == 'n')
            {
                Check.That(long.TryParse(value.Text, out _), "a number fits 64 bits");
            }
        }
    }

    public static void Room(ReadOnlySpan<byte> input)
    {
        try
        {
            var room = RoomSnapshot.Read(input.ToArray());
            Check.That(room.LastResolvedTurn <= room.Turn && (room.Closed ? room.DeadlineSeconds == 0 : room.DeadlineSeconds is > 0 and <= 185), "an accepted room is consistent");
            Check.That(room.Result == "PLAYING" || room.Status == "COMPLETED", "only a completed room has a result");
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
        }
    }

    public static void Social(ReadOnlySpan<byte> input)
    {
        try
        {
            var document = PracticeSocialJson.Parse(input.ToArray());
            Check.That(document.Fields.Count + document.Arrays.Count is > 0 and <= PracticeSocialJson.MaximumMembers, "1 to 11 members");
            foreach (var entries in document.Arrays.Values)
            {
                Check.That(entries.Count <= PracticeSocialJson.MaximumEntries, "at most 50 entries");
                Check.That(entries.All(e => e.Count <= PracticeSocialJson.MaximumEntryMembers), "at most 12 members an entry");
            }
        }
        catch (Exception exception) when (exception is FormatException or DecoderFallbackException)
        {
        }
    }
}
