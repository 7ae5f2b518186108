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

    // The button sits in the band under the AR view, beside the key help; the question over the whole column; a
    // saved picture, or the line about it, over the AR view and that band.
    private void BuildPhoto(Transform root)
    {
        if (homePage is not null && ArPhoto is not null)
        {
            photoPanel = ArPhotoPanel.Build(GameObject, ArPhoto, homePage.Transform, (0.72f, InHome(0.474f), 0.98f, InHome(0.53f)), root, Font, (0.01f, 0.462f, 0.99f, ArStage.Y1 + 0.006f));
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
