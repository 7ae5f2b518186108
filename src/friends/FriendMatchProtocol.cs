using System.Globalization;
using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>
/// The transport-free commit-reveal duel between two devices: signs own messages, checks every frame of the friend,
/// resolves each turn locally and advances only once both sides agree on the digest of the resolved state.
/// </summary>
/// <remarks>Not thread-safe: the owner calls it under one lock. The connection's key is released when the match
/// closes, or on <see cref="Dispose"/> for a match dropped before that.</remarks>
public sealed class FriendMatchProtocol : IDisposable
{
    internal const string Hello = "HELLO";
    internal const string PingKind = "PING";
    internal const string LeaveKind = "LEAVE";
    internal const string CommitKind = "COMMIT";
    internal const string RevealKind = "REVEAL";
    internal const string AckKind = "ACK";

    internal const string ConnectingMessage = "친구와 연결하고 있어요.";
    internal const string ConnectedMessage = "연결됐어요. 서로의 선택은 확정 후에 공개돼요.";
    internal const string CommittedMessage = "선택을 확정했어요. 친구의 선택을 기다려요.";
    internal const string RevealingMessage = "선택을 함께 공개하고 결과를 확인하고 있어요.";
    internal const string NextTurnMessage = "다음 선택을 해주세요.";
    internal const string CompletedMessage = "친구와 대전을 마쳤어요. 별과 가족 성장 기록은 바뀌지 않아요.";
    internal const string PeerLeftMessage = "친구가 대전을 나갔어요. 기록이나 별은 바뀌지 않아요.";
    internal const string LeftMessage = "대전을 나왔어요. 기록이나 별은 바뀌지 않아요.";
    internal const string TimeoutMessage = "연결 시간이 지났어요. 새 대전방에서 다시 만나요.";
    internal const string LostMessage = "친구와 연결이 끊어졌어요. 새 대전방에서 다시 만나요.";
    internal const string RejectedMessage = "대전 데이터를 확인하지 못했어요. 새 대전방에서 다시 만나요.";

    private readonly FriendMatchState state;
    private readonly FriendFrameKey key;
    private readonly Queue<string> outgoing = new();
    private string? ownCommit;
    private string? peerCommit;
    private string? ownNonce;
    private string? pendingDigest;
    private CompanionMove ownMove;
    private CompanionMove peerMove;
    private bool hello;
    private bool ownRevealed;
    private bool peerRevealed;
    private bool resolving;
    private long sentSequence;
    private long receivedSequence;

    /// <summary>Starts a match in the given slot, keyed by the 64-hex connection secret, and queues the greeting.</summary>
    public FriendMatchProtocol(string matchId, string pairingSecret, int ownSlot)
    {
        if (!FriendWire.IsHex(matchId, 32) || !FriendWire.IsHex(pairingSecret, 64) || ownSlot is not (0 or 1))
        {
            throw new ArgumentException("Invalid match parameters");
        }

        key = new FriendFrameKey(pairingSecret);
        state = new FriendMatchState
        {
            MatchId = matchId,
            OwnSlot = ownSlot,
            Status = FriendMatchStatus.Connecting,
            Message = ConnectingMessage,
        };
        Send(Hello, 0, "1");
    }

    /// <summary>A copy of the live state.</summary>
    public FriendMatchState Snapshot => state.Copy();

    /// <summary>True once the match is completed, cancelled, disconnected or failed.</summary>
    public bool IsClosed => state.IsClosed;

    // Read by the LAN loop every pass without copying the whole state.
    internal int Turn => state.Turn;

    internal FriendMatchStatus Status => state.Status;

    /// <summary>The oldest frame waiting to be written, removed from the queue; null when none waits.</summary>
    public string? TakeOutgoing() => outgoing.TryDequeue(out var frame) ? frame : null;

