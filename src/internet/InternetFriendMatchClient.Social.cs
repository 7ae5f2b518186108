/*
 * Keeps the signed-in participant's practice friendships, friend codes and room invitations in
 * step with the service. A networked command checks its input, then under gate refuses if the
 * session is not ready or a round is still running, and otherwise hands QueueSocial one optional
 * write. SocialAsync carries out the round in the background: it waits for serial, posts the
 * write, reads both lists into a fresh state and swaps that in if the sign-in is still current.
 * Commands report just that work was queued, so callers learn the outcome through PollSocial.
 * Accepting a room invitation goes through the match pipeline instead.
 */
using System.Security.Cryptography;
using System.Text;
using Bivu.Friends;

namespace Bivu.Internet;

/// <summary>Practice friends and room invitations; every command ends by reloading both lists.</summary>
public sealed partial class InternetFriendMatchClient
{
    /// <summary>Friend codes: this prefix and 64 lowercase hex characters.</summary>
    public const string FriendCodePrefix = "BIVUF1|";

    /// <summary>
    /// Pause counted from the end of a round before RefreshSocial may start another; commands that
    /// write are not held back by it. A round ending at clock 10.0 makes refreshes return false
    /// until 12.0.
    /// </summary>
    internal const double SocialPauseSeconds = 2;

    private const string SocialProtocol = "BIVU_PRACTICE_SOCIAL_1";
    private const string PracticePrefix = "/api/practice/";

    /// <summary>
    /// The action becomes the last segment of the request path, so just these exact words get
    /// through.
    /// </summary>
    private static readonly string[] FriendActions = ["accept", "decline", "cancel", "remove", "block", "unblock"];
    private static readonly string[] RelationStatuses = ["ACCEPTED", "PENDING", "REMOVED", "BLOCKED"];
    private static readonly string[] RoomInvitationStatuses = ["PENDING", "ACCEPTED", "DECLINED", "CANCELLED", "EXPIRED", "INVALIDATED"];

    /// <summary>
    /// Replaced whole by a successful round or a reset and otherwise changed in place, under gate
    /// in both cases.
    /// </summary>
    private PracticeSocialState social = new();
    /// <summary>
    /// Set from QueueSocial until the round's finally block or a reset. It refuses new work, while
    /// social.Busy shows the same fact to the caller.
    /// </summary>
    private bool socialBusy;
    /// <summary>
    /// Clock reading in seconds before which RefreshSocial refuses; a reset sets it to zero, so a
    /// new sign-in can refresh at once.
    /// </summary>
    private double socialNext;
    /// <summary>
    /// Stamp for the friend code on show, raised by creating, forgetting and resetting. A code
    /// created at 5 and forgotten at 6 stays hidden when its late reply arrives, because the reply
    /// still carries 5.
    /// </summary>
    private long friendInviteEpoch;

    /// <summary>
    /// Decides which statuses and which extra fields ReadEntries demands of an entry.
    /// </summary>
    private enum EntryKind
    {
        Relation = 0,
        FriendCode = 1,
        RoomInvitation = 2,
    }

    /// <summary>True for "BIVUF1|" and 64 lowercase hex characters.</summary>
    public static bool IsFriendCode(string? code) =>
        code is { Length: 71 } && code.StartsWith(FriendCodePrefix, StringComparison.Ordinal) && FriendWire.IsHex(code[FriendCodePrefix.Length..], CodeHexLength);

    /// <inheritdoc />
    public PracticeSocialState PollSocial()
    {
        lock (gate)
        {
            // Copied under gate, because a running round changes the same object from a pool
            // thread.
            return social.Copy();
        }
    }

    /// <inheritdoc />
    public bool RefreshSocial()
    {
        lock (gate)
        {
            if (!SocialReady() || Now() < socialNext)
            {
                return false;
            }

            QueueSocial(null, null, null);
            return true;
        }
    }

