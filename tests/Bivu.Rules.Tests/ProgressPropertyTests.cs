/*
 * Checks the reader, the repair and the game rules against generated records. Generators build on
 * each other, from numbers up to whole texts, well formed or broken, and three tests draw from
 * them with fixed seeds. One takes each readable text into CompanionGame, one compares Read with a
 * second reader built on System.Text.Json, and one plays random steps. Invariants.Broken judges
 * the records in the first and third, while the second compares them unrepaired.
 */
using System.Text;
using Bivu.Rules;
using CsCheck;

namespace Bivu.Rules.Tests;

public sealed class ProgressPropertyTests
{
    /// <summary>
    /// Feeds the generators and also tells the reference reader which keys are known, so a new
    /// scalar field has to be added here. The names must match the public fields of
    /// CompanionProgress exactly, since they are looked up by reflection.
    /// </summary>
    private static readonly string[] Keys =
    [
        "version", "stars", "careMask", "matches", "wins", "equipped", "proficiencyXp", "greetCount", "snackCount",
        "playCount", "starRuns", "starWins", "starBest", "memoryRuns", "memoryWins", "memoryBestAttempts", "rewardDay",
        "dailyXp", "dailyCareMask", "dailyAi", "dailyStar", "dailyMemory", "roomTheme", "nextRoundId",
    ];

    private static readonly string[] ArrayKeys = ["worldRuns", "worldWins", "dailyWorld", "workshopSlots", "workshopColors"];

