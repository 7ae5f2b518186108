using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Notice;

/// <summary>
/// The safety and privacy notice in front of the device check: shown whenever the screen opens, the app comes
/// back, pauses or loses focus, and before any link opens; every AR component stays off until its start button is
/// pressed. It does nothing at all outside development builds or when the screen is not wired exactly as expected.
/// Lifecycle: awake and enable → notice; late update → fit the safe area; pause or focus loss → notice;
/// disable → AR off.
/// </summary>
public sealed class DiagnosticPrivacyNotice : Component
{
    /// <summary>The notice body, the contact address last.</summary>
    public static readonly string NoticeText =
        "어린이는 보호자와 함께 사용하세요. 주변 사람·장애물·도로를 확인한 안전한 장소에서 사용하세요.\n"
        + "Children need adult supervision. Watch for people, obstacles and traffic. Use a safe place.\n\n"
        + "Google이 제공하는 Google Play AR 서비스(ARCore)를 사용하며 Google 이용약관·개인정보처리방침이 적용됩니다.\n"
        + "Uses Google Play Services for AR (ARCore), provided by Google. Google Terms of Service and Privacy Policy apply.\n\n"
        + "문의 / Contact: " + NoticeLinks.ContactEmail;

    private int lastWidth = -1;
    private int lastHeight = -1;
    private Rect lastSafe;
    private bool presented;

    /// <summary>The maker's privacy page ("" when the build names none: the statement is shown in the game).</summary>
    public static string AppPrivacyUrl => NoticeLinks.AppPrivacyUrl;

    /// <summary>The AR service provider's privacy policy.</summary>
    public static string GooglePrivacyUrl => NoticeLinks.GooglePrivacyUrl;

    /// <summary>The AR service provider's terms of service.</summary>
    public static string GoogleTermsUrl => NoticeLinks.GoogleTermsUrl;

    /// <summary>The AR session.</summary>
    public ArSession? ArSession { get; set; }

    /// <summary>The AR camera.</summary>
    public ArCameraManager? CameraManager { get; set; }

    /// <summary>The camera picture behind AR content.</summary>
    public ArCameraBackground? CameraBackground { get; set; }

    /// <summary>The source of tracked markers.</summary>
    public ArTrackedImageManager? Images { get; set; }

    /// <summary>The marker check this notice guards.</summary>
    public DiagnosticMarkerController? Diagnostic { get; set; }

    /// <summary>The node holding the check's buttons.</summary>
    public GameObject? DiagnosticControls { get; set; }

    /// <summary>The node holding the test shape.</summary>
    public GameObject? DiagnosticShape { get; set; }

    /// <summary>The interface container fitted to the safe area.</summary>
    public RectTransform? SafeAreaRoot { get; set; }

    /// <summary>The notice panel.</summary>
    public GameObject? NoticePanel { get; set; }

    /// <summary>The notice's text.</summary>
    public Text? NoticeBody { get; set; }

    /// <summary>Starts the check; must call <see cref="StartCheck"/> and nothing else.</summary>
    public Button? StartButton { get; set; }

    /// <summary>Opens the maker's privacy page; must call <see cref="OpenAppPrivacy"/> and nothing else.</summary>
    public Button? AppPrivacyButton { get; set; }

    /// <summary>Opens the provider's privacy policy; must call <see cref="OpenGooglePrivacy"/> and nothing else.</summary>
    public Button? GooglePrivacyButton { get; set; }

    /// <summary>Opens the provider's terms; must call <see cref="OpenGoogleTerms"/> and nothing else.</summary>
    public Button? GoogleTermsButton { get; set; }

    /// <summary>Shows the game's own statement when the build names no app privacy page (optional).</summary>
    public PrivacyStatementView? Statement { get; set; }

    /// <summary>True while the check runs (the notice was accepted).</summary>
    public bool Started { get; private set; }

    /// <summary>True when this build may run the check.</summary>
    public bool BuildAllowed => DiagnosticBuildPolicy.AllowedFor(Engine);

    /// <summary>True when the screen is wired exactly as the notice expects (see the five rules below).</summary>
    public bool HasValidConfiguration =>
        ReferencesSet() && NodesApart() && PanelPlaced() && StartWired() && LinksWired();

    /// <summary>True exactly for one of the three fixed addresses, compared character for character; nothing empty.</summary>
    public static bool IsAllowedPrivacyUrl(string? url) =>
        !string.IsNullOrEmpty(url)
        && (string.Equals(url, AppPrivacyUrl, StringComparison.Ordinal)
            || string.Equals(url, GooglePrivacyUrl, StringComparison.Ordinal)
            || string.Equals(url, GoogleTermsUrl, StringComparison.Ordinal));

