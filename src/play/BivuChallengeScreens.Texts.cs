/*
 * Holds the words, colours and lookup tables of the world and challenge pages, plus the mappings
 * from a world to its round and from a round to its title and rules. Table builds the numbered and
 * combined captions when the class is initialised, and Lookup reads them with the index forced
 * into range. Several tables pack two values into one index, so the code that computes an index
 * and the lambda that unpacks it must change together. Static fields are initialised from top to
 * bottom, so a table must stand below the arrays it reads.
 */
using System.Globalization;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// Every text a running round shows is prepared here once, so a frame only looks strings up and never builds them.
public sealed partial class BivuChallengeScreens
{
    /// <summary>World names, indexed by world number 0–7.</summary>
    public static IReadOnlyList<string> WorldNames { get; } = Array.AsReadOnly(new[]
    {
        "비렌모험왕", "비렌스포츠", "비렌몬스터", "비렌파이터", "비렌퍼즐", "비렌리듬", "비렌공방", "비렌미니게임",
    });

    /// <summary>
    /// Indexed by world number like WorldNames and WorldColours, so the three lists need the same
    /// order and length.
    /// </summary>
    internal static readonly string[] WorldLines =
    {
        "세 단서 보물 모험", "AI와 터치 배구", "화면 속 빛 정령 찾기", "AI와 5턴 반짝전",
        "무늬 맞추기 도전", "눈으로 보고 6박자", "세 소품으로 내 정원", "별 받기 / 기억 짝",
    };

    /// <summary>
    /// Must stay above WorldColours, which copies its value during initialisation.
    /// </summary>
    internal static readonly Color Gold = Color.FromBytes(255, 219, 122);

    internal static readonly Color[] WorldColours =
    {
        PlayUi.Blue, Gold, PlayUi.Green, PlayUi.Blue, Gold, PlayUi.Green, PlayUi.Blue, Gold,
    };

    internal const string NotReady = "준비 중";
    internal const string ContentLibraryCaption = "이야기 40편 + 구구단 · 준비 중";
    internal const string MiniGameSpeech = "별 받기와 기억 짝!\n마음에 드는 놀이를 골라요";
    /// <summary>
    /// The limits and goals in these rule texts are typed in, not taken from the rounds, so
    /// changing a round's numbers means changing the words too.
    /// </summary>
    internal const string StarRules = "반짝이는 별을 눌러요!\n25초 동안 8개를 받으면 성공";
    internal const string MemoryRules = "카드 두 장을 눌러 같은 모양을 찾아요!\n45초 안에 3짝을 찾으면 성공";
    internal const string ReadyText = "준비됐나요?\n짧고 즐거운 놀이를 해 봐요!";
    internal const string ResultHeading = "도전 결과";
    internal const string RestedText = "잠깐 쉬었나요?\n다시 도전하면 할 수 있어요!\n이번 도전 XP 0";
    internal const string CancelledText = "잠깐 쉬어도 좋아요!\n다시 시작하면 새 놀이를 할 수 있어요.";
    internal const string LimitReachedText = "오늘 보상을 모두 받았어요\n새 기록에 도전해도 좋아요";
    internal const string WinSpeech = "해냈구나! 정말 멋진 놀이였어!";
    internal const string TrySpeech = "다시 놀아도 좋아요. 언제나 응원해요!";

