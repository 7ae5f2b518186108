/*
 * Checks that the camera runs only after the user has accepted the notice, in a development build
 * with a correctly wired screen. Each test builds its own NoticeRig, acts by clicking a named
 * button, calling the notice or changing the engine's state, and then reads the rig, mostly
 * through ArOff and the list of opened addresses. The wiring tests pass a description to Miswire,
 * which breaks one thing before the notice wakes up. Where frames matter, the test steps the
 * engine itself.
 */
using System.Numerics;
using Bivu.Engine;

namespace Bivu.Notice.Tests;

public sealed class NoticeTests
{
    /// <summary>
    /// Follows the normal path: everything off behind the notice, then the start button hides the
    /// panel and brings up the controls and the camera picture at once.
    /// </summary>
    [Fact]
    public void AcceptingTheNoticeStartsTheCheckAndTheShapeStandsOnTheMarker()
    {
        var rig = new NoticeRig();
        Assert.True(rig.Notice.HasValidConfiguration);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal(DiagnosticPrivacyNotice.NoticeText, rig.Body.Content);
        Assert.True(rig.ArOff);
        Assert.All(rig.Buttons, b => Assert.True(b.Interactable));

        Assert.True(rig.Driver.Click("Start check"));
        Assert.True(rig.Notice.Started);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.True(rig.Controls.ActiveSelf);
        Assert.True(rig.Feed.ActiveSelf);
        // Tracking is not there at the click: the simulated service gets three frames to find the
        // marker before the shape is expected.
        rig.Driver.Step(3);
        Assert.True(rig.Check.Tracking);
        Assert.True(rig.Shape.ActiveSelf);
    }

    /// <summary>
    /// Each text is both the test's name and the key of a case in Miswire. A new entry needs a case
    /// with exactly the same text, or Miswire throws. The number groups the cases by the wiring
    /// rule they break.
    /// </summary>
    public static TheoryData<string> Miswirings => new()
    {
        "rule 1: no AR session",
        "rule 1: no camera background",
        "rule 1: no notice body",
        "rule 2: the controls are the notice panel",
        "rule 2: the notice sits inside the shape",
        "rule 3: the panel is outside the safe area",
        "rule 3: the body is outside the panel",
        "rule 4: the start button has two actions",
        "rule 4: the start button calls another notice",
        "rule 4: the start button calls through a lambda",
        "rule 4: the start button is outside the panel",
        "rule 4: the start button cannot be hit",
        "rule 4: the start button is invisible",
        "rule 5: a link sits inside the notice panel",
        "rule 5: two links are one button",
        "rule 5: the terms link opens the policy",
        "rule 5: a link is missing",
    };

    /// <summary>
    /// One broken reference must close the whole screen, not just the affected button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Miswirings))]
    public void AMiswiredScreenDisablesEveryButtonAndKeepsArOff(string miswiring)
    {
        var rig = new NoticeRig(miswire: r => Miswire(r, miswiring));
        var n = rig.Notice;
        Assert.False(n.HasValidConfiguration);
        // The buttons are taken from the notice because the miswiring may have replaced or removed
        // one. A missing button counts as disabled.
        Assert.All(new[] { n.StartButton, n.AppPrivacyButton, n.GooglePrivacyButton, n.GoogleTermsButton }, b => Assert.False(b?.Interactable ?? false));

        // The methods are called directly because disabled buttons would not reach them; each one
        // has to refuse by itself.
        n.StartCheck();
        n.OpenGooglePrivacy();
        n.OpenGoogleTerms();
        n.OpenAppPrivacy();
        rig.Driver.Step(3);
        Assert.False(n.Started);
        Assert.Equal((false, false, false, false), (rig.Check.Enabled, rig.Check.Tracking, rig.Shape.ActiveSelf, rig.Controls.ActiveSelf));

        // Whatever AR parts the notice does know of stay off.
        Assert.All(new Component?[] { n.ArSession, n.CameraManager, n.CameraBackground, n.Images }, c => Assert.False(c?.Enabled ?? false));
        Assert.Empty(rig.Driver.Urls.Opened);
        Assert.False(rig.Statement.IsOpen);
    }

