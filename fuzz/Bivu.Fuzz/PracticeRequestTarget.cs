using System.Text.Json;
using Bivu.Servers.Practice;
using Bivu.Servers.Practice.Api;

namespace Bivu.Fuzz;

// The practice server's request bodies: the first byte picks which endpoint's members are expected, the rest is the body.
internal static class PracticeRequestTarget
{
    private static readonly string[][] Shapes =
    [
        ["requestId", "code"],
        ["requestId", "expectedRevision"],
        ["requestId", "turn", "commitment"],
        ["requestId", "turn", "move", "nonce"],
        ["requestId", "relationId", "expectedFriendRevision", "expectedRoomRevision"],
        ["requestId"],
    ];

    // Even an empty input goes through the parser: a run that reaches none of our code shows afl no coverage.
    public static void Run(ReadOnlySpan<byte> input)
    {
        var shape = Shapes[input.IsEmpty ? 0 : input[0] % Shapes.Length];
        var body = input.IsEmpty ? [] : input[1..].ToArray();
        var json = RequestJson.Parse(body, shape);
        if (json is null) return;

        // Accepted: one flat object with exactly these members, each a string or an integer the typed reads agree on.
        using (var document = JsonDocument.Parse(body))
            Check.That(document.RootElement.EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal)
                .SequenceEqual(shape.Order(StringComparer.Ordinal)), "an accepted body has exactly the expected members");
        foreach (var name in shape)
        {
            var isText = json.TryString(name, out var text);
            var isNumber = json.TryInteger(name, long.MinValue, long.MaxValue, out var number);
            // A number that is no 64-bit integer (a fraction, an exponent, too many digits) is neither, and refused where it is read.
            Check.That(!(isText && isNumber), "a member is never both a string and an integer");
            if (isNumber)
            {
                Check.That(json.TryInteger(name, number, number, out var same) && same == number, "an integer is read the same within bounds that hold it");
                Check.That(number == long.MinValue || !json.TryInteger(name, long.MinValue, number - 1, out _), "an integer is refused by bounds that do not");
            }
            if (json.TryHex(name, out var hex)) Check.That(WireText.IsHex(hex, 64) && hex == text, "hex is 64 lowercase digits");
            if (json.TryId(name, out var id)) Check.That(id.ToString("D") == text, "an id is in its one canonical form");
        }
    }
}