    /// <summary>Commits a move for the current turn; false, with no change, when not allowed now.</summary>
    public bool Commit(CompanionMove move)
    {
        if (key.IsDisposed || !hello || state.Status != FriendMatchStatus.Playing || state.OwnCommitted || resolving
            || !CompanionDuelRules.CanUse(move, state.OwnEnergy))
        {
            return false;
        }

        ownMove = move;
        ownNonce = FriendWire.RandomHex(32);
        ownCommit = FriendWire.Commitment(state.MatchId, state.Turn, state.OwnSlot, move, ownNonce);
        state.Message = CommittedMessage;
        state.OwnCommitted = true;
        state.Status = FriendMatchStatus.Waiting;
        state.Revision++;
        Send(CommitKind, state.Turn, ownCommit);
        TryReveal();
        return true;
    }

    /// <summary>Checks and applies one frame of the friend; false when it failed a check (the match is then Failed) or the match is closed.</summary>
    public bool Receive(string? frame)
    {
        if (state.IsClosed || key.IsDisposed)
        {
            return false;
        }

        if (!FriendWire.Unpack(frame, state.MatchId, 1 - state.OwnSlot, receivedSequence + 1, key,
                out var kind, out var turn, out var value))
        {
            return Reject();
        }

        receivedSequence++;
        if (kind == Hello)
        {
            if (hello || turn != 0 || value != "1")
            {
                return Reject();
            }

            hello = true;
            state.Message = ConnectedMessage;
            state.Status = FriendMatchStatus.Playing;
            state.Revision++;
            return true;
        }

        if (!hello)
        {
            return Reject();
        }

        switch (kind)
        {
            case PingKind:
                return turn == 0 && value == "0" || Reject();
            case LeaveKind:
                if (turn != 0 || value != "0")
                {
                    return Reject();
                }

                Close(FriendMatchStatus.Cancelled, PeerLeftMessage);
                return true;
        }

        if (turn != state.Turn)
        {
            return Reject();
        }

        return kind switch
        {
            CommitKind => ReceiveCommit(value!),
            RevealKind => ReceiveReveal(value!),
            AckKind => ReceiveAck(value!),
            _ => Reject(),
        };
    }

    /// <summary>Queues a keep-alive once the friend's greeting has arrived.</summary>
    public void Ping()
    {
        if (hello && !state.IsClosed)
        {
            Send(PingKind, 0, "0");
        }
    }

    /// <summary>Leaves the match: queues "LEAVE" and closes as Cancelled.</summary>
    public void Leave()
    {
        if (!state.IsClosed)
        {
            Send(LeaveKind, 0, "0");
            Close(FriendMatchStatus.Cancelled, LeftMessage);
        }
    }

    /// <summary>Closes the match as Disconnected, with the time-out line when <paramref name="timeout"/> is set.</summary>
    public void Disconnect(bool timeout)
    {
        if (!state.IsClosed)
        {
            Close(FriendMatchStatus.Disconnected, timeout ? TimeoutMessage : LostMessage);
        }
    }

    /// <summary>Releases the connection's key; the match can no longer send or check frames.</summary>
    public void Dispose() => key.Dispose();

    /// <summary>The type name only: this object holds the connection secret.</summary>
    public override string ToString() => nameof(FriendMatchProtocol);

    private bool ReceiveCommit(string value)
    {
        if (state.PeerCommitted || resolving || !FriendWire.IsHex(value, 64))
        {
            return Reject();
        }

        peerCommit = value;
        state.PeerCommitted = true;
        state.Revision++;
        TryReveal();
        return true;
    }

    private bool ReceiveReveal(string value)
    {
        if (!state.OwnCommitted || !state.PeerCommitted || !ownRevealed || peerRevealed || resolving)
        {
            return Reject();
        }

        var colon = value.IndexOf(':');
        if (colon != 1 || value.IndexOf(':', colon + 1) >= 0 || value[0] is < '0' or > '2')
        {
            return Reject();
        }

        var move = (CompanionMove)(value[0] - '0');
        var nonce = value[2..];
        var peerSlot = 1 - state.OwnSlot;
        if (!FriendWire.IsHex(nonce, 64)
            || !CompanionDuelRules.CanUse(move, state.PeerEnergy)
            || !FriendWire.Equal(FriendWire.Commitment(state.MatchId, state.Turn, peerSlot, move, nonce), peerCommit))
        {
            return Reject();
        }

        peerRevealed = true;
        peerMove = move;
        Resolve();
        return true;
    }