    /// <summary>
    /// The position is the shape's number throughout: the bridge in an adventure, the value of a
    /// puzzle tile and the column of a spirit. Reordering the words also calls for a new order in
    /// BridgeCaptions.
    /// </summary>
    internal static readonly string[] Shapes = { "별", "달", "꽃" };
    internal static readonly string[] SpiritColours = { "파랑", "노랑", "초록" };
    /// <summary>
    /// A separate list from Shapes, since number 0 is the sun here and the star there.
    /// </summary>
    internal static readonly string[] MemoryFaces = { "해", "달", "꽃" };
    internal static readonly string[] WorkshopColourWords = { "새싹", "분홍", "햇살" };
    /// <summary>
    /// Shares its index with WorkshopColourWords: the number a palette button selects also colours
    /// the placed prop.
    /// </summary>
    internal static readonly Color[] WorkshopColours = { PlayUi.Green, Color.FromBytes(255, 179, 201), Color.FromBytes(255, 220, 112) };
    internal static readonly Color[] ChoiceColours = { PlayUi.Blue, Color.FromBytes(255, 217, 113), PlayUi.Green };
    internal static readonly Color[] SpiritRowColours = { PlayUi.Blue, Color.FromBytes(255, 219, 112), PlayUi.Green };
    internal static readonly Color RhythmPadLit = Color.FromBytes(255, 219, 114);
    internal static readonly Color RhythmPadDim = Color.FromBytes(204, 182, 128);
    internal static readonly Color CardDown = Color.FromBytes(177, 160, 249);
    internal static readonly Color CardUp = Color.FromBytes(255, 219, 125);
    internal static readonly Color CardBack = Color.FromBytes(218, 208, 255);

    // The deep shade a spirit's shape is drawn in on a tile of its row's colour.
    internal static readonly Color[] SpiritInk = { Color.FromBytes(24, 104, 186), Color.FromBytes(190, 118, 0), Color.FromBytes(22, 140, 88) };

    /// <summary>
    /// White as a tint leaves the image's own colour as it is, so a disabled card does not fade.
    /// </summary>
    internal static readonly ColorBlock CardTints = PlayUi.ActionTints with { Disabled = Color.White };

    internal const int MaxClockSeconds = 180;

    /// <summary>
    /// One entry more than the maximum, since 0 counts too. Times above 180 show the text for 180.
    /// </summary>
    internal static readonly string[] ClockTexts = Table(MaxClockSeconds + 1, i => Number(i) + "초");
    /// <summary>
    /// The table's length follows TotalStars, but the 12 in the text is typed in and must be kept
    /// in step. The 6 in BeatScores likewise stands beside RhythmRound.Beats.
    /// </summary>
    internal static readonly string[] StarScores = Table(StarCatchRound.TotalStars + 1, i => "받은 별 " + Number(i) + " / 12");
    internal static readonly string[] PairScores = Table(4, i => "찾은 짝 " + Number(i) + " / 3");
    internal static readonly string[] DoneScores = Table(4, i => "완성 " + Number(i) + " / 3");
    internal static readonly string[] BeatScores = Table(RhythmRound.Beats + 1, i => "맞춘 박자 " + Number(i) + " / 6");
    /// <summary>
    /// Undoes the packing in RefreshChallenge: 9 / 4 = 2 points for the player and 9 % 4 = 1 for
    /// the AI.
    /// </summary>
    internal static readonly string[] VolleyScores = Table(16, i => "나 " + Number(i / 4) + " : AI " + Number(i % 4));
    /// <summary>
    /// Steps 0, 1 and 2 give shapes 1, 0 and 2: moon, star, flower. The picture beside the text
    /// comes from the round's own Clue, so this formula has to agree with it.
    /// </summary>
    internal static readonly string[] AdventureHints = Table(3, s => "단서 " + Number(s + 1) + ": " + Shapes[(2 * s + 1) % 3] + " 다리를 건너요");
    internal static readonly string[] BridgeCaptions = { "별 다리", "달 다리", "꽃 다리" };
    /// <summary>
    /// The nine entries cover each goal with each current shape, the goal changing slowest: entry 5
    /// has goal 1, the moon, and shape 2, the flower.
    /// </summary>
    internal static readonly string[] PatternCaptions = Table(9, i => "목표 " + Shapes[i / 3] + "\n\n지금 " + Shapes[i % 3] + "\n눌러서 바꾸기");
    /// <summary>
    /// Uses the same split as the tiles, colour by row and shape by column, so clue 5 asks for the
    /// yellow flower.
    /// </summary>
    internal static readonly string[] SpiritHelps = Table(9, t => "단서: " + SpiritColours[t / 3] + " " + Shapes[t % 3] + " 빛\n찾으면 다음 빛의 단서가 나타나요");
    internal static readonly string[] SpiritTiles = Table(9, t => SpiritColours[t / 3] + "\n" + Shapes[t % 3]);
    /// <summary>
    /// Entries 0 to 2 are the plain words and 3 to 5 the same words marked as selected, which is
    /// why the refresh adds 3.
    /// </summary>
    internal static readonly string[] PaletteCaptions = Table(6, i => WorkshopColourWords[i % 3] + (i >= 3 ? " 선택" : ""));