    /// <inheritdoc />
    public bool CreateFriendInvitation()
    {
        lock (gate)
        {
            if (!SocialReady())
            {
                return false;
            }

            // Raised before QueueSocial stores it in the request, so this creation carries the new
            // stamp and an earlier one can no longer show its code.
            friendInviteEpoch++;
            // The client picks the code itself: 32 random bytes give 64 hex characters. They are
            // sent bare, while the prefixed form is what the reply must repeat.
            var code = FriendWire.RandomHex(CodeBytes);
            QueueSocial(PracticeHttpsTransport.FriendInvitesPath, PracticeBody.Write().Text("code", code).ToString(), FriendCodePrefix + code);
            return true;
        }
    }

    /// <inheritdoc />
    public bool RequestFriend(string invitation)
    {
        // The slice below relies on this check: of 71 characters, the 7 of the prefix are cut and
        // 64 are sent.
        if (!IsFriendCode(invitation))
        {
            return false;
        }

        lock (gate)
        {
            if (!SocialReady())
            {
                return false;
            }

            QueueSocial(PracticeHttpsTransport.FriendRequestsPath, PracticeBody.Write().Text("code", invitation[FriendCodePrefix.Length..]).ToString(), null);
            return true;
        }
    }

    /// <inheritdoc />
    public bool FriendAction(string relationId, int revision, string action) =>
        PracticeArray.ContainsOrdinal(FriendActions, action) && SocialAction("friendships", relationId, revision, action);

    /// <inheritdoc />
    public bool CancelFriendInvitation(string invitationId, int revision) => SocialAction("friend-invites", invitationId, revision, "cancel");

    /// <inheritdoc />
    public bool InviteFriendToRoom(string relationId, int friendRevision)
    {
        if (friendRevision < 0 || !PracticeIds.IsCanonical(relationId))
        {
            return false;
        }

        lock (gate)
        {
            // Besides a ready session, this needs a room in the Hosting state, no queued match
            // write and no peer waiting to be accepted.
            if (!SocialReady() || queued || room is null || state.Status != FriendMatchStatus.Hosting || canAccept)
            {
                return false;
            }

            // Two revisions go along, the friendship's as the caller saw it and the room's as read
            // here under gate, so the request names the state it was based on.
            QueueSocial(
                RoomPath(room, "invites"),
                PracticeBody.Write().Text("relationId", relationId).Number("expectedFriendRevision", friendRevision)
                    .Number("expectedRoomRevision", state.Revision).ToString(),
                null);
            return true;
        }
    }

    /// <inheritdoc />
    public bool RoomInvitationAction(string invitationId, int revision, string action)
    {
        // Declining and cancelling leave the match alone and run as an ordinary social round.
        if (action is "decline" or "cancel")
        {
            return SocialAction("room-invites", invitationId, revision, action);
        }

        if (action != "accept" || revision < 0 || !PracticeIds.IsCanonical(invitationId))
        {
            return false;
        }

        // Accepting joins the friend's room through the match pipeline; the reply is that room's snapshot.
        lock (gate)
        {
            // Refused while a room is held, since accepting starts over with a cleared match.
            if (!SocialReady() || queued || room is not null)
            {
                return false;
            }

            ClearMatch();
            state = new FriendMatchState { Message = InternetTexts.MovingToFriendRoom, Status = FriendMatchStatus.Connecting };
            QueueWrite(PracticePrefix + "room-invites/" + invitationId + "/accept", PracticeBody.Write().Number("expectedRevision", revision).ToString(), 1);
            return true;
        }
    }

    /// <inheritdoc />
    public void ForgetFriendInvitation()
    {
        lock (gate)
        {
            // Without this, the reply to a creation still in flight could bring a code back after
            // it was dismissed.
            friendInviteEpoch++;
            social.Invitation = string.Empty;
            social.Revision++;
        }
    }

    // The caller holds gate.
    private bool SocialReady() => Ready() && !socialBusy;

