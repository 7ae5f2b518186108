using Bivu.Friends;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Scenes;

/// <summary>
/// The friend the page tour plays with, so the friends pages can be kept in every state without a network: it signs
/// in at once, a room it makes is joined when <see cref="Arrive"/> says so, each chosen move is answered at once by
/// the duel's rules, and two friends stand on its social list. Nothing leaves the process.
/// </summary>
public sealed class TourFriend : ICompanionInternetClient, ICompanionPracticeSocialClient
{
    private const string RoomCode = "BIVU2|TOUR-ROOM-000000000000000000000000000000000000000000000000000000";

    private static readonly CompanionMove[] Answers = [CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard];

    private FriendMatchState state = new() { Message = "" };
    private readonly PracticeSocialState social = new()
    {
        Friends =
        [
            new PracticeSocialEntry { Id = "f1", Status = "ACCEPTED", Direction = "OUTGOING", PeerDisplayName = "하늘", Revision = 1 },
            new PracticeSocialEntry { Id = "f2", Status = "ACCEPTED", Direction = "INCOMING", PeerDisplayName = "바다", Revision = 1 },
        ],
    };

    /// <inheritdoc/>
    public bool IsAuthenticated { get; private set; }

    /// <inheritdoc/>
    public bool IsAuthenticating => false;

    /// <inheritdoc/>
    public string? BoundOrigin => IsAuthenticated ? "https://127.0.0.1:8444" : null;

    /// <inheritdoc/>
    public string ConnectionMessage => "";

    /// <inheritdoc/>
    public string PendingPeerDisplayName { get; private set; } = "";

    /// <inheritdoc/>
    public bool CanAcceptPeer { get; private set; }

    /// <inheritdoc/>
    public Task<InternetSignInResult> AuthenticateAsync(string origin, string username, string password, CancellationToken cancellation)
    {
        IsAuthenticated = true;
        return Task.FromResult(InternetSignInResult.Authenticated);
    }

    /// <summary>A friend asks to join the room the player made.</summary>
    public void Arrive()
    {
        PendingPeerDisplayName = "하늘";
        CanAcceptPeer = state.Status == FriendMatchStatus.Hosting;
        Next(state.Status, "하늘 친구가 참가를 요청했어요.");
    }

    /// <inheritdoc/>
    public bool AcceptPeer()
    {
        if (!CanAcceptPeer)
        {
            return false;
        }

        CanAcceptPeer = false;
        state = new FriendMatchState { Status = FriendMatchStatus.Playing, OwnSlot = 0, Message = "하늘 친구와 대전을 시작해요!", Revision = state.Revision + 1 };
        return true;
    }

    /// <inheritdoc/>
    public void SignOut() => IsAuthenticated = false;

    /// <inheritdoc/>
    public string? Create(int port)
    {
        state = new FriendMatchState { Status = FriendMatchStatus.Hosting, OwnSlot = 0, Invitation = RoomCode, Message = "친구를 기다리고 있어요.", Revision = state.Revision + 1 };
        return RoomCode;
    }

    /// <inheritdoc/>
    public bool Join(string invitation) => false;

    /// <inheritdoc/>
    public FriendMatchState Poll() => state.Copy();

    /// <inheritdoc/>
    public bool Commit(CompanionMove move)
    {
        if (state is not { Status: FriendMatchStatus.Playing, OwnCommitted: false } || !CompanionDuelRules.CanUse(move, state.OwnEnergy))
        {
            return false;
        }

        // Both moves at once, as the service would reveal them: the duel's damage and energy rules.
        var answer = Answers[state.Turn % Answers.Length];
        if (!CompanionDuelRules.CanUse(answer, state.PeerEnergy))
        {
            answer = CompanionMove.Focus;
        }

        var own = CompanionDuelRules.Damage(answer, move);
        var peer = CompanionDuelRules.Damage(move, answer);
        state.OwnHp = Math.Max(0, state.OwnHp - own);
        state.PeerHp = Math.Max(0, state.PeerHp - peer);
        state.OwnEnergy = CompanionDuelRules.Energy(state.OwnEnergy, move);
        state.PeerEnergy = CompanionDuelRules.Energy(state.PeerEnergy, answer);
        state.LastOwnMove = move;
        state.LastPeerMove = answer;
        state.LastOwnDamage = own;
        state.LastPeerDamage = peer;
        state.LastResolvedTurn = state.Turn;
        state.Turn++;
        Next(FriendMatchStatus.Playing, "두 기술이 함께 공개됐어요.");
        return true;
    }

    /// <inheritdoc/>
    public void Leave()
    {
        CanAcceptPeer = false;
        state = new FriendMatchState { Status = FriendMatchStatus.Cancelled, Message = "대전방을 나왔어요.", Revision = state.Revision + 1 };
    }

    /// <inheritdoc/>
    public PracticeSocialState PollSocial() => social.Copy();

    /// <inheritdoc/>
    public bool RefreshSocial() => true;

    /// <inheritdoc/>
    public bool CreateFriendInvitation() => false;

    /// <inheritdoc/>
    public bool RequestFriend(string invitation) => false;

    /// <inheritdoc/>
    public bool FriendAction(string relationId, int revision, string action) => false;

    /// <inheritdoc/>
    public bool CancelFriendInvitation(string invitationId, int revision) => false;

    /// <inheritdoc/>
    public bool InviteFriendToRoom(string relationId, int friendRevision) => false;

    /// <inheritdoc/>
    public bool RoomInvitationAction(string invitationId, int revision, string action) => false;

    /// <inheritdoc/>
    public void ForgetFriendInvitation()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }

    private void Next(FriendMatchStatus status, string message)
    {
        state.Status = status;
        state.Message = message;
        state.Revision++;
    }
}