    internal const string PatternHint = "위의 목표와 같은 무늬로 바꿔요";
    internal const string PatternCheck = "무늬 완성 확인";
    internal const string WorkshopCheck = "내 정원 완성";
    internal const string PropPlaced = "놓았어요";
    internal const string PropEmpty = "소품 놓기";
    internal const string PulseNow = "지금 톡!";
    internal const string PulseWait = "박자를 기다려요";

    /// <summary>The round's title: "반짝 별 받기", "기억 짝 맞추기", the world's name, ...</summary>
    public static string ChallengeName(CompanionChallengeKind kind) => kind switch
    {
        CompanionChallengeKind.StarCatch => "반짝 별 받기",
        CompanionChallengeKind.MemoryPairs => "기억 짝 맞추기",
        CompanionChallengeKind.Adventure => "비렌모험왕",
        CompanionChallengeKind.Volleyball => "비렌스포츠 · 배구",
        CompanionChallengeKind.SpiritFind => "비렌몬스터 · 빛 정령",
        CompanionChallengeKind.PatternPuzzle => "비렌퍼즐",
        CompanionChallengeKind.Rhythm => "비렌리듬",
        _ => "비렌공방",
    };

    /// <summary>The help line of a world round (the workshop's for any kind outside the other world rounds).</summary>
    public static string ChallengeRules(CompanionChallengeKind kind) => kind switch
    {
        CompanionChallengeKind.Adventure => "단서를 읽고 다리를 골라 보물을 찾아요!\n세 단서를 풀면 성공",
        CompanionChallengeKind.Volleyball => "왼쪽·오른쪽으로 움직이고 점프!\n공을 넘겨 먼저 3점 · 1인 AI 배구",
        CompanionChallengeKind.SpiritFind => "단서에 맞는 빛을 3개 찾아요\n화면 탐험 · 새로운 가족 비렌은 아니에요",
        CompanionChallengeKind.PatternPuzzle => "세 칸을 눌러 목표 무늬로 바꿔요\n맞췄으면 완성 확인!",
        CompanionChallengeKind.Rhythm => "밝아지는 순간 톡! 6박자 중 4번 성공\n소리 없이 눈으로 보고 놀 수 있어요",
        _ => "색을 고르고 세 자리에 소품을 놓아요\n완성하면 내 정원에 남아요",
    };

    /// <summary>The kind of round a world opens, or null for the duel and mini-game worlds.</summary>
    public static CompanionChallengeKind? WorldRound(int world) => world switch
    {
        0 => CompanionChallengeKind.Adventure,
        1 => CompanionChallengeKind.Volleyball,
        2 => CompanionChallengeKind.SpiritFind,
        4 => CompanionChallengeKind.PatternPuzzle,
        5 => CompanionChallengeKind.Rhythm,
        6 => CompanionChallengeKind.Workshop,
        _ => null,
    };

    /// <summary>
    /// The invariant culture keeps the numbers the same whatever the device's language settings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Calls make once for each index from 0 to count - 1, in order, and keeps the results.
    /// </summary>
    private static string[] Table(int count, Func<int, string> make)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++)
        {
            table[i] = make(i);
        }

        return table;
    }

    /// <summary>
    /// An index outside the table gives the nearest end, so a score beyond the prepared range shows
    /// the last text instead of throwing. The table must not be empty, because Clamp throws when
    /// its upper bound is below the lower one.
    /// </summary>
    private static string Lookup(string[] table, int index) => table[Math.Clamp(index, 0, table.Length - 1)];
}
