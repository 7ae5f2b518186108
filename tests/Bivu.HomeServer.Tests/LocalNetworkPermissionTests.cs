/*
 * Checks the decision whether a home box login needs Android's local network permission, and the
 * wait for the user's answer. LocalNetworkPermissionGate judges the hosting mode and asks a
 * platform for the state; on Android that platform talks to a bridge, here replaced by
 * FakeAndroid. The fake shows no dialog: it keeps the callbacks in Open, and the test raises the
 * answer itself. For that reason the tests set Granted before raising an event, and take Open
 * right after starting a wait.
 */
namespace Bivu.HomeServer.Tests;

public sealed class LocalNetworkPermissionTests
{
    private const string Name = LocalNetworkPermissionGate.PermissionName;

    /// <summary>
    /// Four conditions must hold together: Android, system level at least 37, target level at least
    /// 37, and the mode LOCAL_VESK. Rows two to five each break one of them; the last has levels
    /// above 37 but no mode.
    /// </summary>
    [Theory]
    [InlineData(true, 37, 37, "LOCAL_VESK", true)]
    [InlineData(true, 36, 37, "LOCAL_VESK", false)]
    [InlineData(true, 37, 36, "LOCAL_VESK", false)]
    [InlineData(false, 37, 37, "LOCAL_VESK", false)]
    [InlineData(true, 37, 37, "MANAGED_CLOUD", false)]
    [InlineData(true, 40, 38, null, false)]
    public void RequiredOnlyForHomeBoxesOnNewAndroid(bool android, int os, int target, string? mode, bool required) =>
        Assert.Equal(required, LocalNetworkPermissionGate.Required(android, os, target, mode));

    /// <summary>
    /// A system level of 36 settles the matter even with an unknown target of 0. Once the system
    /// level is 37, a target of 0 gives Unavailable, and so does a system level of 0, even though
    /// the permission is granted.
    /// </summary>
    [Theory]
    [InlineData(36, 0, false, LocalNetworkPermissionState.NotRequired)]
    [InlineData(37, 36, false, LocalNetworkPermissionState.NotRequired)]
    [InlineData(37, 37, true, LocalNetworkPermissionState.Granted)]
    [InlineData(37, 37, false, LocalNetworkPermissionState.Required)]
    [InlineData(0, 37, true, LocalNetworkPermissionState.Unavailable)] // level unknown
    [InlineData(37, 0, true, LocalNetworkPermissionState.Unavailable)] // target unknown
    public void AndroidChecksLevelsAndGrant(int os, int target, bool granted, LocalNetworkPermissionState expected)
    {
        var android = new FakeAndroid { Sdk = os, Target = target, Granted = granted };
        var platform = new AndroidLocalNetworkPermissionPlatform(android);
        Assert.Equal(expected, platform.Check("LOCAL_VESK"));
        Assert.Equal(LocalNetworkPermissionState.NotRequired, platform.Check("MANAGED_CLOUD"));
        Assert.Equal(LocalNetworkPermissionState.Unavailable, platform.Check("OTHER"));
        // The counts compare objects handed out with Dispose calls, so both a leaked object and
        // one disposed twice would show.
        Assert.Equal(android.Obtained, android.Released); // every Android object is released
    }

    /// <summary>
    /// The first check throws while reading the level and must not be remembered; the second reads
    /// 37 and keeps it. Sdk then drops to 30, which would mean NotRequired if read again, yet the
    /// answer is Required because the grant alone is asked anew. That makes two reads in all, the
    /// failed one included.
    /// </summary>
    [Fact]
    public void LevelsAreReadOnceButAFailedReadIsRetried()
    {
        var android = new FakeAndroid { Sdk = 37, Target = 37, Granted = true, Throws = true };
        var platform = new AndroidLocalNetworkPermissionPlatform(android);
        Assert.Equal(LocalNetworkPermissionState.Unavailable, platform.Check("LOCAL_VESK"));
        android.Throws = false;
        Assert.Equal(LocalNetworkPermissionState.Granted, platform.Check("LOCAL_VESK"));
        android.Sdk = 30;
        android.Granted = false;
        Assert.Equal(LocalNetworkPermissionState.Required, platform.Check("LOCAL_VESK")); // levels kept, grant asked again
        Assert.Equal(2, android.LevelReads);
    }

    /// <summary>
    /// With no bridge passed in, the platform cannot tell the state here, so the gate refuses home
    /// boxes rather than letting them through. Cloud mode still passes.
    /// </summary>
    [Fact]
    public void WithoutAndroidHomeBoxesAreUnavailable()
    {
        var gate = new LocalNetworkPermissionGate(new AndroidLocalNetworkPermissionPlatform());
        Assert.False(gate.CanContinue("LOCAL_VESK"));
        Assert.True(gate.CanContinue("MANAGED_CLOUD"));
    }