    private bool ReceiveAck(string value)
    {
        if (!resolving || !FriendWire.Equal(value, pendingDigest))
        {
            return Reject();
        }

        state.LastResolvedTurn = state.Turn;
        state.Revision++;
        if (!CompanionDuelRules.IsOver(state.Turn, state.OwnHp, state.PeerHp))
        {
            state.OwnCommitted = false;
            state.PeerCommitted = false;
            state.Turn++;
            ownCommit = peerCommit = ownNonce = pendingDigest = null;
            resolving = ownRevealed = peerRevealed = false;
            state.Message = NextTurnMessage;
            state.Status = FriendMatchStatus.Playing;
        }
        else
        {
            state.Message = CompletedMessage;
            state.Status = FriendMatchStatus.Completed;
            state.Result = CompanionDuelRules.Outcome(state.OwnHp, state.PeerHp);
            key.Dispose();
        }

        return true;
    }

    private void Send(string kind, int turn, string value)
    {
        if (key.IsDisposed)
        {
            return;
        }

        sentSequence++;
        outgoing.Enqueue(FriendWire.Pack(state.MatchId, state.OwnSlot, sentSequence, kind, turn, value, key));
    }

    // Own reveal goes out only once the friend's commitment is known, so neither side can choose after seeing the other.
    private void TryReveal()
    {
        if (!state.OwnCommitted || !state.PeerCommitted || ownRevealed)
        {
            return;
        }

        ownRevealed = true;
        Send(RevealKind, state.Turn, ((int)ownMove).ToString(CultureInfo.InvariantCulture) + ":" + ownNonce);
        state.Message = RevealingMessage;
    }

    private void Resolve()
    {
        state.LastOwnMove = ownMove;
        state.LastPeerMove = peerMove;
        state.LastOwnDamage = Damage(peerMove, ownMove);
        state.LastPeerDamage = Damage(ownMove, peerMove);
        state.OwnHp = Math.Max(0, state.OwnHp - state.LastOwnDamage);
        state.PeerHp = Math.Max(0, state.PeerHp - state.LastPeerDamage);
        state.OwnEnergy = Energy(state.OwnEnergy, ownMove);
        state.PeerEnergy = Energy(state.PeerEnergy, peerMove);
        pendingDigest = FriendWire.Hash(StateText());
        resolving = true;
        state.Revision++;
        Send(AckKind, state.Turn, pendingDigest);
    }

    // Written in slot order so both devices build the same text.
    private string StateText()
    {
        var own0 = state.OwnSlot == 0;
        var hp0 = own0 ? state.OwnHp : state.PeerHp;
        var hp1 = own0 ? state.PeerHp : state.OwnHp;
        var energy0 = own0 ? state.OwnEnergy : state.PeerEnergy;
        var energy1 = own0 ? state.PeerEnergy : state.OwnEnergy;
        return string.Create(CultureInfo.InvariantCulture,
            $"BIVU-STATE-1|{state.MatchId}|{state.Turn}|{hp0}|{hp1}|{energy0}|{energy1}");
    }

    private bool Reject()
    {
        Close(FriendMatchStatus.Failed, RejectedMessage);
        outgoing.Clear();
        return false;
    }

    private void Close(FriendMatchStatus status, string message)
    {
        state.Message = message;
        state.Status = status;
        state.Result = CompanionResult.Playing;
        peerCommit = ownCommit = ownNonce = null;
        state.Revision++;
        key.Dispose();
    }

    private static int Damage(CompanionMove attack, CompanionMove defence) => CompanionDuelRules.Damage(attack, defence);

    private static int Energy(int current, CompanionMove move) => CompanionDuelRules.Energy(current, move);
}