    /// <summary>
    /// Each position is equally likely, so repeating a value raises its odds: the version list
    /// holds "2" three times in six, which makes it the version of half the records.
    /// </summary>
    private static Gen<string> Pick(params string[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    // Integers biased towards the edges the repair has to handle; now and then a number that is no integer.
    private static readonly Gen<string> Number = Gen.Frequency(
        (30, Gen.Int[-3, 14].Select(i => i.ToString())),
        (20, Gen.Int.Select(i => i.ToString())),
        (20, Pick("99999", "100000", "99991231", "2147483647", "-2147483648", "9223372036854775806",
            "9223372036854775807", "-9223372036854775808", "123456789012345678901234567890", "-0")),
        (1, Pick("1.5", "1e3", "\"7\"")));

    /// <summary>
    /// Lengths 0 to 8 fall on both sides of the 6 entries the world arrays need. The second line
    /// favours exactly 3, the workshop length, which the first gives only once in nine. The last
    /// line makes the whole text unreadable, hence its small weight of 1 in 44.
    /// </summary>
    private static readonly Gen<string> ArrayValue = Gen.Frequency(
        (30, Number.Array[0, 8].Select(n => "[" + string.Join(",", n) + "]")),
        (10, Number.Array[3].Select(n => "[" + string.Join(",", n) + "]")),
        (3, Pick("null", "[]")),
        (1, Pick("{}", "7", "[[1]]", "[null]")));

    // A record-shaped object: known keys in any order, some repeated or missing, with unknown keys between.
    private static readonly Gen<string> RecordText = Gen.Select(
        Pick("0", "1", "2", "2", "2", "3").Select(v => "\"version\":" + v),
        Gen.Frequency(
            (6, Gen.Select(Pick(Keys), Number, (k, n) => "\"" + k + "\":" + n)),
            (3, Gen.Select(Pick(ArrayKeys), ArrayValue, (k, v) => "\"" + k + "\":" + v)),
            (2, Pick("\"x\":{\"y\":[1,2,{}]}", "\"\":0", "\"Stars\":5", "\"pets\":null", "\"s\":\"a\\\"\\\\\\/\\b\\f\\n\\r\\t\\u00e9z\"",
                "\"e\":[-1.5E+3,0.25,1e-2,true,false]", "\"\\u0073tars\":4", "\"k\" : [ 1 , { \"a\" : null } ]"))).Array[0, 40],
        Pick("", " ", "\n\t ", "\u00a0"),
        (version, fields, lead) => lead + "{" + string.Join(",", fields.Prepend(version)) + "}");

    // Token soup: mostly broken JSON, sometimes deep, occasionally valid.
    private static readonly Gen<string> SoupText =
        Gen.Frequency(
            (4, Pick("{", "}", "[", "]", ",", ":", ":", ",", " ", "\n", "null", "true", "false", "\"stars\":", "\"worldRuns\":",
                "\"a\":", "\"\\u0041\\n\"", "\"\\x\"", "\\", "\"", "-", "01", "1.", ".5", "1.5e+3", "-0", "\t", "\u0001")),
            (2, Number)).Array[0, 1500].Select(parts => "{" + string.Concat(parts));

    // A record-shaped text with one small fault (or a harmless change) somewhere in it.
    private static readonly Gen<string> MutatedText = Gen.Select(
        RecordText,
        Gen.Int[0, int.MaxValue],
        Gen.Int[0, 2],
        Pick("{", "}", "[", "]", ",", ":", " ", "\"", "\\", "\\x", "\\u12G4", "\u0001", "0", "-", ".", "e", "+", "01", "x", "tru", "nul", "\u00a0", "\n"),
        (text, at, mode, token) =>
        {
            // The index runs from 0 to the text's length, so an insertion can also land after the
            // last character: with 10 characters, 25 % 11 gives 3. At the very end there is
            // nothing to remove, and the text stays as it is.
            var i = at % (text.Length + 1);
            return mode switch
            {
                0 => text.Insert(i, token),
                1 => i < text.Length ? text.Remove(i, 1) : text,
                _ => i < text.Length ? text.Remove(i, 1).Insert(i, token) : text,
            };
        });

    /// <summary>
    /// The last entry gives lengths from 4091 to 4101, on both sides of the 4096 limit.
    /// </summary>
    private static readonly Gen<string> AnyText = Gen.Frequency(
        (4, MutatedText),
        (5, RecordText),
        (3, SoupText),
        (1, Gen.String[Gen.Char, 0, 200]),
        (1, Gen.String[Gen.Char, 4090, 4100].Select(s => "{" + s)));

    [Fact]
    public void AnyStoredTextLoadsIntoAValidRecordOrIntoNone()
    {
        // A fixed generator stream keeps the run reproducible; a failure prints the text that broke it.
        var pcg = new PCG(17, 20261223);
        // Days may be negative, or look like a date without being one, such as 20251399; taking in
        // a record has to cope with them too.
        var days = Gen.OneOf(Gen.Int, Gen.Int[20200101, 20301231]);
        var records = 0;
        for (var i = 0; i < 3000; i++)
        {
            // Each Generate call moves the shared generator on, so an added or reordered draw
            // changes the cases after it. The day is drawn even for an unreadable text, which
            // keeps the stream independent of the reader's answer.
            var text = AnyText.Generate(pcg, null, out _);
            var day = days.Generate(pcg, null, out _);
            var loaded = CompanionProgressJson.Read(text);
            // Whether a refusal was right is judged in ReaderAgreesWithSystemTextJson.
            if (loaded is null)
            {
                continue;
            }

            records++;

            Assert.True(text.Length <= CompanionProgressJson.MaximumLength, text);
            var progress = new CompanionGame(loaded, day).Progress;
            var problem = Invariants.Broken(progress);
            Assert.True(problem is null, $"{problem} after loading {text}");

            // Saving and loading again is a fixed point.
            var saved = CompanionProgressJson.Write(progress);
            // The same day goes in both times, so a change of day cannot explain a difference.
            Assert.Equal(saved, CompanionProgressJson.Write(new CompanionGame(CompanionProgressJson.Read(saved), day).Progress));
        }

        Assert.InRange(records, 600, 3000);   // the generators must really reach the repair
    }

    [Fact]
    public void ReaderAgreesWithSystemTextJson()
    {
        // System.Text.Json is the reference for what is JSON; ours also refuses non-integers in known keys
        // and deep nesting, so only texts free of both must load.
        var pcg = new PCG(5, 7);
        var loads = 0;
        // The first two put 32 and 33 arrays inside the outer object, to try both readers around
        // the depth limit. The third hides a lone surrogate escape and an exponent under unknown
        // keys, where neither may cause a refusal.
        string[] edges =
        [
            "{\"x\":" + new string('[', 32) + new string(']', 32) + "}",
            "{\"x\":" + new string('[', 33) + new string(']', 33) + "}",
            "{\"x\":\"\\ud800\",\"y\":[-0,1e5,true,false,null,{\"\":{}}]}",
        ];
        for (var i = 0; i < 4000 + edges.Length; i++)
        {
            var text = i < edges.Length ? edges[i] : Gen.OneOf(RecordText, MutatedText, SoupText).Generate(pcg, null, out _);
            var ours = CompanionProgressJson.Read(text);
            var reference = ReferenceRecord(text);
            // Agreement is checked both ways: what ours loads must give the same record in the
            // reference, and what ours refuses must be refused there. The length limit is ours
            // alone, so longer texts skip the second check.
            if (ours is not null)
            {
                loads++;
                Assert.True(reference is not null, text);
                Assert.Equal(reference, CompanionProgressJson.Write(ours));
            }
            else if (text.Length <= CompanionProgressJson.MaximumLength)
            {
                Assert.True(reference is null, text);
            }
        }

        Assert.InRange(loads, 500, 4000);
    }

    // The record as System.Text.Json sees the text, written in the stored form; null when it is no loadable object.
    private static string? ReferenceRecord(string text)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = CompanionProgressJson.MaximumDepth + 1 });
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                return null;
            }

            // Starting from a new record gives absent keys their defaults, and assigning in
            // document order lets the last duplicate win. An earlier duplicate must still be
            // readable, since a bad value returns null at once.
            var p = new CompanionProgress();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var scalar = Array.IndexOf(Keys, member.Name);
                var array = Array.IndexOf(ArrayKeys, member.Name);
                if (scalar >= 0)
                {
                    if (!ReferenceInteger(member.Value, out var value))
                    {
                        return null;
                    }

                    var field = typeof(CompanionProgress).GetField(member.Name)!;
                    // Without the cast to object the conditional would widen the int to long, and
                    // SetValue does not accept a boxed long for an int field. A stored 2147483648
                    // becomes 2147483647 in an int field, while a long field takes it whole.
                    field.SetValue(p, field.FieldType == typeof(long) ? value : (object)(int)Math.Clamp(value, int.MinValue, int.MaxValue));
                }
                else if (array >= 0)
                {
                    int[]? values = null;
                    if (member.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                    {
                        // The length is kept as stored, because fitting it to 6 or 3 entries is
                        // repair, which neither side does here.
                        values = new int[member.Value.GetArrayLength()];
                        var n = 0;
                        foreach (var entry in member.Value.EnumerateArray())
                        {
                            if (!ReferenceInteger(entry, out var value))
                            {
                                return null;
                            }

                            values[n++] = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
                        }
                    }
                    else if (member.Value.ValueKind != System.Text.Json.JsonValueKind.Null)
                    {
                        return null;
                    }

                    typeof(CompanionProgress).GetField(member.Name)!.SetValue(p, values);
                }
            }

            return CompanionProgressJson.Write(p);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            // The reference reports broken JSON by throwing where Read answers null, so the two
            // are brought to the same form.
            return null;
        }
    }

    private static bool ReferenceInteger(System.Text.Json.JsonElement element, out long value)
    {
        value = 0;
        if (element.ValueKind != System.Text.Json.JsonValueKind.Number)
        {
            return false;
        }

        // TryGetInt64 fails for 1e3 just as it does for a number out of range, so fractions and
        // exponents are turned away on the text first. What fails after that is an overflow and
        // takes the limit on its side: 123456789012345678901234567890 becomes long.MaxValue.
        var raw = element.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) >= 0)
        {
            return false;
        }

        if (!element.TryGetInt64(out value))
        {
            value = raw[0] == '-' ? long.MinValue : long.MaxValue;
        }

        return true;
    }

    [Fact]
    public void ValidRecordsStayValidThroughPlay()
    {
        var pcg = new PCG(3, 99);
        for (var i = 0; i < 300; i++)
        {
            // If Read refuses the generated text, the null record starts a new game, so there is
            // still one to play.
            var game = new CompanionGame(CompanionProgressJson.Read(RecordText.Generate(pcg, null, out _)), 20261223);
            var steps = Gen.Int[0, 9].Array[1, 40].Generate(pcg, null, out _);
            var day = 20261223;
            // Steps come in random order, so a turn may arrive with no battle begun; the record
            // has to stay valid regardless.
            foreach (var step in steps)
            {
                switch (step)
                {
                    case 0: game.Care((CompanionCare)(day % 3)); break;
                    case 1: game.SetDay(++day); break;
                    case 2: game.BeginBattle(); break;
                    case 3: game.Turn((CompanionMove)(day % 3)); break;
                    // The step is 4 here, so this asks for 4 to 7, all above 3, the highest value
                    // Invariants allows for equipped.
                    case 4: game.Equip(step + day % 4); break;
                    case 5: game.EquipTheme(day % 3); break;
                    default:
                        // Steps 6 to 9 land here. The kind follows the day, 20261223 % 8 being 7,
                        // so it varies only as SetDay moves the day on.
                        var round = game.BeginChallenge((CompanionChallengeKind)(day % 8), day)!;
                        if (round is WorkshopRound w) { w.Place(day % 9); w.Place(4); w.Place(8); w.Finish(); }
                        round.Advance(200);
                        game.SettleChallenge(round);
                        break;
                }

                // Checked after each step, so a failure points to the step that caused it.
                var problem = Invariants.Broken(game.Progress);
                Assert.True(problem is null, problem);
            }
        }
    }
}