    /// <summary>Stops the AR components and shows the notice; its buttons work only in an allowed, well-wired build.</summary>
    public void ShowStartNotice()
    {
        Block();
        if (NoticeBody is not null)
        {
            NoticeBody.Content = NoticeText;
        }

        NoticePanel?.SetActive(true);
        presented = true;
        var usable = BuildAllowed && HasValidConfiguration;
        SetInteractable(StartButton, usable);
        SetInteractable(AppPrivacyButton, usable);
        SetInteractable(GooglePrivacyButton, usable);
        SetInteractable(GoogleTermsButton, usable);
        FitSafeArea();
        if (NoticeBody?.GameObject.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Accepts the notice: hides it and switches the check and the AR components on.</summary>
    public void StartCheck()
    {
        if (Started)
        {
            return;
        }

        if (!IsActiveAndEnabled || !BuildAllowed || !presented || !HasValidConfiguration || NoticePanel is not { ActiveInHierarchy: true })
        {
            Block();
            return;
        }

        Started = true;
        NoticePanel.SetActive(false);
        DiagnosticControls!.SetActive(true);
        Diagnostic!.Enabled = true;
        CameraBackground!.Enabled = true;
        Images!.Enabled = true;
        CameraManager!.Enabled = true;
        ArSession!.Enabled = true;
    }

    /// <summary>Opens the maker's privacy page, or the game's own statement when the build names none.</summary>
    public void OpenAppPrivacy()
    {
        if (NoticeLinks.IsWebPage(AppPrivacyUrl))
        {
            OpenFixedUrl(AppPrivacyUrl);
        }
        else if (IsActiveAndEnabled && BuildAllowed && HasValidConfiguration && Statement is not null)
        {
            ShowStartNotice();
            Statement.Open();
        }
    }

    /// <summary>Opens the provider's privacy policy.</summary>
    public void OpenGooglePrivacy() => OpenFixedUrl(GooglePrivacyUrl);

    /// <summary>Opens the provider's terms of service.</summary>
    public void OpenGoogleTerms() => OpenFixedUrl(GoogleTermsUrl);

    /// <inheritdoc/>
    protected override void Awake() => ShowStartNotice();

    /// <inheritdoc/>
    protected override void OnEnable() => ShowStartNotice();

    /// <inheritdoc/>
    protected override void OnDisable() => Block();

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ShowStartNotice();
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            ShowStartNotice();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var screen = Engine.Screen;
        if (screen.Width != lastWidth || screen.Height != lastHeight || screen.SafeArea != lastSafe)
        {
            FitSafeArea();
        }
    }

    // The camera stops and the notice returns before the browser takes over.
    private void OpenFixedUrl(string url)
    {
        if (IsActiveAndEnabled && BuildAllowed && HasValidConfiguration && IsAllowedPrivacyUrl(url))
        {
            ShowStartNotice();
            Engine.UrlOpener.Open(url);
        }
    }

    private void Block()
    {
        Started = false;
        SwitchOff(Diagnostic);
        SwitchOff(CameraManager);
        SwitchOff(CameraBackground);
        SwitchOff(Images);
        SwitchOff(ArSession);
        Hide(DiagnosticControls);
        Hide(DiagnosticShape);
    }

    private void FitSafeArea()
    {
        var screen = Engine.Screen;
        lastWidth = screen.Width;
        lastHeight = screen.Height;
        lastSafe = screen.SafeArea;
        if (SafeAreaRoot is null || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var safe = lastSafe.Width <= 0 || lastSafe.Height <= 0 ? new Rect(0, 0, screen.Width, screen.Height) : lastSafe;
        SafeAreaRoot.SetAnchors(
            Math.Clamp(safe.X / screen.Width, 0f, 1f),
            Math.Clamp(safe.Y / screen.Height, 0f, 1f),
            Math.Clamp(safe.XMax / screen.Width, 0f, 1f),
            Math.Clamp(safe.YMax / screen.Height, 0f, 1f));
    }

    // Rule 1: every scene reference is set.
    private bool ReferencesSet() =>
        ArSession is not null && CameraManager is not null && CameraBackground is not null && Images is not null
        && Diagnostic is not null && DiagnosticControls is not null && DiagnosticShape is not null
        && SafeAreaRoot is not null && NoticePanel is not null && NoticeBody is not null;

    // Rule 2: the check's nodes are not this one or the notice, and this node lies inside neither of them.
    private bool NodesApart()
    {
        var own = Transform;
        return DiagnosticControls != GameObject && DiagnosticControls != NoticePanel && DiagnosticShape != GameObject
            && !own.IsChildOf(DiagnosticControls!.Transform) && !own.IsChildOf(DiagnosticShape!.Transform);
    }

    // Rule 3: the panel lies inside the safe area and the body inside the panel.
    private bool PanelPlaced() =>
        NoticePanel!.Transform.IsChildOf(SafeAreaRoot!) && NoticeBody!.Transform.IsChildOf(NoticePanel.Transform);

    // Rule 4: the start button calls only StartCheck on this notice and sits inside the panel.
    private bool StartWired() =>
        WiredTo(StartButton, nameof(StartCheck)) && StartButton!.Transform.IsChildOf(NoticePanel!.Transform);

    // Rule 5: three different link buttons, each calling only its own opener, reachable outside the panel.
    private bool LinksWired()
    {
        Button?[] links = [AppPrivacyButton, GooglePrivacyButton, GoogleTermsButton];
        string[] actions = [nameof(OpenAppPrivacy), nameof(OpenGooglePrivacy), nameof(OpenGoogleTerms)];
        for (var i = 0; i < links.Length; i++)
        {
            var link = links[i];
            if (!WiredTo(link, actions[i]) || !link!.Transform.IsChildOf(SafeAreaRoot!) || link.Transform.IsChildOf(NoticePanel!.Transform))
            {
                return false;
            }
        }

        return links[0] != links[1] && links[1] != links[2] && links[0] != links[2];
    }

    // A button exists, has a visible target graphic that takes clicks, and exactly one click binding: this notice's method.
    private bool WiredTo(Button? button, string method)
    {
        if (button is not { IsDestroyed: false, Enabled: true } || button.TargetGraphic is not { IsDestroyed: false, Enabled: true, RaycastTarget: true } graphic
            || graphic.Color.A <= 0f || button.OnClick.ListenerCount != 1)
        {
            return false;
        }

        var listener = button.OnClick.GetListener(0);
        return ReferenceEquals(listener.Target, this) && listener.Method.Name == method;
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }

    private static void SwitchOff(Component? component)
    {
        if (component is not null)
        {
            component.Enabled = false;
        }
    }

    private void Hide(GameObject? node)
    {
        if (node is not null && node != GameObject && node.ActiveSelf)
        {
            node.SetActive(false);
        }
    }
}
