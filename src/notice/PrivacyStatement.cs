namespace Bivu.Notice;

/// <summary>
/// The game's own privacy statement, shipped beside the program as assets/privacy/privacy.ko.txt: pages separated by
/// lines of "---", "{contact}" standing for the contact address. A missing or damaged file gives a short built-in
/// statement instead, so the page is never blank.
/// </summary>
public sealed class PrivacyStatement
{
    /// <summary>Where the statement lives, relative to the program's folder.</summary>
    public static readonly string RelativePath = Path.Combine("assets", "privacy", "privacy.ko.txt");

    /// <summary>Longest statement file read.</summary>
    public const int MaximumBytes = 64 * 1024;

    /// <summary>The heading shown above every page.</summary>
    public const string Title = "비렌 개인정보 안내";

    internal const string Fallback =
        "비렌은 놀이 기록(레벨, 별, 꾸미기)과 보호자가 동의해 찍은 AR 사진만 이 컴퓨터의 데이터 폴더에 저장해요.\n\n"
        + "가족 서버나 연습 서비스에 연결할 때만 그곳으로 로그인 정보와 놀이 동작이 가요. 그 밖에는 아무것도 보내지 않아요.\n\n"
        + "자세한 안내 파일을 찾지 못했어요. 게임을 다시 설치해 주세요.";

    private static readonly Lazy<PrivacyStatement> ShippedStatement = new(() => Load(AppContext.BaseDirectory));

    private PrivacyStatement(IReadOnlyList<string> pages, bool fromFile)
    {
        Pages = pages;
        FromFile = fromFile;
    }

    /// <summary>The statement shipped with this program.</summary>
    public static PrivacyStatement Shipped => ShippedStatement.Value;

    /// <summary>The pages, at least one, none blank.</summary>
    public IReadOnlyList<string> Pages { get; }

    /// <summary>True when the pages came from the shipped file; false for the built-in short statement.</summary>
    public bool FromFile { get; }

    /// <summary>Reads the statement under a program folder.</summary>
    public static PrivacyStatement Load(string programDirectory)
    {
        ArgumentNullException.ThrowIfNull(programDirectory);
        try
        {
            var path = Path.Combine(programDirectory, RelativePath);
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= MaximumBytes)
            {
                return Parse(File.ReadAllText(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Unreadable: the short statement below still tells the essentials.
        }

        return new PrivacyStatement([Fallback], fromFile: false);
    }

    /// <summary>Splits a statement text into its pages, the contact address put in.</summary>
    public static PrivacyStatement Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pages = new List<string>();
        var page = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (raw.Trim() == "---")
            {
                Add(pages, page);
                continue;
            }

            page.Add(raw.TrimEnd().Replace("{contact}", NoticeLinks.ContactEmail, StringComparison.Ordinal));
        }

        Add(pages, page);
        return pages.Count == 0 ? new PrivacyStatement([Fallback], fromFile: false) : new PrivacyStatement(pages, fromFile: true);
    }

    private static void Add(List<string> pages, List<string> lines)
    {
        var text = string.Join('\n', lines).Trim();
        lines.Clear();
        if (text.Length > 0)
        {
            pages.Add(text);
        }
    }
}