    /// <summary>
    /// The wiring is valid here, so the build alone closes the buttons. The notice text still
    /// shows, which separates this case from a screen that failed to load.
    /// </summary>
    [Fact]
    public void AReleaseBuildShowsTheNoticeWithEveryButtonDisabledAndTheCameraOff()
    {
        var rig = new NoticeRig(development: false);
        Assert.True(rig.Notice.HasValidConfiguration);
        Assert.False(rig.Notice.BuildAllowed);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal(DiagnosticPrivacyNotice.NoticeText, rig.Body.Content);
        Assert.All(rig.Buttons, b => Assert.False(b.Interactable));

        // The result of the click is ignored on purpose of the next calls: whether or not it
        // reaches the button, the direct calls test the same guard again.
        rig.Driver.Click("Start check");
        rig.Notice.StartCheck();
        rig.Notice.OpenGoogleTerms();
        rig.Notice.OpenAppPrivacy();
        rig.Driver.Step(3);
        Assert.False(rig.Notice.Started);
        Assert.True(rig.ArOff);
        Assert.Empty(rig.Driver.Urls.Opened);
        Assert.False(rig.StatementPanel.ActiveSelf);
    }

    /// <summary>
    /// Four ways to interrupt a running check: pausing, losing focus, following a link and
    /// disabling the notice. All must switch the camera off at once, without another frame.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("link")]
    [InlineData("disable")]
    public void LeavingTheCheckStopsTheCameraAndShowsTheNoticeAgain(string how)
    {
        var rig = new NoticeRig();
        rig.Notice.StartCheck();
        rig.Driver.Step(3);
        Assert.True(rig.Check.Tracking);

        switch (how)
        {
            case "pause": rig.Driver.Engine.SetPaused(true); break;
            case "focus": rig.Driver.Engine.SetFocused(false); break;
            case "link": Assert.True(rig.Driver.Click("Policy")); break;
            case "disable": rig.Notice.Enabled = false; break;
        }

        Assert.False(rig.Notice.Started);
        Assert.True(rig.ArOff);
        // A disabled notice cannot show its panel, so only the other three ways bring it back.
        Assert.Equal(how != "disable", rig.Panel.ActiveSelf);
        // Only the link case opens an address, and exactly one.
        Assert.Equal(how == "link" ? [NoticeLinks.GooglePrivacyUrl] : [], rig.Driver.Urls.Opened);

        // Coming back does not restart the camera on its own: only the start button does.
        rig.Driver.Engine.SetPaused(false);
        rig.Driver.Engine.SetFocused(true);
        // All three states are restored in every case; for the ways that did not change them these
        // lines alter nothing.
        rig.Notice.Enabled = true;
        rig.Driver.Step(3);
        Assert.True(rig.ArOff);
        rig.Notice.StartCheck();
        rig.Driver.Step(3);
        Assert.True(rig.Check.Tracking);
    }

    /// <summary>
    /// The comparison is exact, character by character: case, scheme, a trailing slash, a query or
    /// a leading space is enough to refuse an otherwise known address.
    /// </summary>
    [Theory]
    [InlineData("https://policies.google.com/privacy", true)]
    [InlineData("https://policies.google.com/terms", true)]
    [InlineData("https://policies.google.com/privacy/", false)]   // trailing slash
    [InlineData("https://policies.google.com/Privacy", false)]    // letter case
    [InlineData("HTTPS://POLICIES.GOOGLE.COM/TERMS", false)]
    [InlineData("http://policies.google.com/terms", false)]
    [InlineData("https://policies.google.com/terms?hl=ko", false)]
    [InlineData(" https://policies.google.com/terms", false)]
    [InlineData("https://example.org/", false)]
    [InlineData("", false)]                                       // the app page is unset in this build: empty never matches
    [InlineData(null, false)]
    public void OnlyTheFixedAddressesMayOpen(string? url, bool allowed)
    {
        Assert.Equal(allowed, DiagnosticPrivacyNotice.IsAllowedPrivacyUrl(url));
    }

    /// <summary>
    /// The two outside links open pages in the order clicked. The privacy link adds nothing to that
    /// list, so its count stays at 2 while the statement opens inside the game.
    /// </summary>
    [Fact]
    public void TheLinksOpenTheirFixedPagesAndThePrivacyLinkShowsTheGamesOwnStatement()
    {
        var rig = new NoticeRig();
        Assert.True(rig.Driver.Click("Policy"));
        Assert.True(rig.Driver.Click("Terms"));
        Assert.Equal([NoticeLinks.GooglePrivacyUrl, NoticeLinks.GoogleTermsUrl], rig.Driver.Urls.Opened);

        // This build names no privacy page: the statement shows inside the game instead of a browser.
        Assert.Equal("", DiagnosticPrivacyNotice.AppPrivacyUrl);
        Assert.True(rig.Driver.Click("Privacy"));
        Assert.Equal(2, rig.Driver.Urls.Opened.Count);
        Assert.True(rig.Statement.IsOpen);
        // The shown page and all shipped pages are joined before the search, so the word may stand
        // on any page.
        Assert.Contains("photos", rig.Statement.Body!.Content + string.Join("", PrivacyStatement.Shipped.Pages));
        Assert.True(rig.Panel.ActiveSelf);
    }