    /// <summary>
    /// The desktop platform asks for no permission, so a refusal here comes from the mode itself.
    /// The match is exact: lower case, empty and null are turned down.
    /// </summary>
    [Theory]
    [InlineData("MANAGED_CLOUD", true)]
    [InlineData("LOCAL_VESK", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("local_vesk", false)]
    public void DesktopNeedsNoPermissionButTheGateStillJudgesModes(string? mode, bool allowed) =>
        Assert.Equal(allowed, new LocalNetworkPermissionGate(new DesktopLocalNetworkPermissionPlatform()).CanContinue(mode));

    /// <summary>
    /// The bridge is set to throw, and LevelReads counts attempts before throwing, so zero shows
    /// that no level was even asked for.
    /// </summary>
    [Fact]
    public void CloudModeNeverAsksThePlatform()
    {
        var android = new FakeAndroid { Throws = true };
        var gate = new LocalNetworkPermissionGate(new AndroidLocalNetworkPermissionPlatform(android));
        Assert.True(gate.CanContinue("MANAGED_CLOUD"));
        Assert.Equal(0, android.LevelReads);
    }

    /// <summary>
    /// What the user or the platform does with the request. GrantButStillRefused raises the granted
    /// event while the permission check keeps saying no.
    /// </summary>
    public enum Answer
    {
        Grant = 0,
        GrantButStillRefused = 1,
        Deny = 2,
        DenyForever = 3,
        Dismiss = 4,
        RequestThrows = 5,
    }

    /// <summary>
    /// The final result follows the permission state read after the event, not the event alone:
    /// GrantButStillRefused ends as Denied. A request that throws must end the wait as Unavailable
    /// instead of leaving it pending.
    /// </summary>
    [Theory]
    [InlineData(Answer.Grant, LocalNetworkPermissionResult.Granted)]
    [InlineData(Answer.GrantButStillRefused, LocalNetworkPermissionResult.Denied)]
    [InlineData(Answer.Deny, LocalNetworkPermissionResult.Denied)]
    [InlineData(Answer.DenyForever, LocalNetworkPermissionResult.Denied)]
    [InlineData(Answer.Dismiss, LocalNetworkPermissionResult.Dismissed)]
    [InlineData(Answer.RequestThrows, LocalNetworkPermissionResult.Unavailable)]
    public async Task WaitsForTheDialogsAnswer(Answer answer, LocalNetworkPermissionResult expected)
    {
        var android = new FakeAndroid { Sdk = 37, Target = 37, ThrowOnRequest = answer == Answer.RequestThrows };
        var gate = new LocalNetworkPermissionGate(new AndroidLocalNetworkPermissionPlatform(android));
        var waiting = gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => true);
        if (answer != Answer.RequestThrows)
        {
            // Read without awaiting first, so WaitForLoginAsync must have requested the dialog
            // before it returned its task. When the request throws, Open stays null, hence the
            // condition above.
            var dialog = android.Open!;
            dialog.RaiseGranted("android.permission.CAMERA"); // another permission's answer changes nothing
            Assert.False(waiting.IsCompleted);
            // Set before the event is raised, because the grant is checked again once the answer
            // arrives.
            android.Granted = answer == Answer.Grant;
            switch (answer)
            {
                case Answer.Grant or Answer.GrantButStillRefused:
                    dialog.RaiseGranted(Name);
                    break;
                case Answer.Deny:
                    dialog.RaiseDenied(Name);
                    break;
                case Answer.DenyForever:
                    dialog.RaiseDeniedAndDontAskAgain(Name);
                    break;
                default:
                    dialog.RaiseDismissed(Name);
                    break;
            }

            // The platform must detach its handlers while the answer is being raised, since this
            // is checked before the wait is awaited.
            Assert.False(dialog.HasSubscribers);
        }

        Assert.Equal(expected, await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// One dialog can be open at a time, and it outlives the wait that opened it. Cancelling frees
    /// the caller, but a new wait is Busy until the dialog itself answers.
    /// </summary>
    [Fact]
    public async Task CancellingAndStalenessEndTheWaitWhileTheDialogStaysOpen()
    {
        var android = new FakeAndroid { Sdk = 37, Target = 37 };
        var gate = new LocalNetworkPermissionGate(new AndroidLocalNetworkPermissionPlatform(android));
        using var cancel = new CancellationTokenSource();
        var first = gate.WaitForLoginAsync("LOCAL_VESK", cancel.Token, () => true);
        var dialog = android.Open!;
        Assert.Equal(LocalNetworkPermissionResult.Busy, await gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => true).WaitAsync(TimeSpan.FromSeconds(10)));
        cancel.Cancel();
        Assert.Equal(LocalNetworkPermissionResult.Canceled, await first.WaitAsync(TimeSpan.FromSeconds(10)));

        // Still open: the dialog has not answered yet.
        Assert.Equal(LocalNetworkPermissionResult.Busy, await gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => true).WaitAsync(TimeSpan.FromSeconds(10)));
        dialog.RaiseDenied(Name);

        // The wait asks this delegate again when the answer arrives. It has turned false by then,
        // so the result is Stale even though the permission was granted.
        bool current = true;
        var second = gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => current);
        current = false;
        android.Granted = true;
        android.Open!.RaiseGranted(Name);
        Assert.Equal(LocalNetworkPermissionResult.Stale, await second.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Each wait here ends without a dialog: cancelled token, outdated caller, cloud mode, unknown
    /// mode, and a permission already held. The first two are tried while the permission is still
    /// missing, so they must be noticed before a request is made.
    /// </summary>
    [Fact]
    public async Task ShortCutsBeforeAnyDialog()
    {
        var android = new FakeAndroid { Sdk = 37, Target = 37 };
        var gate = new LocalNetworkPermissionGate(new AndroidLocalNetworkPermissionPlatform(android));
        Assert.Equal(LocalNetworkPermissionResult.Canceled, await gate.WaitForLoginAsync("LOCAL_VESK", new CancellationToken(true), () => true));
        Assert.Equal(LocalNetworkPermissionResult.Stale, await gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => false));
        Assert.Equal(LocalNetworkPermissionResult.NotRequired, await gate.WaitForLoginAsync("MANAGED_CLOUD", CancellationToken.None, () => true));
        Assert.Equal(LocalNetworkPermissionResult.Unavailable, await gate.WaitForLoginAsync("HOME", CancellationToken.None, () => true));
        android.Granted = true;
        Assert.Equal(LocalNetworkPermissionResult.Granted, await gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => true));
        // RequestUserPermission is what sets Open, so null shows that no request reached the
        // bridge.
        Assert.Null(android.Open);
        Assert.Equal("isCurrent", (await Assert.ThrowsAsync<ArgumentNullException>(() => gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, null!))).ParamName);
        Assert.Equal("platform", Assert.Throws<ArgumentNullException>(() => new LocalNetworkPermissionGate(null!)).ParamName);
    }

    [Fact]
    public async Task APlatformThatAnswersNotRequiredToARequestIsUnavailable()
    {
        var gate = new LocalNetworkPermissionGate(new ConfusedPlatform());
        Assert.Equal(LocalNetworkPermissionResult.Unavailable, await gate.WaitForLoginAsync("LOCAL_VESK", CancellationToken.None, () => true).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Says the permission is required and then answers the request with NotRequired, a
    /// contradiction the gate must report as Unavailable rather than take as leave to continue.
    /// </summary>
    private sealed class ConfusedPlatform : ILocalNetworkPermissionPlatform
    {
        public LocalNetworkPermissionState Check(string? hostingMode) => LocalNetworkPermissionState.Required;

        public bool TryRequest(Action<LocalNetworkPermissionResult> completed)
        {
            // Runs on a pool thread, so the answer may arrive before or after TryRequest returns.
            Task.Run(() => completed(LocalNetworkPermissionResult.NotRequired));
            return true;
        }
    }

    /// <summary>Stands in for the engine's bridge to the Android runtime.</summary>
    internal sealed class FakeAndroid : IAndroidRuntimeBridge
    {
        public int Sdk { get; set; } = 37;

        public int Target { get; set; } = 37;

        public bool Granted { get; set; }

        public bool Throws { get; set; }

        public bool ThrowOnRequest { get; set; }

        public int LevelReads { get; private set; }

        public int Obtained { get; private set; }

        public int Released { get; set; }

        public AndroidPermissionCallbacks? Open { get; private set; }

        /// <summary>
        /// Counts before throwing so that failed reads show up in LevelReads. A name other than the
        /// expected class and field fails the assertion.
        /// </summary>
        public int GetStaticInt(string className, string field)
        {
            Assert.Equal(("android.os.Build$VERSION", "SDK_INT"), (className, field));
            LevelReads++;
            return Throws ? throw new InvalidOperationException("no bridge") : Sdk;
        }

        public IAndroidObject CurrentActivity()
        {
            Obtained++;
            return new FakeObject(this, "activity");
        }

        public bool HasUserAuthorizedPermission(string permission) => permission == Name && Granted;

        /// <summary>
        /// Keeps the callbacks and returns at once, leaving the moment and kind of the answer to
        /// the test.
        /// </summary>
        public void RequestUserPermission(string permission, AndroidPermissionCallbacks callbacks)
        {
            if (ThrowOnRequest)
            {
                throw new InvalidOperationException("no dialog");
            }

            Assert.Equal(Name, permission);
            Open = callbacks;
        }

        /// <summary>
        /// The kind fixes the path to the target level: from the activity through
        /// getApplicationInfo to the info object, then its targetSdkVersion field. A different step
        /// fails an assertion.
        /// </summary>
        private sealed class FakeObject(FakeAndroid owner, string kind) : IAndroidObject
        {
            public IAndroidObject CallObject(string method)
            {
                Assert.Equal(("activity", "getApplicationInfo"), (kind, method));
                owner.Obtained++;
                return new FakeObject(owner, "info");
            }

            public int GetInt(string field)
            {
                Assert.Equal(("info", "targetSdkVersion"), (kind, field));
                return owner.Target;
            }

            public void Dispose() => owner.Released++;
        }
    }
}
