using Bivu.Rules;

namespace Bivu.Fuzz;

// The stored progress record: any text reads as a record, nothing, damaged or newer; a record read is repaired
// into a game and written back, and what is written reads back to the same text.
internal static class ProgressTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        var text = Check.Text(input);
        var kind = CompanionProgressJson.Inspect(text, out var record);
        Check.That(kind == StoredProgressKind.Readable == record is not null, "a record exactly when readable");
        if (record is null)
        {
            return;
        }

        var written = CompanionProgressJson.Write(record);
        Check.That(CompanionProgressJson.Write(CompanionProgressJson.Read(written)!) == written, "a written record reads back the same");
        var repaired = CompanionProgressJson.Write(new CompanionGame(record, 20260115).Progress);
        Check.That(repaired.Length <= CompanionProgressJson.MaximumLength, "a repaired record fits the stored limit");
        Check.That(CompanionProgressJson.Inspect(repaired, out _) == StoredProgressKind.Readable, "a repaired record is readable");
    }
}
