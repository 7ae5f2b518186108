using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.HomeServer;

/// <summary>
/// The family scene's sign-in form: hosting mode, origin, user name and password, sign in, cancel and sign out,
/// with one bilingual feedback line. Every asynchronous step carries an operation number, so a result that
/// arrives after a cancel, a mode change, a new attempt or leaving the scene changes nothing.
/// </summary>
/// <remarks>
/// Lifecycle: enable → subscribe to the bridge, mask and empty the password, greeting line; update → re-check the
/// local network permission twice a second while a home-server sign-in or session exists, notice a session that
/// ended; pause while busy → cancel; resume or focus → check the permission at the next frame; disable → unsubscribe
/// and cancel. Main thread only; the controls are supplied by the scene.
/// </remarks>
public sealed class VeskLoginPanel : Component
{
    private const double PermissionCheckSeconds = 0.5;

    private readonly LocalNetworkPermissionGate localNetwork;
    private MemorySessionBridge? session;
    private MemorySessionBridge? subscribed;
    private CancellationTokenSource? cancellation;
    private long operation;
    private bool busy;
    private bool previouslyAuthenticated;
    private bool waitingForLocalPermission;
    private string? authenticatingMode;
    private double nextPermissionCheck;

    /// <summary>Creates a panel over this device's local network permission.</summary>
    public VeskLoginPanel()
        : this(LocalNetworkPermissionGate.PlatformForThisDevice())
    {
    }

    /// <summary>Creates a panel over the given local network permission platform.</summary>
    public VeskLoginPanel(ILocalNetworkPermissionPlatform platform)
    {
        localNetwork = new LocalNetworkPermissionGate(platform);
    }