    /// <summary>
    /// The expected anchors are the safe area divided by the screen size. In the second row the
    /// screen is 840 high: 63 / 840 = 0.075 at the bottom and (63 + 700) / 840 = 0.90833 at the
    /// top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0f, 0f, 1f, 1f)]                 // no safe area given: the full screen
    [InlineData(0, 63, 420, 700, 0f, 0.075f, 1f, 0.9083333f)]
    [InlineData(-10, -10, 500, 900, 0f, 0f, 1f, 1f)]         // reported beyond the screen: clamped
    [InlineData(30, 40, 0, 700, 0f, 0f, 1f, 1f)]             // zero width counts as the full screen
    public void TheSafeAreaRootFollowsTheScreenSafeAreaWithinAFrame(float x, float y, float w, float h, float x0, float y0, float x1, float y1)
    {
        var rig = new NoticeRig();
        // Only the all-zero row leaves the screen's safe area untouched. The zero-width row has a
        // height of 700, so it is set and tests how the notice treats an empty area.
        if (w != 0 || h != 0)
        {
            rig.Driver.Screen.SetSafeArea(new Rect(x, y, w, h));
        }

        rig.Driver.Step();
        Assert.Equal(new Vector2(x0, y0), rig.SafeArea.AnchorMin);
        // The upper anchors are compared to five decimals because the division does not come out
        // even.
        Assert.Equal(x1, rig.SafeArea.AnchorMax.X, 5);
        Assert.Equal(y1, rig.SafeArea.AnchorMax.Y, 5);
    }

    /// <summary>
    /// Runs inside the rig's constructor, while the notice is still inactive. Each case breaks one
    /// rule and leaves the rest valid, so a failing test points to that rule.
    /// </summary>
    private static void Miswire(NoticeRig r, string how)
    {
        var n = r.Notice;
        switch (how)
        {
            case "rule 1: no AR session": n.ArSession = null; break;
            case "rule 1: no camera background": n.CameraBackground = null; break;
            case "rule 1: no notice body": n.NoticeBody = null; break;
            case "rule 2: the controls are the notice panel": n.DiagnosticControls = r.Panel; break;
            // The shape is switched off while the check is idle, so a notice inside it would be
            // switched off too.
            case "rule 2: the notice sits inside the shape": n.Transform.SetParent(r.Shape.Transform); break;
            // The safe area's parent is the canvas, so the panel stays visible but no longer
            // follows the safe area.
            case "rule 3: the panel is outside the safe area": r.Panel.Transform.SetParent(r.SafeArea.Parent); break;
            case "rule 3: the body is outside the panel": r.Body.Transform.SetParent(r.SafeArea); break;
            // The listener is added to the existing StartCheck, so one click would do both.
            case "rule 4: the start button has two actions": r.StartButton.OnClick.AddListener(n.OpenGoogleTerms); break;
            case "rule 4: the start button calls another notice":
                // The right listener is removed first. The button then still has one action with
                // the right method name, and only its target is wrong.
                r.StartButton.OnClick.RemoveAllListeners();
                r.StartButton.OnClick.AddListener(r.Driver.Engine.CreateObject("Other").AddComponent<DiagnosticPrivacyNotice>().StartCheck);
                break;
            case "rule 4: the start button calls through a lambda":
                r.StartButton.OnClick.RemoveAllListeners();
                // The effect of a click would be the same, but the delegate's target is the
                // lambda's closure and not the notice, so its action cannot be recognised.
                r.StartButton.OnClick.AddListener(() => n.StartCheck());
                break;
            case "rule 4: the start button is outside the panel": r.StartButton.Transform.SetParent(r.SafeArea); break;
            case "rule 4: the start button cannot be hit": r.StartButton.TargetGraphic!.RaycastTarget = false; break;
            // The button can still be hit; only the eye would miss it.
            case "rule 4: the start button is invisible": r.StartButton.TargetGraphic!.Color = Color.Clear; break;
            case "rule 5: a link sits inside the notice panel": r.TermsButton.Transform.SetParent(r.Panel.Transform); break;
            case "rule 5: two links are one button":
                // The real terms button still exists, but the notice no longer refers to it.
                n.GoogleTermsButton = r.PolicyButton;
                break;
            case "rule 5: the terms link opens the policy":
                r.TermsButton.OnClick.RemoveAllListeners();
                r.TermsButton.OnClick.AddListener(n.OpenGooglePrivacy);
                break;
            case "rule 5: a link is missing": n.AppPrivacyButton = null; break;
            // Catches a misspelt description, which would otherwise leave the screen intact.
            default: throw new ArgumentException(how);
        }
    }
}
