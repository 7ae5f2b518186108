/*
 * Checks the privacy statement from three sides: the text that ships, what loading gives back when
 * the file is missing, too big or blank, and how the view turns parsed pages. The loading test
 * works in its own temporary folder and expects the one-page fallback in all three cases. The view
 * test builds its objects on a headless engine from a parsed string, so it needs no file.
 */
namespace Bivu.Notice.Tests;

public sealed class PrivacyStatementTests
{
    [Fact]
    public void TheShippedStatementSaysWhatIsKeptWhereAndWhatLeaves()
    {
        var statement = PrivacyStatement.Shipped;
        Assert.True(statement.FromFile);
        Assert.InRange(statement.Pages.Count, 4, 8);
        Assert.All(statement.Pages, p => Assert.False(string.IsNullOrWhiteSpace(p)));
        var all = string.Join("\n", statement.Pages);
        foreach (var needed in new[] { "settings.json", "photos", "~/.local/share/bivu", "가족", "연습 서비스", "이 밖에는 아무것도 이 컴퓨터를 떠나지 않아요", NoticeLinks.ContactEmail })
        {
            Assert.Contains(needed, all);
        }

        Assert.DoesNotContain("{contact}", all);
    }

    [Fact]
    public void AMissingOrOversizedFileGivesTheShortStatementNeverABlankPage()
    {
        var dir = Directory.CreateTempSubdirectory("bivu-privacy-");
        try
        {
            Assert.False(PrivacyStatement.Load(dir.FullName).FromFile);
            var path = Path.Combine(dir.FullName, PrivacyStatement.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // '가' takes three bytes in UTF-8, so this file is about three times the limit, though
            // its character count equals the limit exactly.
            File.WriteAllText(path, new string('가', PrivacyStatement.MaximumBytes));
            var big = PrivacyStatement.Load(dir.FullName);
            Assert.False(big.FromFile);
            Assert.Equal([PrivacyStatement.Fallback], big.Pages);

            // Pages made of nothing but whitespace count as no pages, and the fallback takes their
            // place.
            File.WriteAllText(path, "\n---\n  \n---\n");
            Assert.Equal([PrivacyStatement.Fallback], PrivacyStatement.Load(dir.FullName).Pages);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void PagesSplitOnDashLinesAndTheViewTurnsThemWithinBounds()
    {
        // Mixes both line endings and puts a blank line after a separator; the pages must come out
        // trimmed, with the contact filled in.
        var statement = PrivacyStatement.Parse("하나\r\n---\n둘 {contact}\n---\n\n셋\n");
        Assert.Equal(["하나", "둘 " + NoticeLinks.ContactEmail, "셋"], statement.Pages);

        var h = new Bivu.Engine.Headless();
        var go = h.Engine.CreateObject("Statement");
        var panel = h.Engine.CreateObject("Statement panel");
        var body = h.Engine.CreateObject("Body").AddComponent<Bivu.Engine.UI.Text>();
        var view = go.AddComponent<PrivacyStatementView>();
        view.Statement = statement;
        view.Panel = panel;
        view.Body = body;
        panel.SetActive(false);

        view.Open();
        Assert.True(view.IsOpen);
        // Previous on page 0 stays there. The three Next calls then go 1, 2 and 2 again, stopping
        // at the last page.
        view.Previous();
        Assert.Equal("하나", body.Content);
        view.Next();
        view.Next();
        view.Next();
        Assert.Equal((2, "셋"), (view.Page, body.Content));
        view.Close();
        Assert.False(view.IsOpen);
        view.Open();
        Assert.Equal(0, view.Page);
    }
}