    /// <summary>The scene's session bridge.</summary>
    public MemorySessionBridge? Session
    {
        get => session;
        set
        {
            session = value;
            if (IsActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    /// <summary>The AR state client, pointed at the chosen origin before each sign-in.</summary>
    public IVeskOriginTarget? Vesk { get; set; }

    /// <summary>Hosting mode: index 0 a home server box, index 1 a managed cloud server.</summary>
    public Dropdown? Hosting { get; set; }

    /// <summary>The server's HTTPS origin.</summary>
    public InputField? Origin { get; set; }

    /// <summary>The member's user name.</summary>
    public InputField? Username { get; set; }

    /// <summary>The member's password; masked, and emptied before anything is sent.</summary>
    public InputField? Password { get; set; }

    /// <summary>The sign-in button.</summary>
    public Button? SignInButton { get; set; }

    /// <summary>The cancel button.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>The sign-out button.</summary>
    public Button? SignOutButton { get; set; }

    /// <summary>The bilingual feedback line.</summary>
    public Text? Feedback { get; set; }

    /// <summary>The container of the sign-in inputs; shown only without a session.</summary>
    public GameObject? Form { get; set; }

    /// <summary>True while a sign-in or sign-out runs.</summary>
    public bool Busy => busy;

    /// <summary>The last feedback line written.</summary>
    public string Message { get; private set; } = "";

    private string Mode => Hosting is { Value: 1 } ? VeskLoginFlow.ManagedCloud : VeskLoginFlow.LocalVesk;

    private bool Live => !IsDestroyed && IsActiveAndEnabled;

    /// <summary>Starts a sign-in with the form's inputs (the sign-in button).</summary>
    public void SignIn() => _ = SignInAsync();

    /// <summary>Signs out here and at the server (the sign-out button).</summary>
    public void SignOut() => _ = SignOutAsync();

    /// <summary>Ends any sign-in or session and empties the user name and password (the cancel button).</summary>
    public void CancelLogin()
    {
        waitingForLocalPermission = false;
        authenticatingMode = null;
        operation++;
        if (cancellation is not null)
        {
            cancellation.Cancel();
            cancellation.Dispose();
            cancellation = null;
        }

        session?.ClearSession();
        busy = false;
        ClearInputs();
        Controls();
        SetMessage(VeskLoginTexts.Cancelled);
    }

    /// <summary>A new hosting mode: cancels, empties the origin and says what to enter (the drop-down's value change).</summary>
    public void HostingChanged(int value)
    {
        CancelLogin();
        Origin?.SetTextWithoutNotify("");
        SetMessage(VeskLoginTexts.Hosting(value));
    }

    /// <summary>The sign-in routine; suspends while the permission is asked and while the server answers.</summary>
    internal async Task SignInAsync()
    {
        if (!Live || busy || session is null || Vesk is null || Origin is null || Username is null || Password is null)
        {
            return;
        }

        string mode = Mode;
        if (Username.Text.Length == 0 || Password.Text.Length == 0)
        {
            ClearInputs();
            SetMessage(VeskLoginTexts.Login(VeskLoginState.InvalidInput));
            return;
        }

        if (!VeskSessionPolicy.TryOrigin(Origin.Text, out string? target))
        {
            ClearInputs();
            SetMessage(VeskLoginTexts.Login(VeskLoginState.InvalidOrigin));
            return;
        }

        long current = ++operation;
        cancellation?.Dispose();
        cancellation = new CancellationTokenSource();
        busy = true;
        Controls();
        string? user = null;
        string? secret = null;
        try
        {
            var owner = session;
            long revision = owner.SessionRevision;
            waitingForLocalPermission = true;
            SetMessage(mode == VeskLoginFlow.LocalVesk ? VeskLoginTexts.CheckingPermission : VeskLoginTexts.SigningIn);
            var token = cancellation.Token;
            bool IsCurrent() => PermissionAttemptCurrent(current, owner, revision, target, mode, token);
            var permission = await localNetwork.WaitForLoginAsync(mode, token, IsCurrent);
            if (!IsCurrent())
            {
                if (!IsDestroyed && operation == current)
                {
                    ClearInputs();
                    SetMessage(VeskLoginTexts.Permission(LocalNetworkPermissionResult.Stale));
                }

                return;
            }

            waitingForLocalPermission = false;
            if (permission is LocalNetworkPermissionResult.NotRequired or LocalNetworkPermissionResult.Granted && localNetwork.CanContinue(mode))
            {
                if (!Vesk.ConfigureOrigin(target))
                {
                    SetMessage(VeskLoginTexts.Login(VeskLoginState.InvalidOrigin));
                    return;
                }

                if (!localNetwork.CanContinue(mode))
                {
                    ClearInputs();
                    owner.ClearSession();
                    SetMessage(VeskLoginTexts.Permission(LocalNetworkPermissionResult.Denied));
                    return;
                }

                user = Username.Text;
                secret = Password.Text;
                Password.SetTextWithoutNotify("");
                authenticatingMode = mode;
                SetMessage(VeskLoginTexts.SigningIn);
                var result = await owner.LoginAsync(target, user, secret, mode, token);
                if (!Live || operation != current)
                {
                    return;
                }

                SetMessage(VeskLoginTexts.Login(result, owner.LoginRetryAfterSeconds));
            }
            else
            {
                ClearInputs();
                owner.ClearSession();
                SetMessage(VeskLoginTexts.Permission(permission));
            }
        }
        catch (Exception)
        {
            // Anything unexpected ends the session rather than leaving half a sign-in behind.
            if (!IsDestroyed && operation == current)
            {
                session?.ClearSession();
                SetMessage(VeskLoginTexts.SignInFailed);
            }
        }
        finally
        {
            user = null;
            secret = null;
            if (!IsDestroyed && operation == current)
            {
                authenticatingMode = null;
                waitingForLocalPermission = false;
                busy = false;
                Controls();
            }
        }
    }

    /// <summary>The sign-out routine: the session is gone here at once, then the server is told.</summary>
    internal async Task SignOutAsync()
    {
        if (!Live || busy || session is null)
        {
            return;
        }

        busy = true;
        long current = ++operation;
        ClearInputs();
        Controls();
        try
        {
            bool revoked = await session.LogoutAsync();
            if (Live && operation == current)
            {
                SetMessage(revoked ? VeskLoginTexts.SignedOut : VeskLoginTexts.SignedOutLocally);
            }
        }
        catch (Exception)
        {
            if (!IsDestroyed && operation == current)
            {
                session?.ClearSession();
                SetMessage(VeskLoginTexts.SignOutFailed);
            }
        }
        finally
        {
            if (!IsDestroyed && operation == current)
            {
                busy = false;
                Controls();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe();
        if (Password is not null)
        {
            Password.SetTextWithoutNotify("");
            Password.ContentType = InputContentType.Password;
        }

        SetMessage(VeskLoginTexts.PanelActive);
        Controls();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        CancelLogin();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && busy)
        {
            CancelLogin();
        }
        else if (!paused)
        {
            nextPermissionCheck = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            nextPermissionCheck = 0;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool revoked = CheckRevokedPermission();
        if (session is { HasSession: true })
        {
            previouslyAuthenticated = true;
            Controls();
            return;
        }

        if (previouslyAuthenticated && !busy && !revoked)
        {
            ClearInputs();
            SetMessage(VeskLoginTexts.SessionEnded);
        }

        previouslyAuthenticated = false;
        Controls();
    }

    private bool CheckRevokedPermission()
    {
        double now = Engine.Time.RealtimeSinceStartup;
        if (session is null || now < nextPermissionCheck)
        {
            return false;
        }

        nextPermissionCheck = now + PermissionCheckSeconds;
        bool home = authenticatingMode == VeskLoginFlow.LocalVesk
            || (session.HasSession && session.AuthenticatedHostingMode == VeskLoginFlow.LocalVesk);
        if (!home || localNetwork.CanContinue(VeskLoginFlow.LocalVesk))
        {
            return false;
        }

        CancelLogin();
        SetMessage(VeskLoginTexts.PermissionRevoked);
        return true;
    }

    // Editing the origin or switching the mode while the permission is asked makes the answer stale.
    private bool PermissionAttemptCurrent(long current, MemorySessionBridge owner, long revision, string target, string mode, CancellationToken token) =>
        Live
        && current == operation
        && !token.IsCancellationRequested
        && ReferenceEquals(owner, session)
        && revision == owner.SessionRevision
        && Mode == mode
        && Origin is not null
        && VeskSessionPolicy.TryOrigin(Origin.Text, out string? normalized)
        && normalized == target;

    private void SessionContextChanged()
    {
        if (waitingForLocalPermission)
        {
            CancelLogin();
        }
    }

    private void Controls()
    {
        bool hasSession = session is { HasSession: true };
        if (Form is not null && Form.ActiveSelf == hasSession)
        {
            Form.SetActive(!hasSession);
        }

        bool editable = !hasSession && !busy;
        SetInteractable(Hosting, editable);
        SetInteractable(Origin, editable);
        SetInteractable(Username, editable);
        SetInteractable(Password, editable);
        SetInteractable(SignInButton, editable);
        SetInteractable(CancelButton, busy);
        SetInteractable(SignOutButton, hasSession && !busy);
    }

    private static void SetInteractable(Selectable? control, bool value)
    {
        if (control is not null && control.Interactable != value)
        {
            control.Interactable = value;
        }
    }

    private void ClearInputs()
    {
        Username?.SetTextWithoutNotify("");
        Password?.SetTextWithoutNotify("");
    }

    private void SetMessage(string text)
    {
        Message = text;
        if (Feedback is not null)
        {
            Feedback.Content = text;
        }
    }

    private void Subscribe()
    {
        if (ReferenceEquals(subscribed, session))
        {
            return;
        }

        Unsubscribe();
        if (session is not null)
        {
            session.SessionChanged += SessionContextChanged;
            subscribed = session;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.SessionChanged -= SessionContextChanged;
            subscribed = null;
        }
    }
}
