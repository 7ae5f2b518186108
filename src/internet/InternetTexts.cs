/*
 * Holds the fixed Korean sentences for sign-in, connection, room and friend states, and builds the
 * one line that depends on a number. The constants carry no logic, so picking the one that fits a
 * state is up to the caller. TooManyTriesFor gives waits under 120 in seconds and longer ones in
 * minutes rounded up, so the text does not understate the wait: 119 stays 119 seconds, 120 gives 2
 * minutes, and 121 gives (121 + 59) / 60 = 3 minutes.
 */
namespace Bivu.Internet;

/// <summary>The Korean status lines of internet play and practice friends.</summary>
internal static class InternetTexts
{
    // Sign-in results
    public const string ServiceUnreachable = "인터넷 대전 서버에 연결하지 못했어요. AI와 같은 Wi-Fi 놀이도 가능해요.";
    public const string CheckInput = "계정과 비밀번호를 확인해 주세요.";
    public const string OfficialOnly = "비렌 공식 서비스에 연결해 주세요.";
    public const string WrongCredentials = "계정과 비밀번호가 맞는지 확인해 주세요.";
    /// <summary>
    /// Contains a line break, so whatever displays it needs room for two lines.
    /// </summary>
    public const string NotEnrolled = "인터넷 대전 서버에 연결하지 못했어요.\n시범 계정의 참여 등록을 확인해 주세요.";
    public const string SignInCanceled = "인터넷 연결을 취소했어요.";
    /// <summary>
    /// Names no wait, so it suits a throttled reply whose RetryAfterSeconds is 0;
    /// TooManyTriesFor(0) would tell the user to retry after 0 seconds.
    /// </summary>
    public const string TooManyTries = "로그인 시도가 너무 많았어요. 잠시 뒤에 다시 시도해 주세요.";

    // Service connection
    public const string SignedOut = "인터넷 서비스에 연결해 주세요.";
    public const string SigningIn = "인터넷 서비스에 연결하고 있어요.";
    public const string SignedIn = "인터넷 서비스에 연결됐어요.";
    public const string SessionLost = "인터넷 대전 서버에 연결하지 못했어요. 다시 연결해 주세요.";

    // Rooms
    public const string ReadyForRoom = "방을 만들거나 친구의 인터넷 초대 코드를 입력해요.";
    public const string Creating = "인터넷 대전방을 만들고 있어요.";
    public const string Joining = "친구의 인터넷 대전방에 참가를 요청해요.";
    public const string Committing = "선택을 확정하고 있어요.";
    public const string SlowDown = "잠시 쉬었다가 다시 시도해 주세요.";
    public const string RoomChanged = "방 상태가 바뀌었어요. 연결을 끝내고 새 방을 만들어 주세요.";
    public const string WaitExpired = "대기 시간이 끝났어요. 새 방을 만들어 주세요.";
    public const string Leaving = "대전방 연결을 끝내고 있어요.";
    public const string LeftRoom = "대전방을 나왔어요. 새 방에서 다시 만나요.";
    public const string Left = "대전방을 나왔어요.";
    public const string Hosting = "친구에게 인터넷 초대 코드를 전달해요.";
    public const string AwaitingHost = "방장이 참가 요청을 확인하고 있어요.";
    public const string AcceptFriend = "참가할 친구의 이름을 확인하고 수락해 주세요.";
    public const string AwaitingFriendMove = "친구의 선택을 기다려요.";
    public const string ChooseMove = "인터넷으로 연결됐어요. 기술을 선택해요.";
    /// <summary>
    /// Promises that stars and family growth records are unchanged, so it stays true only while a
    /// finished internet match writes to neither.
    /// </summary>
    public const string Finished = "친구와 인터넷 대전을 마쳤어요. 별과 가족 성장 기록은 그대로예요.";
    public const string RoomEnded = "대전방이 끝났어요. 새 방에서 다시 만나요.";

    // Friends
    public const string SocialRefreshed = "친구와 받은 초대를 확인했어요.";
    public const string SocialUpdated = "친구 놀이 기록을 새로 확인했어요.";
    public const string SocialSessionEnded = "인터넷 연결이 끝났어요. 다시 연결해 주세요.";
    public const string SocialFailed = "친구 목록을 연결하지 못했어요. 잠시 후 다시 확인해 주세요.";
    public const string MovingToFriendRoom = "친구의 방으로 이동하고 있어요.";

    /// <summary>The throttled sign-in line with the wait the service asked for.</summary>
    public static string TooManyTriesFor(int seconds) => seconds < 120
        ? $"로그인 시도가 너무 많았어요. {seconds}초 뒤에 다시 시도해 주세요."
        : $"로그인 시도가 너무 많았어요. {(seconds + 59) / 60}분 뒤에 다시 시도해 주세요.";
}
