/*
 * Stands in for the internet and social services so that page tests run without a network. A test
 * sets the state and the answers, the page polls copies of that state, and commands sent by the
 * page are logged as text in one shared call list. Room commands also move the state as a first
 * server reply might, while sign-in stays pending until the test calls Answer. The social client
 * inherits all this and adds a second state with its own poll, plus one switch that accepts or
 * refuses its boolean commands.
 */
using Bivu.Friends;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>
/// An internet client whose every answer the test sets: the page is drawn from snapshots alone, so a test can put
/// the client in any state and read what the page makes of it, and see which commands the page sent.
/// </summary>
internal class ScriptedInternetClient : ICompanionInternetClient
{
    public FriendMatchState State { get; set; } = new();

    /// <summary>
    /// Holds commands in the order sent, arguments included, so tests can check the last entry.
    /// Polls are not logged.
    /// </summary>
    public List<string> Calls { get; } = [];

    public TaskCompletionSource<InternetSignInResult>? SignIn { get; private set; }

    public (string Origin, string User, string Password) LastSignIn { get; private set; }

    public bool IsAuthenticated { get; set; }

    /// <summary>
    /// True from AuthenticateAsync until Answer completes the task, and false before the first
    /// sign-in.
    /// </summary>
    public bool IsAuthenticating => SignIn is { Task.IsCompleted: false };

    public string? BoundOrigin => IsAuthenticated ? "https://127.0.0.1:8444" : null;

    public string ConnectionMessage => "";

    public string PendingPeerDisplayName { get; set; } = "";

    public bool CanAcceptPeer { get; set; }

    public Task<InternetSignInResult> AuthenticateAsync(string origin, string username, string password, CancellationToken cancellation)
    {
        Calls.Add("sign in");
        LastSignIn = (origin, username, password);
        // Continuations are queued instead of running inside SetResult, so the page's follow-up
        // work does not run in the middle of the test's Answer call.
        SignIn = new TaskCompletionSource<InternetSignInResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return SignIn.Task;
    }

    /// <summary>Ends the running sign-in; signed in when it succeeded.</summary>
    public void Answer(InternetSignInResult result)
    {
        // Set before the task completes, so code resuming from the sign-in already sees the new
        // value. Answer needs a sign-in to have been started, and a second Answer for the same one
        // throws.
        IsAuthenticated = result == InternetSignInResult.Authenticated;
        SignIn!.SetResult(result);
    }

    public bool AcceptPeer()
    {
        Calls.Add("accept");
        return CanAcceptPeer;
    }

    public void SignOut()
    {
        Calls.Add("sign out");
        IsAuthenticated = false;
    }

    public string? Create(int port)
    {
        Calls.Add("create " + port);
        // The replacement state carries the old revision plus one, so the number keeps rising
        // across create, join and leave.
        State = new FriendMatchState { Status = FriendMatchStatus.Connecting, Message = "인터넷 대전방을 만들고 있어요.", OwnSlot = 0, Revision = State.Revision + 1 };
        return "";
    }

    public bool Join(string invitation)
    {
        Calls.Add("join " + invitation);
        State = new FriendMatchState { Status = FriendMatchStatus.Connecting, Message = "친구의 인터넷 대전방에 참가를 요청해요.", OwnSlot = 1, Revision = State.Revision + 1 };
        return true;
    }

    /// <summary>
    /// The page gets a copy, so a test can edit State between frames without changing a snapshot
    /// the page already holds.
    /// </summary>
    public FriendMatchState Poll() => State.Copy();

    public bool Commit(CompanionMove move)
    {
        Calls.Add("commit " + move);
        // A move counts once per round: accepting it sets the status to Waiting, so a second
        // commit is refused. The attempt is logged either way.
        if (State is not { Status: FriendMatchStatus.Playing, OwnCommitted: false })
        {
            return false;
        }

        State.OwnCommitted = true;
        State.Status = FriendMatchStatus.Waiting;
        return true;
    }

    public void Leave()
    {
        Calls.Add("leave");
        State = new FriendMatchState { Status = FriendMatchStatus.Cancelled, Message = "대전방을 나왔어요.", Revision = State.Revision + 1 };
    }

    public void Dispose() => Calls.Add("dispose");
}

/// <summary>The same client with the social face, whose state and command answers the test sets.</summary>
internal sealed class ScriptedSocialClient : ScriptedInternetClient, ICompanionPracticeSocialClient
{
    public PracticeSocialState Social { get; set; } = new();

    public bool Answers { get; set; } = true;

    public PracticeSocialState PollSocial() => Social.Copy();

    public bool RefreshSocial() => Record("refresh");

    public bool CreateFriendInvitation() => Record("create code");

    public bool RequestFriend(string invitation) => Record("request " + invitation);

    public bool FriendAction(string relationId, int revision, string action) => Record("friend " + relationId + " " + revision + " " + action);

    public bool CancelFriendInvitation(string invitationId, int revision) => Record("cancel code " + invitationId + " " + revision);

    public bool InviteFriendToRoom(string relationId, int friendRevision) => Record("invite " + relationId + " " + friendRevision);

    public bool RoomInvitationAction(string invitationId, int revision, string action) => Record("room " + invitationId + " " + revision + " " + action);

    public void ForgetFriendInvitation() => Calls.Add("forget code");

    private bool Record(string call)
    {
        // Logged before answering, so a refused command still shows up in Calls.
        Calls.Add(call);
        return Answers;
    }
}
