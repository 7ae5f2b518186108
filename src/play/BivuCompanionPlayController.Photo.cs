using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Notice;

namespace Bivu.Play;

// The AR photo's place on the home page and the in-game privacy statement.
public sealed partial class BivuCompanionPlayController
{
    private ArPhotoPanel? photoPanel;
    private PrivacyStatementView? privacyStatement;

    /// <summary>The AR photo of the local AR view; without it there is no photo button.</summary>
    public ArPhotoCapture? ArPhoto { get; set; }

    /// <summary>The privacy statement shown inside the game when no privacy page is configured; the shipped one when not set.</summary>
    public PrivacyStatement? PrivacyStatement { get; set; }

    internal PrivacyStatementView? PrivacyView => privacyStatement;

    // The button sits on the home page beside the AR status; the question and the picture over the whole screen.
    private void BuildPhoto(Transform root)
    {
        if (homePage is not null && ArPhoto is not null)
        {
            photoPanel = ArPhotoPanel.Build(GameObject, ArPhoto, homePage.Transform, (0.6f, 0.785f, 0.96f, 0.86f), root, Font);
            photoPanel.Offered = () => page == HomePage;
        }
    }

    private void BuildPrivacyStatement(Transform root) => privacyStatement = PlayUi.PrivacyStatementPanel(root, Font, PrivacyStatement);

    // The app's privacy page when the build names one; otherwise the statement shipped with the game.
    private void OpenPrivacy()
    {
        if (NoticeLinks.IsWebPage(PrivacyUrl))
        {
            OpenLink(PrivacyUrl);
        }
        else
        {
            privacyStatement?.Open();
        }
    }

    // Leaving AR (a page change, the AR button, a pause) closes the question and drops a picture on its way.
    private void StopPhoto() => photoPanel?.Stop();
}