    /// <summary>
    /// Builds paths such as /api/practice/friend-invites/{id}/cancel, with the expected revision as
    /// the body. The id must be canonical before it enters the path, while group and action come
    /// from fixed words or a checked list.
    /// </summary>
    private bool SocialAction(string group, string id, int revision, string action)
    {
        if (revision < 0 || !PracticeIds.IsCanonical(id))
        {
            return false;
        }

        lock (gate)
        {
            if (!SocialReady())
            {
                return false;
            }

            QueueSocial(PracticePrefix + group + "/" + id + "/" + action, PracticeBody.Write().Number("expectedRevision", revision).ToString(), null);
            return true;
        }
    }

    // The caller holds gate. One optional write, then both lists, in the background.
    private void QueueSocial(string? path, string? json, string? expectedInvitation)
    {
        // Set under the same lock as the caller's SocialReady check, so two calls cannot both
        // start a round.
        socialBusy = true;
        social.Busy = true;
        social.Revision++;
        // The session's values are copied under gate, since a reset may clear the fields before
        // the task runs. They are not null here because SocialReady has just passed.
        var request = new SocialRequest(
            epoch, wire!, friendInviteEpoch, lifetime!.Token, participant!, csrf!, path,
            json is null ? null : Encoding.UTF8.GetBytes(json), expectedInvitation);
        _ = Task.Run(() => SocialAsync(request));
    }

    /// <summary>
    /// What one round needs, fixed when it is queued. Generation and Transport tell whether the
    /// sign-in is still current, InviteEpoch whether the friend code may still be shown. The round
    /// owns Body and overwrites it at the end.
    /// </summary>
    private sealed record SocialRequest(
        long Generation, PracticeHttpsTransport Transport, long InviteEpoch, CancellationToken Cancellation,
        string Owner, string Csrf, string? Path, byte[]? Body, string? ExpectedInvitation);