// Every invariant a taken-in record holds, as the first broken rule's name (null when all hold).
internal static class Invariants
{
    public static string? Broken(CompanionProgress p)
    {
        static bool In(int v, int lo, int hi) => v >= lo && v <= hi;
        // One decoration is there from the start and more come at 3, 6 and 10 stars: 5 stars give
        // 2, so equipped may be 0 or 1.
        var decorations = 1 + (p.stars >= 3 ? 1 : 0) + (p.stars >= 6 ? 1 : 0) + (p.stars >= 10 ? 1 : 0);
        // All rows are evaluated while the array is built, so none can rely on an earlier one
        // having held; worldWins therefore checks the length of worldRuns again before indexing
        // it. The range of starBest depends on wins: 0 to 7 with runs but no win, 8 to 12 with
        // one. Slots of -1 may repeat while others must differ, so [4,-1,8] holds and [4,4,-1]
        // does not.
        var checks = new (bool Holds, string Name)[]
        {
            (p.version == 2, "version"),
            (In(p.stars, 0, 99999), "stars"),
            (In(p.careMask, 0, 7), "careMask"),
            (In(p.matches, 0, 99999), "matches"),
            (In(p.wins, 0, p.matches), "wins"),
            (In(p.equipped, 0, decorations - 1), "equipped"),
            (In(p.proficiencyXp, 0, 99999), "proficiencyXp"),
            (In(p.greetCount, 0, 99999) && In(p.snackCount, 0, 99999) && In(p.playCount, 0, 99999), "care counts"),
            (In(p.starRuns, 0, 99999), "starRuns"),
            (In(p.starWins, 0, p.starRuns), "starWins"),
            (p.starRuns == 0 ? p.starBest == 0 : p.starWins == 0 ? In(p.starBest, 0, 7) : In(p.starBest, 8, 12), "starBest"),
            (In(p.memoryRuns, 0, 99999), "memoryRuns"),
            (In(p.memoryWins, 0, p.memoryRuns), "memoryWins"),
            (p.memoryWins == 0 ? p.memoryBestAttempts == 0 : In(p.memoryBestAttempts, 3, 999), "memoryBestAttempts"),
            (In(p.rewardDay, 0, 99991231), "rewardDay"),
            (In(p.dailyXp, 0, 60), "dailyXp"),
            (In(p.dailyCareMask, 0, 7), "dailyCareMask"),
            (In(p.dailyAi, 0, 3) && In(p.dailyStar, 0, 3) && In(p.dailyMemory, 0, 3), "daily rounds"),
            (p.roomTheme == 0 || (p.roomTheme == 1 && p.starWins > 0) || (p.roomTheme == 2 && p.memoryWins > 0), "roomTheme"),
            (p.nextRoundId >= 0 && p.nextRoundId <= long.MaxValue - 1, "nextRoundId"),
            (p.worldRuns is { Length: 6 } && p.worldRuns.All(v => In(v, 0, 99999)), "worldRuns"),
            (p.worldWins is { Length: 6 } && p.worldRuns is { Length: 6 } && p.worldWins.Select((v, i) => In(v, 0, p.worldRuns[i])).All(b => b), "worldWins"),
            (p.dailyWorld is { Length: 6 } && p.dailyWorld.All(v => In(v, 0, 3)), "dailyWorld"),
            (p.workshopSlots is { Length: 3 } && p.workshopSlots.All(v => In(v, -1, 8))
                && p.workshopSlots.Where(v => v >= 0).Distinct().Count() == p.workshopSlots.Count(v => v >= 0), "workshopSlots"),
            (p.workshopColors is { Length: 3 } && p.workshopColors.All(v => In(v, 0, 2)), "workshopColors"),
        };
        // When no row is broken, FirstOrDefault returns a default tuple, whose Name is null.
        return checks.FirstOrDefault(c => !c.Holds).Name;
    }
}
