using System.Globalization;

namespace Bivu.HomeServer;

/// <summary>The login panel's Korean feedback lines, each with an English second line.</summary>
public static class VeskLoginTexts
{
    /// <summary>Shown when the panel becomes active.</summary>
    public const string PanelActive = "베스크형 또는 클라우드형을 고르고 신뢰되는 HTTPS 서버에 연결하세요.\nDEV LOGIN / TRUSTED HTTPS REQUIRED";

    /// <summary>Shown after choosing the managed cloud server.</summary>
    public const string CloudChosen = "클라우드형 서버의 HTTPS 주소를 입력하세요.\nMANAGED CLOUD / SERVER NOT PRECONFIGURED";

    /// <summary>Shown after choosing the home server box.</summary>
    public const string HomeChosen = "집 안 베스크형 서버의 HTTPS 주소를 입력하세요.\nLOCAL VESK / TRUSTED HTTPS REQUIRED";

    /// <summary>Shown when the player cancels.</summary>
    public const string Cancelled = "로그인을 취소하고 입력을 지웠습니다.\nLOGIN CANCELED";

    /// <summary>Shown while the local network permission is checked for a home server.</summary>
    public const string CheckingPermission = "집 안 베스크 연결에 필요한 로컬 네트워크 권한을 확인합니다.\nCHECKING LOCAL NETWORK ACCESS";

    /// <summary>Shown while signing in.</summary>
    public const string SigningIn = "가족 서버에 로그인하고 연결 방식을 확인합니다.\nSIGNING IN";

    /// <summary>Shown when the sign-in routine met an unexpected error.</summary>
    public const string SignInFailed = "연결을 완료하지 못했습니다. 다시 시도하세요.\nCONNECTION FAILED";

    /// <summary>Shown when the server confirmed the sign-out.</summary>
    public const string SignedOut = "로그아웃했습니다.\nSIGNED OUT";

    /// <summary>Shown when the sign-out was done here but the server did not confirm it.</summary>
    public const string SignedOutLocally = "기기에서는 로그아웃했습니다. 서버 연결 시 다시 확인하세요.\nLOCAL SIGN OUT / SERVER NOT CONFIRMED";

    /// <summary>Shown when the sign-out routine met an unexpected error.</summary>
    public const string SignOutFailed = "기기의 로그인 정보를 지웠습니다.\nLOCAL SESSION CLEARED";

    /// <summary>Shown when the session ended without the panel's doing.</summary>
    public const string SessionEnded = "로그인이 만료되었거나 연결이 변경됐습니다. 다시 로그인하세요.\nSIGN IN AGAIN";

    /// <summary>Shown when the local network permission was withdrawn.</summary>
    public const string PermissionRevoked = "집 안 베스크의 로컬 네트워크 권한을 다시 확인해 주세요.\nLOCAL NETWORK ACCESS REQUIRED";

    /// <summary>The text for any login result without its own.</summary>
    public const string NotCompleted = "로그인을 완료하지 못했습니다. 서버와 인증 설정을 확인하세요.\nLOGIN NOT COMPLETED";

    private const string Authenticated = "로그인했습니다. 같은 공간의 마커를 비춰 주세요.\nSIGNED IN / FIND THE MARKER";
    private const string FamilyRequired = "먼저 가족을 만들거나 가족 초대에 참여한 뒤 로그인하세요.\nFAMILY MEMBERSHIP REQUIRED";
    private const string InvalidCredentials = "아이디와 비밀번호를 확인하세요.\nCHECK LOGIN DETAILS";
    private const string LoginCancelled = "로그인을 취소했습니다.\nLOGIN CANCELED";
    private const string InvalidOrigin = "신뢰할 수 있는 HTTPS 서버 주소가 필요합니다.\nTRUSTED HTTPS ORIGIN REQUIRED";
    private const string InvalidInput = "아이디와 비밀번호 입력을 확인하세요.\nCHECK INPUT";
    private const string TimedOut = "연결 시간이 지났습니다. 서버 연결을 확인하세요.\nCONNECTION TIMED OUT";
    private const string HostingMismatch = "선택한 연결 방식과 서버 설정이 다릅니다.\nHOSTING MODE MISMATCH";

    private const string PermissionCancelled = "네트워크 권한 확인을 취소했습니다. 다시 로그인해 주세요.\nLOCAL NETWORK CHECK CANCELED";
    private const string PermissionUnavailable = "로컬 네트워크 권한을 확인하지 못했습니다. 기기 설정을 확인해 주세요.\nLOCAL NETWORK CHECK UNAVAILABLE";
    private const string PermissionPending = "진행 중인 시스템 권한 창을 닫은 뒤 다시 로그인해 주세요.\nPERMISSION REQUEST PENDING";
    private const string PermissionRequired = "집 안 베스크 연결을 허용하려면 앱 설정에서 로컬 네트워크 권한을 확인해 주세요.\nLOCAL NETWORK ACCESS REQUIRED";

    /// <summary>The line for the hosting mode drop-down's new index (1 is the cloud server).</summary>
    public static string Hosting(int index) => index == 1 ? CloudChosen : HomeChosen;

    /// <summary>The line for a login result; a throttled try names the wait when the server gave one.</summary>
    public static string Login(VeskLoginState state, int? retryAfterSeconds = null) => state switch
    {
        VeskLoginState.Authenticated => Authenticated,
        VeskLoginState.FamilyRequired => FamilyRequired,
        VeskLoginState.InvalidCredentials => InvalidCredentials,
        VeskLoginState.Canceled or VeskLoginState.Stale => LoginCancelled,
        VeskLoginState.InvalidOrigin => InvalidOrigin,
        VeskLoginState.InvalidInput => InvalidInput,
        VeskLoginState.TimedOut => TimedOut,
        VeskLoginState.HostingMismatch => HostingMismatch,
        VeskLoginState.TooManyAttempts => TooManyAttempts(retryAfterSeconds),
        _ => NotCompleted,
    };

    /// <summary>The line for a local network permission answer that did not allow the sign-in.</summary>
    public static string Permission(LocalNetworkPermissionResult result) => result switch
    {
        LocalNetworkPermissionResult.Dismissed or LocalNetworkPermissionResult.Canceled or LocalNetworkPermissionResult.Stale => PermissionCancelled,
        LocalNetworkPermissionResult.Unavailable => PermissionUnavailable,
        LocalNetworkPermissionResult.Busy => PermissionPending,
        _ => PermissionRequired,
    };

    /// <summary>Too many tries: how long to wait, in seconds under a minute, then minutes, then hours (rounded up).</summary>
    public static string TooManyAttempts(int? retryAfterSeconds)
    {
        if (retryAfterSeconds is not { } seconds || seconds <= 0)
        {
            return "로그인 시도가 너무 많았어요. 잠시 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT AND TRY AGAIN";
        }

        var c = CultureInfo.InvariantCulture;
        string korean, english;
        if (seconds < 60)
        {
            korean = seconds.ToString(c) + "초";
            english = seconds.ToString(c) + " s";
        }
        else if (seconds < 3600)
        {
            int minutes = (seconds + 59) / 60;
            korean = minutes.ToString(c) + "분";
            english = minutes.ToString(c) + " min";
        }
        else
        {
            int hours = (seconds + 3599) / 3600;
            korean = hours.ToString(c) + "시간";
            english = hours.ToString(c) + " h";
        }

        return "로그인 시도가 너무 많았어요. " + korean + " 뒤에 다시 시도하세요.\nTOO MANY TRIES / WAIT " + english;
    }
}