    /// <summary>
    /// Replies build up in a separate state object, so a failure at the second list leaves the
    /// lists on show whole. A write that went through before such a failure is not undone; the next
    /// successful round shows its effect.
    /// </summary>
    private async Task SocialAsync(SocialRequest request)
    {
        var (generation, transport, cancellation) = (request.Generation, request.Transport, request.Cancellation);
        // Records whether serial was entered; a release after a cancelled wait would free a slot
        // that another task holds.
        var taken = false;
        try
        {
            await serial.WaitAsync(cancellation).ConfigureAwait(false);
            taken = true;
            lock (gate)
            {
                // The wait for serial can outlast the sign-in, so this is checked again before a
                // request goes out.
                if (!Current(generation, transport) || !authenticated)
                {
                    return;
                }
            }

            if (request.Path is not null)
            {
                await SocialWriteAsync(request).ConfigureAwait(false);
            }

            var next = new PracticeSocialState();
            using (var friends = await transport.SendAsync("GET", PracticeHttpsTransport.FriendsPath, null, null, false, cancellation).ConfigureAwait(false))
            {
                RequireSocialSuccess(friends);
                var document = PracticeSocialJson.Parse(friends.Body);
                CheckSocialOwner(document, request.Owner);
                // The last argument is the direction the entries must state; an entry marked
                // INCOMING inside the friends list makes the reply malformed.
                next.Friends = ReadEntries(document, "friends", EntryKind.Relation, "FRIEND");
                next.Incoming = ReadEntries(document, "incoming", EntryKind.Relation, "INCOMING");
                next.Outgoing = ReadEntries(document, "outgoing", EntryKind.Relation, "OUTGOING");
                next.Blocked = ReadEntries(document, "blocked", EntryKind.Relation, "BLOCKED");
                next.Invites = ReadEntries(document, "invites", EntryKind.FriendCode, null);
                next.HasMoreFriends = More(document, "hasMoreFriends");
                next.HasMoreIncoming = More(document, "hasMoreIncoming");
                next.HasMoreOutgoing = More(document, "hasMoreOutgoing");
                next.HasMoreBlocked = More(document, "hasMoreBlocked");
            }

            using (var invites = await transport.SendAsync("GET", PracticeHttpsTransport.RoomInvitesPath, null, null, false, cancellation).ConfigureAwait(false))
            {
                RequireSocialSuccess(invites);
                var document = PracticeSocialJson.Parse(invites.Body);
                CheckSocialOwner(document, request.Owner);
                next.RoomIncoming = ReadEntries(document, "incoming", EntryKind.RoomInvitation, null);
                next.RoomOutgoing = ReadEntries(document, "outgoing", EntryKind.RoomInvitation, null);
            }

            lock (gate)
            {
                if (Current(generation, transport))
                {
                    // A friend code stays shown only while the service lists it as open.
                    foreach (var open in next.Invites)
                    {
                        if (social.InvitationId.Length != 0 && open.Id == social.InvitationId)
                        {
                            next.Invitation = social.Invitation;
                            next.InvitationId = social.InvitationId;
                        }
                    }

                    // Continues the old count, as a fresh state would restart it and a poller
                    // comparing revisions could miss the change.
                    next.Revision = social.Revision + 1;
                    next.Message = request.Path is null ? InternetTexts.SocialRefreshed : InternetTexts.SocialUpdated;
                    // The round is not over yet; the finally block clears this together with
                    // socialBusy.
                    next.Busy = social.Busy;
                    social = next;
                }
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (PracticeUnauthorizedException)
        {
            Retired? retired = null;
            lock (gate)
            {
                if (Current(generation, transport))
                {
                    // A 401 or 403 ends the whole sign-in, match included. The reset raises epoch,
                    // so the finally block finds this round out of date and leaves the new state
                    // alone.
                    retired = ResetLocked(FriendMatchStatus.Failed, InternetTexts.SocialSessionEnded, logout: true);
                }
            }

            Retire(retired);
        }
        catch (Exception)
        {
            lock (gate)
            {
                if (Current(generation, transport))
                {
                    // Other failures, such as a malformed reply or a 404, keep the sign-in and the
                    // lists already shown.
                    social.Message = InternetTexts.SocialFailed;
                    social.Revision++;
                }
            }
        }
        finally
        {
            if (request.Body is not null)
            {
                // The body can hold a friend code, so its bytes are overwritten whatever the
                // outcome.
                CryptographicOperations.ZeroMemory(request.Body);
            }

            if (taken)
            {
                serial.Release();
            }

            lock (gate)
            {
                // A round from an earlier sign-in must not clear the busy flag of a newer one.
                if (Current(generation, transport))
                {
                    socialBusy = false;
                    social.Busy = false;
                    // Set after failures too, so refreshes do not press a failing service without
                    // a pause.
                    socialNext = Now() + SocialPauseSeconds;
                    social.Revision++;
                }
            }
        }
    }

    /// <summary>
    /// Posts the command and checks that the reply names this participant. A new friend code must
    /// also come back exactly as sent; it is stored with its id before the lists are read, which
    /// lets SocialAsync find that id among the open invites and keep the code on show.
    /// </summary>
    private async Task SocialWriteAsync(SocialRequest request)
    {
        using var reply = await request.Transport.SendAsync("POST", request.Path!, request.Csrf, request.Body, false, request.Cancellation).ConfigureAwait(false);
        RequireSocialSuccess(reply);
        var map = PracticeJson.Parse(reply.Body);
        if (PracticeJson.String(map, "participantId", false) != request.Owner)
        {
            throw PracticeJson.Malformed();
        }

        if (request.ExpectedInvitation is null)
        {
            return;
        }

        var shown = PracticeJson.String(map, "invitation", false);
        var id = RoomSnapshot.Id(map, "id");
        if (shown != request.ExpectedInvitation)
        {
            throw PracticeJson.Malformed();
        }

        lock (gate)
        {
            if (Current(request.Generation, request.Transport) && friendInviteEpoch == request.InviteEpoch)
            {
                social.Invitation = shown;
                social.InvitationId = id;
            }
        }
    }

    /// <summary>
    /// Runs ahead of Success, which would turn a 403 into a PracticeUnavailableException that
    /// SocialAsync treats as a plain failure. Here 401 and 403 both end the sign-in.
    /// </summary>
    private static void RequireSocialSuccess(PracticeReply reply)
    {
        if (reply.Status is 401 or 403)
        {
            throw new PracticeUnauthorizedException();
        }

        Success(reply);
    }

    /// <summary>
    /// Keeps lists that belong to another participant, or follow another protocol, from being
    /// published.
    /// </summary>
    private static void CheckSocialOwner(PracticeSocialJson.Document document, string owner)
    {
        if (RoomSnapshot.Id(document.Fields, "participantId") != owner
            || PracticeJson.String(document.Fields, "protocol", false) != SocialProtocol)
        {
            throw PracticeJson.Malformed();
        }
    }

    /// <summary>
    /// An absent key counts as false; one that is present has to read as a boolean.
    /// </summary>
    private static bool More(PracticeSocialJson.Document document, string key) =>
        document.Fields.ContainsKey(key) && PracticeJson.Boolean(document.Fields, key);

    /// <summary>
    /// Reads one named array, whole or not at all: a missing array, a status outside the kind's
    /// set, a wrong direction or a repeated id throws, and the round publishes no lists. An empty
    /// array gives an empty result. The direction is compared for relations alone, so other kinds
    /// pass null.
    /// </summary>
    private static PracticeSocialEntry[] ReadEntries(PracticeSocialJson.Document document, string key, EntryKind kind, string? direction)
    {
        if (!document.Arrays.TryGetValue(key, out var list))
        {
            throw PracticeJson.Malformed();
        }

        var entries = new PracticeSocialEntry[list.Count];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var map = list[i];
            var entry = new PracticeSocialEntry
            {
                Id = RoomSnapshot.Id(map, "id"),
                Revision = RoomSnapshot.Number(map, "revision", 0, int.MaxValue),
                Status = PracticeJson.String(map, "status", false),
            };
            var allowed = kind switch
            {
                EntryKind.Relation => PracticeArray.ContainsOrdinal(RelationStatuses, entry.Status),
                EntryKind.FriendCode => entry.Status == "OPEN",
                _ => PracticeArray.ContainsOrdinal(RoomInvitationStatuses, entry.Status),
            };
            if (kind == EntryKind.Relation)
            {
                entry.PeerDisplayName = RoomSnapshot.Display(PracticeJson.String(map, "peerDisplayName", false), false);
                entry.Direction = PracticeJson.String(map, "direction", false);
                // Status and direction must both fit; &= cannot turn a refused status back into an
                // allowed one.
                allowed &= entry.Direction == direction;
            }
            else
            {
                entry.ExpiresAtUtc = PracticeJson.String(map, "expiresAtUtc", false);
                RoomSnapshot.Date(entry.ExpiresAtUtc);
            }

            if (kind == EntryKind.RoomInvitation)
            {
                entry.RoomId = RoomSnapshot.Id(map, "roomId");
                entry.PeerDisplayName = RoomSnapshot.Display(PracticeJson.String(map, "peerDisplayName", false), false);
            }

            if (!allowed || !ids.Add(entry.Id))
            {
                throw PracticeJson.Malformed();
            }

            entries[i] = entry;
        }

        return entries;
    }

    // The caller holds gate; part of every reset.
    private void ResetSocial()
    {
        // Raised rather than zeroed, so a stamp from before the reset cannot match again.
        friendInviteEpoch++;
        social = new PracticeSocialState();
        socialBusy = false;
        socialNext = 0;
    }
}
