using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Notice;

/// <summary>Shows the game's privacy statement page by page inside the game; the scene supplies the panel, labels and buttons.</summary>
public sealed class PrivacyStatementView : Component
{
    private int page;

    /// <summary>The statement shown; the shipped one when not set.</summary>
    public PrivacyStatement? Statement { get; set; }

    /// <summary>The panel holding the statement; shown while open.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>The page's text.</summary>
    public Text? Body { get; set; }

    /// <summary>"n / m" under the page.</summary>
    public Text? PageLabel { get; set; }

    /// <summary>Goes one page back; not interactable on the first page.</summary>
    public Button? PreviousButton { get; set; }

    /// <summary>Goes one page on; not interactable on the last page.</summary>
    public Button? NextButton { get; set; }

    /// <summary>The page shown, from 0.</summary>
    public int Page => page;

    /// <summary>True while the panel is shown.</summary>
    public bool IsOpen => Panel is { ActiveInHierarchy: true };

    private PrivacyStatement Shown => Statement ?? PrivacyStatement.Shipped;

    /// <summary>Opens the statement at its first page.</summary>
    public void Open()
    {
        page = 0;
        Refresh();
        if (Panel is not null)
        {
            Panel.SetActive(true);
            Panel.Transform.SetAsLastSibling();
        }
    }

    /// <summary>Closes the statement.</summary>
    public void Close() => Panel?.SetActive(false);

    /// <summary>Shows the next page, if any.</summary>
    public void Next() => Turn(1);

    /// <summary>Shows the previous page, if any.</summary>
    public void Previous() => Turn(-1);

    private void Turn(int by)
    {
        page = Math.Clamp(page + by, 0, Shown.Pages.Count - 1);
        Refresh();
    }

    private void Refresh()
    {
        var pages = Shown.Pages;
        if (Body is not null)
        {
            Body.Content = pages[page];
        }

        if (PageLabel is not null)
        {
            PageLabel.Content = (page + 1) + " / " + pages.Count;
        }

        if (PreviousButton is not null)
        {
            PreviousButton.Interactable = page > 0;
        }

        if (NextButton is not null)
        {
            NextButton.Interactable = page < pages.Count - 1;
        }
    }
}
