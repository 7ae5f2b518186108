/*
 * Pins down the stored text of a progress record: what is written, what is read, and how
 * unreadable texts are sorted. Text goes through CompanionProgressJson.Read, which yields a raw
 * record or null, then into CompanionGame, and comes back out through Progress and Write. Two
 * constant texts act as fixed points of that path, one for a new record and one filled with valid
 * values.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class ProgressJsonTests
{
    /// <summary>
    /// Compared character for character, so the key order and the defaults of CompanionProgress are
    /// part of the stored format. The version has to stay first, because Inspect looks for it there
    /// to tell a newer text from a damaged one.
    /// </summary>
    internal const string NewRecord =
        "{\"version\":2,\"stars\":0,\"careMask\":0,\"matches\":0,\"wins\":0,\"equipped\":0,\"proficiencyXp\":0," +
        "\"greetCount\":0,\"snackCount\":0,\"playCount\":0,\"starRuns\":0,\"starWins\":0,\"starBest\":0,\"memoryRuns\":0," +
        "\"memoryWins\":0,\"memoryBestAttempts\":0,\"rewardDay\":0,\"dailyXp\":0,\"dailyCareMask\":0,\"dailyAi\":0," +
        "\"dailyStar\":0,\"dailyMemory\":0,\"roomTheme\":0,\"nextRoundId\":0,\"worldRuns\":[0,0,0,0,0,0]," +
        "\"worldWins\":[0,0,0,0,0,0],\"dailyWorld\":[0,0,0,0,0,0],\"workshopSlots\":[-1,-1,-1],\"workshopColors\":[0,0,0]}";

    /// <summary>
    /// Every scalar but version differs from its new-record value, and so does each array, so a key
    /// that the reader or writer drops shows up as a default. Some values sit at the edge of the
    /// rules: equipped 3 needs 10 stars, and nextRoundId is one below long.MaxValue.
    /// </summary>
    internal const string BusyRecord =
        "{\"version\":2,\"stars\":99999,\"careMask\":7,\"matches\":1234,\"wins\":567,\"equipped\":3,\"proficiencyXp\":12740," +
        "\"greetCount\":88,\"snackCount\":77,\"playCount\":66,\"starRuns\":40,\"starWins\":30,\"starBest\":12,\"memoryRuns\":25," +
        "\"memoryWins\":20,\"memoryBestAttempts\":3,\"rewardDay\":20261223,\"dailyXp\":59,\"dailyCareMask\":5,\"dailyAi\":3," +
        "\"dailyStar\":2,\"dailyMemory\":1,\"roomTheme\":2,\"nextRoundId\":9223372036854775806,\"worldRuns\":[9,8,7,6,5,4]," +
        "\"worldWins\":[9,0,7,1,5,2],\"dailyWorld\":[3,0,1,2,3,1],\"workshopSlots\":[4,-1,8],\"workshopColors\":[2,0,1]}";

    [Fact]
    public void NewRecordIsWrittenExactly() => Assert.Equal(NewRecord, CompanionProgressJson.Write(new CompanionProgress()));

    /// <summary>
    /// Read and Write are checked alone first and with the game between them second, so a failure
    /// shows whether parsing or taking in altered a value. The game's day equals the record's
    /// rewardDay.
    /// </summary>
    [Fact]
    public void BusyRecordSurvivesLoadRepairAndSave()
    {
        var loaded = CompanionProgressJson.Read(BusyRecord);
        Assert.NotNull(loaded);
        Assert.Equal(BusyRecord, CompanionProgressJson.Write(loaded));

        // The busy record is already valid, so taking it into a game changes nothing, and saving twice gives the same text.
        var game = new CompanionGame(loaded, 20261223);
        Assert.Equal(BusyRecord, CompanionProgressJson.Write(game.Progress));
        Assert.Equal(CompanionProgressJson.Write(game.Progress), CompanionProgressJson.Write(game.Progress));
    }

    [Fact]
    public void TextsAtTheLengthLimit()
    {
        // Swapping one digit for another keeps the length, so the spaces fill the text to exactly
        // MaximumLength. Trailing spaces are legal JSON, which leaves length as the only reason to
        // refuse the text with one more.
        var padded = NewRecord.Replace("\"stars\":0", "\"stars\":4") + new string(' ', CompanionProgressJson.MaximumLength - NewRecord.Length);
        Assert.Equal(4096, padded.Length);
        Assert.Equal(4, CompanionProgressJson.Read(padded)?.stars);
        Assert.Null(CompanionProgressJson.Read(padded + " "));
    }

    /// <summary>
    /// One bad value under a known key discards the whole text; the field is not left at its
    /// default.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("abc")]
    [InlineData("{\"stars\":3")]                         // truncated
    [InlineData("{\"stars\":3}x")]                       // trailing text
    [InlineData("{\"stars\":3}{}")]                      // two values
    [InlineData("{\"stars\":\"3\"}")]                    // number as a string
    [InlineData("{\"stars\":NaN}")]
    [InlineData("{\"stars\":1.5}")]                      // not an integer
    [InlineData("{\"stars\":1e3}")]
    [InlineData("{\"stars\":null}")]
    [InlineData("{\"stars\":3,}")]                       // trailing comma
    [InlineData("{/*c*/\"stars\":3}")]                   // comment
    [InlineData("{\"worldRuns\":[1,\"2\"]}")]
    [InlineData("{\"worldRuns\":{}}")]
    [InlineData("{\"worldRuns\":7}")]
    [InlineData("\u00a0{}")]                             // passes the "{" test, but JSON forbids the space
    public void MalformedTextsAreNoRecord(string? text) => Assert.Null(CompanionProgressJson.Read(text));

    // Damaged texts get a copy set aside; newer ones must never be overwritten, even when this reader cannot parse them.
    [Theory]
    [InlineData(null, StoredProgressKind.Absent)]
    [InlineData("", StoredProgressKind.Absent)]
    [InlineData("{\"version\":2,\"stars\":5}", StoredProgressKind.Readable)]
    [InlineData("{\"version\":1,\"stars\":5}", StoredProgressKind.Readable)]      // migrated
    [InlineData("{\"stars\":5}", StoredProgressKind.Readable)]                     // absent keys take new-record values
    [InlineData("{\"version\":0}", StoredProgressKind.Damaged)]
    [InlineData("{\"version\":-3}", StoredProgressKind.Damaged)]
    [InlineData("{\"version\":2,\"stars\":NaN}", StoredProgressKind.Damaged)]
    [InlineData("{\"version\":2,\"stars\":", StoredProgressKind.Damaged)]         // cut short
    [InlineData("   ", StoredProgressKind.Damaged)]
    [InlineData("{\"version\":3,\"stars\":5}", StoredProgressKind.Newer)]
    [InlineData("{\"version\":7,\"stars\":1.5}", StoredProgressKind.Newer)]       // a format this reader cannot parse
    [InlineData(" {\n \"version\" : 12,\"pets\":[{\"name\":\"비렌\"}]", StoredProgressKind.Newer)]
    [InlineData("{\"stars\":5,\"version\":3", StoredProgressKind.Damaged)]       // the version is not where every version puts it
    public void InspectTellsDamagedFromNewer(string? text, StoredProgressKind expected)
    {
        Assert.Equal(expected, CompanionProgressJson.Inspect(text, out var record));
        Assert.Equal(expected == StoredProgressKind.Readable, record is not null);
    }

    [Fact]
    public void ANewerRecordTooLongToReadIsStillNewer()
    {
        // The two texts differ in one digit and are equally long, so the version alone decides
        // between Newer and Damaged.
        var longer = "{\"version\":3,\"diary\":\"" + new string('a', CompanionProgressJson.MaximumLength) + "\"}";
        Assert.Equal(StoredProgressKind.Newer, CompanionProgressJson.Inspect(longer, out _));
        Assert.Equal(StoredProgressKind.Damaged, CompanionProgressJson.Inspect(longer.Replace(":3,", ":2,"), out _));
    }

    [Fact]
    public void DeepNestingIsRefusedWithoutWalkingIt()
    {
        // The refused text has 2000 bracket pairs but only 4006 characters, under the 4096 limit,
        // so depth stops it and not length.
        Assert.NotNull(CompanionProgressJson.Read("{\"x\":" + new string('[', 20) + new string(']', 20) + "}"));
        Assert.Null(CompanionProgressJson.Read("{\"x\":" + new string('[', 2000) + new string(']', 2000) + "}"));
    }

    /// <summary>
    /// A refused text gives null, which ?. carries into the comparison, so a row also fails when
    /// its text does not load.
    /// </summary>
    [Theory]
    [InlineData(" \r\n\t{\"stars\":5}", 5)]                      // leading white space
    [InlineData("{\"stars\":5,\"pets\":{\"a\":[1,{\"b\":null}]}}", 5)] // unknown keys ignored, whatever they hold
    [InlineData("{\"Stars\":9,\"stars\":5}", 5)]                   // names are case-sensitive
    [InlineData("{\"stars\":1,\"stars\":5}", 5)]                   // the last duplicate wins
    [InlineData("{\"\\u0073tars\":5}", 5)]                         // escaped names
    [InlineData("{\"\\u0073tarsAndThenSomeMoreLetters\":9,\"x\":\"\\n\\t a long escaped text value\",\"stars\":5}", 5)] // long escaped texts
    [InlineData("{\"stars\":99999999999999999999999}", int.MaxValue)]  // saturates, repaired later
    [InlineData("{\"stars\":-99999999999}", int.MinValue)]
    [InlineData("{}", 0)]                                          // absent keys keep their new-record values
    public void ReadsFields(string text, int stars) => Assert.Equal(stars, CompanionProgressJson.Read(text)?.stars);

    [Fact]
    public void AbsentKeysKeepNewRecordValuesAndNullArraysAreMissing()
    {
        // Stored values come through raw, even those the game would repair: a null array, two
        // slots where three belong, a negative id.
        var p = CompanionProgressJson.Read("{\"worldRuns\":null,\"workshopSlots\":[1,2],\"nextRoundId\":-5}");
        Assert.NotNull(p);
        Assert.Equal(2, p.version);
        Assert.Null(p.worldRuns);
        Assert.Equal(new[] { 1, 2 }, p.workshopSlots);
        // The array that was read must replace the one in p, not write into a default shared with
        // other new records.
        Assert.Equal(new[] { -1, -1, -1 }, new CompanionProgress().workshopSlots);
        Assert.Equal(-5, p.nextRoundId);
    }

    [Fact]
    public void CopiesShareNoArrays()
    {
        // Progress hands out a copy, arrays included. With shared arrays these writes would reach
        // the game's own record and its next save.
        var game = new CompanionGame(CompanionProgressJson.Read(BusyRecord), 20261223);
        var copy = game.Progress;
        copy.worldRuns![0] = 5000;
        copy.workshopSlots![0] = 0;
        copy.stars = 1;
        Assert.Equal(BusyRecord, CompanionProgressJson.Write(game.Progress));

        // Read can leave an array null, so Copy has to accept one.
        var raw = new CompanionProgress { worldRuns = null };
        Assert.Null(raw.Copy().worldRuns);
    }
}
