/*
 * Opens the practice database and turns its rows into records and back. PracticeStore offers
 * stand-alone reads, each on a rented read lease, and WriteAsync, which hands a delegate a
 * PracticeWrite bound to one transaction. The delegate looks up rows through PracticeWrite, whose
 * record lookups append the lock clause, saves its changes and calls CommitAsync as its last step.
 * A transient conflict runs the delegate again from the start, so it should have no effects
 * outside the transaction. InitializeAsync must finish before the tables are queried. The column
 * constants tie both classes together, because rows are read by position.
 */
using System.Data.Common;
using Bivu.Servers.Practice.Rooms;
using Bivu.Servers.Shared.Sessions;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Practice.Storage;

/// <summary>
/// Everything the practice service keeps, in SQLite or in PostgreSQL (which several instances share): players, sessions,
/// request ids, rooms, friend codes, relations and room invitations. Reads go straight to the database; every change runs
/// in one transaction through <see cref="WriteAsync{T}"/>, so instances agree without talking to each other.
/// </summary>
internal sealed class PracticeStore(SqlDatabase database) : ISessionStore<PracticeSession>, IAsyncDisposable
{
    internal const string FileName = "practice.db";

    /// <summary>
    /// The order is a contract: PracticeWrite.Room reads by position and InsertRoomAsync lists its
    /// values in the same order. Status is at position 6 and ended_at at 25, for example, so a
    /// column put in the middle shifts every later one. Add new columns at the end and extend Room,
    /// RoomParameters and both room statements together.
    /// </summary>
    internal const string RoomColumns = "id, code_hash, creator_id, creator_name, joiner_id, joiner_name, status, phase, turn, last_resolved_turn, "
        + "hp0, hp1, energy0, energy1, last_move0, last_move1, last_damage0, last_damage1, commit0, commit1, reveal0, reveal1, "
        + "revision, deadline_at, created_at, ended_at";

    /// <summary>
    /// Read by position in PracticeWrite.Relations. It leaves out low_id and high_id, which only
    /// serve lookup and uniqueness; InsertRelationAsync puts them in front of this list.
    /// </summary>
    internal const string RelationColumns = "id, requester_id, addressee_id, status, blocker_id, revision, updated_at";

    /// <summary>
    /// RoomInviteAsync reads these by position and InsertRoomInviteAsync writes them in this order.
    /// RoomInvitesAsync selects its own, differently ordered columns.
    /// </summary>
    internal const string InviteColumns = "id, room_id, inviter_id, invitee_id, status, revision, expires_at, updated_at";

    /// <summary>
    /// Shared by InsertFriendCodeAsync and FriendCodeAsync, which depend on this order.
    /// </summary>
    internal const string FriendCodeColumns = "id, owner_id, code_hash, status, revision, created_at, expires_at";

    /// <summary>The store the settings ask for; a serving SQLite instance holds the folder's lock.</summary>
    public static PracticeStore Open(PracticeServerOptions options, string data, bool serving)
    {
        // On this path the data folder and the serving flag play no part. The connection string is
        // taken as present whenever UsesPostgres is true.
        if (options.UsesPostgres)
            // Arbitrary but fixed: every instance takes the same lock while it creates or migrates the schema.
            return new PracticeStore(new PostgreSqlDatabase(options.PostgresConnectionString!, schemaLockKey: 0x42_49_56_55_50_52_41_43));
        // The lock path is null when the caller is not serving, so such a caller names no lock
        // file; the message is for a serving instance that finds the folder taken.
        return new PracticeStore(new SqliteDatabase(Path.Combine(data, FileName),
            serving ? Path.Combine(data, "practice-server.lock") : null, "Another practice server is already using this data folder."));
    }

    public SqlDatabase Database => database;

    /// <summary>
    /// Call this once after Open and before other methods, since their SQL expects the tables and
    /// indexes it creates.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct) => database.MigrateAsync(PracticeSchema.VersionTable, PracticeSchema.Versions, ct);

    /// <summary>
    /// The store owns the database it was given, so disposing the store ends the use of both.
    /// </summary>
    public ValueTask DisposeAsync() => database.DisposeAsync();

    /// <summary>Runs one transaction of the service, tried again from the start on a transient conflict.</summary>
    public Task<T> WriteAsync<T>(Func<PracticeWrite, Task<T>> work, CancellationToken ct)
        => database.WriteAsync(scope => work(new PracticeWrite(scope, database.ForUpdate, ct)), ct);

    // Players

    public async Task<AddPlayerStatus> AddPlayerAsync(string userKey, string? displayName, string passwordHash, long now, CancellationToken ct)
    {
        // Adds or updates by user key. The lookup and the write share one transaction, so the
        // choice between them rests on the same data, and a retry repeats the lookup as well.
        return await WriteAsync(async write =>
        {
            var existing = await write.Scalar("SELECT id FROM practice_players WHERE user_key = @u", ("u", userKey));
            // The id column is text, so a string result means the player exists; anything else
            // falls through to the insert.
            if (existing is string id)
            {
                // COALESCE keeps the stored name when no new one is given: with "Ann" stored and a
                // null displayName, the name stays "Ann" and only the password hash changes.
                await write.Execute("UPDATE practice_players SET password_hash = @h, display_name = COALESCE(@d, display_name) WHERE id = @id",
                    ("h", passwordHash), ("d", displayName), ("id", id));
                // A new password ends every session of the old one.
                await write.Execute("DELETE FROM practice_sessions WHERE player_id = @id", ("id", id));
                // One commit covers the new hash and the removal of sessions, so neither takes
                // effect without the other.
                await write.CommitAsync();
                return AddPlayerStatus.Updated;
            }
            // The user key doubles as the display name when none is given. If two callers add the
            // same key at once, the UNIQUE constraint on user_key stops a second row.
            await write.Execute("INSERT INTO practice_players (id, user_key, display_name, password_hash, created_at) VALUES (@id, @u, @d, @h, @t)",
                ("id", WireText.Id(Guid.NewGuid())), ("u", userKey), ("d", displayName ?? userKey), ("h", passwordHash), ("t", now));
            await write.CommitAsync();
            return AddPlayerStatus.Created;
        }, ct);
    }

    /// <summary>
    /// The key is compared as given, so callers must pass it in the same form that AddPlayerAsync
    /// stored. Uniqueness of user_key means one row at most, and null means there is no such
    /// player.
    /// </summary>
    public async Task<PlayerRecord?> FindPlayerAsync(string userKey, CancellationToken ct)
    {
        // Declared before the reader so that it is disposed after it: await using unwinds in
        // reverse order, and the reader needs the lease's connection until it closes.
        await using var lease = await database.RentReadAsync(ct);
        await using var reader = await lease.Command("SELECT id, user_key, display_name, password_hash FROM practice_players WHERE user_key = @u", ("u", userKey))
            .ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PlayerRecord(Guid.Parse(reader.GetString(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3));
    }

    // Sessions

    public async Task<PracticeSession?> FindSessionAsync(string idHash, long now, CancellationToken ct)
    {
        await using var lease = await database.RentReadAsync(ct);
        // The LEFT JOIN keeps sessions without a player, which an inner join would drop. The name
        // comes from the player row on each lookup, so a changed name shows at once. Expiry is
        // strict: a session with expires_at equal to now is no longer found, which matches the <=
        // used when purging.
        await using var reader = await lease.Command(
            "SELECT s.player_id, p.display_name, s.csrf_secret, s.expires_at FROM practice_sessions s LEFT JOIN practice_players p ON p.id = s.player_id "
            + "WHERE s.id_hash = @h AND s.expires_at > @now", ("h", idHash), ("now", now)).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        // Before login player_id is NULL, so the join finds no player and both the id and the name
        // become null.
        return new PracticeSession(idHash,
            reader.IsDBNull(0) ? null : Guid.Parse(reader.GetString(0)),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.GetString(2), reader.GetInt64(3));
    }

    /// <summary>
    /// Replacing a session removes the old hash and adds the new one in a single transaction, so
    /// there is no moment at which both or neither are visible. DisplayName is not written, because
    /// FindSessionAsync takes it from the player row.
    /// </summary>
    public Task CreateSessionAsync(PracticeSession fresh, string? replacedHash, long now, CancellationToken ct)
        => WriteAsync(async write =>
        {
            // A replaced hash that matches no row deletes nothing, and the new session is still
            // created.
            if (replacedHash is not null) await write.Execute("DELETE FROM practice_sessions WHERE id_hash = @h", ("h", replacedHash));
            await write.Execute("INSERT INTO practice_sessions (id_hash, player_id, csrf_secret, created_at, expires_at) VALUES (@h, @p, @c, @t, @e)",
                ("h", fresh.IdHash), ("p", fresh.PlayerId is { } p ? WireText.Id(p) : null), ("c", fresh.CsrfSecret), ("t", now), ("e", fresh.ExpiresAt));
            await write.CommitAsync();
            return true;
        }, ct);

    /// <summary>
    /// The affected row count tells the caller whether the session existed; deleting the same one
    /// twice returns true and then false.
    /// </summary>
    public Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct)
        => WriteAsync(async write =>
        {
            var rows = await write.Execute("DELETE FROM practice_sessions WHERE id_hash = @h", ("h", idHash));
            await write.CommitAsync();
            return rows > 0;
        }, ct);

    /// <summary>
    /// FindSessionAsync already ignores these rows, so this frees space and does not change who is
    /// logged in.
    /// </summary>
    public Task PurgeExpiredSessionsAsync(long now, CancellationToken ct)
        => WriteAsync(async write =>
        {
            await write.Execute("DELETE FROM practice_sessions WHERE expires_at <= @now", ("now", now));
            await write.CommitAsync();
            return true;
        }, ct);

    /// <summary>
    /// Keeps the newest sessions without a player and deletes the rest; logged-in sessions are not
    /// counted or touched. With keep 2 and five anonymous sessions, the inner query skips the two
    /// newest and the three oldest go. With keep or fewer, nothing is deleted.
    /// </summary>
    public Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct)
        => WriteAsync(async write =>
        {
            // The id_hash tie-break makes the cut definite when several sessions share a creation
            // time. SQLite accepts OFFSET only after a LIMIT, so int.MaxValue serves as a limit
            // that is not meant to bite.
            await write.Execute($"DELETE FROM practice_sessions WHERE id_hash IN (SELECT id_hash FROM practice_sessions WHERE player_id IS NULL "
                + "ORDER BY created_at DESC, id_hash DESC LIMIT @all OFFSET @keep)", ("keep", keep), ("all", int.MaxValue));
            await write.CommitAsync();
            return true;
        }, ct);

    // Reads

    public async Task<RoomRecord?> GetRoomAsync(Guid id, CancellationToken ct)
    {
        await using var lease = await database.RentReadAsync(ct);
        // This read takes no row lock, so its result is for display. A change should read the room
        // again through PracticeWrite.RoomAsync inside its transaction.
        await using var reader = await lease.Command($"SELECT {RoomColumns} FROM practice_rooms WHERE id = @id", ("id", WireText.Id(id))).ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? PracticeWrite.Room(reader) : null;
    }

    /// <summary>The four relation lists and the open codes of one player, at most <paramref name="limit"/> each.</summary>
    public async Task<FriendLists> FriendListsAsync(Guid player, long now, int limit, CancellationToken ct)
    {
        var me = WireText.Id(player);
        await using var lease = await database.RentReadAsync(ct);
        async Task<(List<SocialEntry>, bool)> Relations(string where)
        {
            var list = new List<SocialEntry>();
            await using var reader = await lease.Command(
                "SELECT r.id, r.revision, r.status, p.display_name FROM practice_relations r "
                + "JOIN practice_players p ON p.id = CASE WHEN r.requester_id = @me THEN r.addressee_id ELSE r.requester_id END "
                + $"WHERE {where} ORDER BY r.updated_at DESC, r.id LIMIT @n", ("me", me), ("n", limit + 1)).ExecuteReaderAsync(ct);
            // Relations neither expire nor belong to a room, so those two fields are filled with 0
            // and Guid.Empty.
            while (await reader.ReadAsync(ct))
                list.Add(new SocialEntry(Guid.Parse(reader.GetString(0)), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), 0, Guid.Empty));
            // With limit 20 and 25 matches, 21 rows come back: more is true, the entry at index 20
            // is removed and 20 remain. With exactly 20 matches nothing is removed and more is
            // false.
            var more = list.Count > limit;
            if (more) list.RemoveAt(limit);
            return (list, more);
        }
        // The brackets matter: AND binds tighter than OR, so without them relations of any status
        // would match through the addressee test. The lists are read one after another because
        // they share a lease.
        var (friends, moreFriends) = await Relations("r.status = 'ACCEPTED' AND (r.requester_id = @me OR r.addressee_id = @me)");
        var (incoming, moreIncoming) = await Relations("r.status = 'PENDING' AND r.addressee_id = @me");
        var (outgoing, moreOutgoing) = await Relations("r.status = 'PENDING' AND r.requester_id = @me");
        // Only blocks made by this player are listed. One made by the other side appears in none
        // of the four lists, in line with RelationRecord.VisibleTo.
        var (blocked, moreBlocked) = await Relations("r.status = 'BLOCKED' AND r.blocker_id = @me");
        var invites = new List<SocialEntry>();
        // Codes past their time are left out even while their stored status is still OPEN. The
        // limit is used as it is, without the extra row, since this list has no flag for more.
        await using (var reader = await lease.Command(
            "SELECT id, revision, status, expires_at FROM practice_friend_codes WHERE owner_id = @me AND status = 'OPEN' AND expires_at > @now "
            + "ORDER BY created_at DESC, id LIMIT @n", ("me", me), ("now", now), ("n", limit)).ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                invites.Add(new SocialEntry(Guid.Parse(reader.GetString(0)), reader.GetInt32(1), reader.GetString(2), "", reader.GetInt64(3), Guid.Empty));
        }
        return new FriendLists(friends, moreFriends, incoming, moreIncoming, outgoing, moreOutgoing, blocked, moreBlocked, invites);
    }

    /// <summary>Room invitations received and sent: the pending ones and those that changed lately, newest first.</summary>
    public async Task<(List<SocialEntry> Incoming, List<SocialEntry> Outgoing)> RoomInvitesAsync(Guid player, long now, long since, int limit, CancellationToken ct)
    {
        var me = WireText.Id(player);
        await using var lease = await database.RentReadAsync(ct);
        // Both arguments are column names placed into the SQL text, so they must stay the literals
        // passed below. A pending invitation is listed whatever its age; one in another state only
        // if it changed after since, strictly.
        async Task<List<SocialEntry>> Read(string mine, string peer)
        {
            var list = new List<SocialEntry>();
            await using var reader = await lease.Command(
                $"SELECT i.id, i.revision, i.status, i.expires_at, i.room_id, p.display_name FROM practice_room_invites i JOIN practice_players p ON p.id = i.{peer} "
                + $"WHERE i.{mine} = @me AND (i.status = 'PENDING' OR i.updated_at > @since) ORDER BY i.updated_at DESC, i.id LIMIT @n",
                ("me", me), ("since", since), ("n", limit)).ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                // A short-lived record, built so that the expiry rule stays in EffectiveStatus.
                // The inviter, invitee and update time are filler that the entry below does not
                // use. The positions follow this query and not InviteColumns: room_id is 4 and
                // revision is 1.
                var invite = new RoomInviteRecord(Guid.Parse(reader.GetString(0)), Guid.Parse(reader.GetString(4)), Guid.Empty, Guid.Empty,
                    reader.GetString(2), reader.GetInt32(1), reader.GetInt64(3), 0);
                // The list shows the status as of now: a PENDING invitation with ExpiresAt 1000
                // reads as EXPIRED when now is 1000 and as PENDING at 999. The stored row is not
                // changed.
                list.Add(new SocialEntry(invite.Id, invite.Revision, invite.EffectiveStatus(now), reader.GetString(5), invite.ExpiresAt, invite.RoomId));
            }
            return list;
        }
        // The same query serves both directions by swapping columns: for received invitations the
        // player is the invitee and the inviter's name is shown, for sent ones the reverse.
        return (await Read("invitee_id", "inviter_id"), await Read("inviter_id", "invitee_id"));
    }

    // Maintenance

    /// <summary>Ends every open room whose deadline has passed, with its invitations; returns how many ended.</summary>
    public Task<int> ExpireDueRoomsAsync(long now, int batch, CancellationToken ct)
        => WriteAsync(async write =>
        {
            // Takes the longest overdue rooms first and locks them for the updates below. A result
            // equal to batch can mean that more are waiting, so a caller that wants them all has
            // to call again.
            var due = await write.Rooms($"SELECT {RoomColumns} FROM practice_rooms WHERE status IN ('HOSTING', 'PENDING', 'PLAYING') AND deadline_at <= @now "
                + $"ORDER BY deadline_at LIMIT @n{write.ForUpdate}", ("now", now), ("n", batch));
            foreach (var room in due)
            {
                // The room and its invitations change in the same transaction, so no committed
                // state shows an expired room with invitations still pending.
                await write.SaveRoomAsync(RoomRules.Expire(room, now));
                await write.EndRoomInvitesAsync(room.Id, SocialWords.Expired, now);
            }
            await write.CommitAsync();
            return due.Count;
        }, ct);

    /// <summary>Forgets what no client can still ask about: old request ids, rooms long finished, spent friend codes.</summary>
    public Task PurgeAsync(long now, long retention, CancellationToken ct)
        => WriteAsync(async write =>
        {
            // With now 100000 and a retention of 60000 the cutoff is 40000, and rows stamped
            // exactly 40000 stay because the comparisons are strict.
            var before = now - retention;
            // ClaimRequestAsync recognises a replay only while the row exists, so retention must
            // be longer than the time in which a request may be repeated.
            await write.Execute("DELETE FROM practice_requests WHERE created_at < @t", ("t", before));
            // Must run before the rooms are deleted, because the subquery finds the invitations
            // through the room rows. No foreign key would remove them later.
            await write.Execute("DELETE FROM practice_room_invites WHERE room_id IN (SELECT id FROM practice_rooms WHERE ended_at > 0 AND ended_at < @t)", ("t", before));
            // An ended_at of 0 marks a room that has not ended. Without the first test 0 would
            // count as older than the cutoff and running rooms would be deleted.
            await write.Execute("DELETE FROM practice_rooms WHERE ended_at > 0 AND ended_at < @t", ("t", before));
            // Status is not looked at: a used or cancelled code also stays until its expiry time
            // falls behind the cutoff.
            await write.Execute("DELETE FROM practice_friend_codes WHERE expires_at < @t", ("t", before));
            // Sessions are measured against now and not the cutoff, as nothing reads them after
            // they expire.
            await write.Execute("DELETE FROM practice_sessions WHERE expires_at <= @now", ("now", now));
            await write.CommitAsync();
            return true;
        }, ct);
}

/// <summary>One transaction of the practice service: typed reads that lock what they return, and the writes.</summary>
internal sealed class PracticeWrite(WriteScope scope, string forUpdate, CancellationToken ct)
{
    /// <summary>Appended to a SELECT whose rows this transaction will change.</summary>
    public string ForUpdate => forUpdate;

    /// <summary>
    /// Returns the number of affected rows. The insert methods compare it with 1 to tell a stored
    /// row from one that ON CONFLICT DO NOTHING skipped.
    /// </summary>
    public Task<int> Execute(string sql, params (string Name, object? Value)[] parameters) => scope.Execute(sql, ct, parameters);

    public Task<object?> Scalar(string sql, params (string Name, object? Value)[] parameters) => scope.Scalar(sql, ct, parameters);

    /// <summary>
    /// Committing is left to the work delegate, and each one in PracticeStore does it after its
    /// last statement. Changes made after this call would not be part of the commit.
    /// </summary>
    public Task CommitAsync() => scope.CommitAsync(ct);

    /// <summary>Records a request id; false when this participant used it before (a replay).</summary>
    public async Task<bool> ClaimRequestAsync(Guid participant, Guid requestId, long now)
        => await Execute("INSERT INTO practice_requests (participant_id, request_id, created_at) VALUES (@p, @r, @t) ON CONFLICT DO NOTHING",
            ("p", WireText.Id(participant)), ("r", WireText.Id(requestId)), ("t", now)) == 1;

    /// <summary>
    /// Null when there is no such player, because the cast yields null for anything but text.
    /// </summary>
    public async Task<string?> DisplayNameAsync(Guid player)
        => await Scalar("SELECT display_name FROM practice_players WHERE id = @id", ("id", WireText.Id(player))) as string;

    // Rooms

    public async Task<RoomRecord?> RoomAsync(Guid id)
        => (await Rooms($"SELECT {PracticeStore.RoomColumns} FROM practice_rooms WHERE id = @id{forUpdate}", ("id", WireText.Id(id)))).FirstOrDefault();

    /// <summary>
    /// At most one room matches, since code_hash is unique. The status is not checked, so the room
    /// found may have ended already.
    /// </summary>
    public async Task<RoomRecord?> RoomByCodeAsync(string codeHash)
        => (await Rooms($"SELECT {PracticeStore.RoomColumns} FROM practice_rooms WHERE code_hash = @c{forUpdate}", ("c", codeHash))).FirstOrDefault();

    /// <summary>
    /// Covers both seats, as a player may be creator or joiner. Ordering by id lets transactions
    /// that lock several rooms meet them in the same order, which helps to avoid deadlocks.
    /// </summary>
    public Task<List<RoomRecord>> OpenRoomsOfAsync(Guid player)
        => Rooms($"SELECT {PracticeStore.RoomColumns} FROM practice_rooms WHERE (creator_id = @p OR joiner_id = @p) "
            + $"AND status IN ('HOSTING', 'PENDING', 'PLAYING') ORDER BY id{forUpdate}", ("p", WireText.Id(player)));

    /// <summary>How many rooms the player created since <paramref name="since"/>, and when the oldest of them was made.</summary>
    public async Task<(int Count, long Oldest)> RoomsCreatedSinceAsync(Guid player, long since)
    {
        // There is no lock clause here, because PostgreSQL refuses FOR UPDATE together with
        // aggregates. A room created exactly at since is not counted.
        await using var command = scope.Command("SELECT COUNT(*), MIN(created_at) FROM practice_rooms WHERE creator_id = @p AND created_at > @t",
            ("p", WireText.Id(player)), ("t", since));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY yields one row even when nothing matches, so the result of
        // the read needs no check.
        await reader.ReadAsync(ct);
        var count = Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
        // MIN over no rows is NULL, which becomes 0; a count of 0 therefore comes with Oldest 0,
        // which is not a real time.
        return (count, reader.IsDBNull(1) ? 0 : reader.GetInt64(1));
    }

    /// <summary>Stores a new room; false when its code is taken.</summary>
    public async Task<bool> InsertRoomAsync(RoomRecord room)
        => await Execute($"INSERT INTO practice_rooms ({PracticeStore.RoomColumns}) VALUES (@id, @code, @creator, @creatorName, @joiner, @joinerName, "
            + "@status, @phase, @turn, @resolved, @hp0, @hp1, @e0, @e1, @m0, @m1, @d0, @d1, @c0, @c1, @r0, @r1, @rev, @deadline, @created, @ended) "
            + "ON CONFLICT DO NOTHING", RoomParameters(room)) == 1;

    /// <summary>
    /// Overwrites every column and does not compare revisions. Pass a record derived from one that
    /// this transaction read with the lock; saving an older copy would undo changes made since.
    /// </summary>
    public Task SaveRoomAsync(RoomRecord room)
        => Execute("UPDATE practice_rooms SET code_hash = @code, creator_id = @creator, creator_name = @creatorName, joiner_id = @joiner, joiner_name = @joinerName, "
            + "status = @status, phase = @phase, turn = @turn, last_resolved_turn = @resolved, hp0 = @hp0, hp1 = @hp1, energy0 = @e0, energy1 = @e1, "
            + "last_move0 = @m0, last_move1 = @m1, last_damage0 = @d0, last_damage1 = @d1, commit0 = @c0, commit1 = @c1, reveal0 = @r0, reveal1 = @r1, "
            + "revision = @rev, deadline_at = @deadline, created_at = @created, ended_at = @ended WHERE id = @id", RoomParameters(room));

    /// <summary>
    /// The query must select RoomColumns in their order. All rows are gathered before returning, so
    /// the reader is closed when a caller such as ExpireDueRoomsAsync runs further commands in the
    /// same transaction.
    /// </summary>
    public async Task<List<RoomRecord>> Rooms(string sql, params (string Name, object? Value)[] parameters)
    {
        var rooms = new List<RoomRecord>();
        await using var command = scope.Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) rooms.Add(Room(reader));
        return rooms;
    }

    /// <summary>
    /// The positions follow RoomColumns, and PracticeStore.GetRoomAsync uses this mapping too. Only
    /// the joiner id, the commits and the reveals may be NULL; the other columns are declared NOT
    /// NULL and read without a check.
    /// </summary>
    internal static RoomRecord Room(DbDataReader r) => new()
    {
        Id = Guid.Parse(r.GetString(0)),
        CodeHash = r.GetString(1),
        CreatorId = Guid.Parse(r.GetString(2)),
        CreatorName = r.GetString(3),
        JoinerId = r.IsDBNull(4) ? null : Guid.Parse(r.GetString(4)),
        JoinerName = r.GetString(5),
        Status = r.GetString(6),
        Phase = r.GetString(7),
        Turn = r.GetInt32(8),
        LastResolvedTurn = r.GetInt32(9),
        Hp0 = r.GetInt32(10),
        Hp1 = r.GetInt32(11),
        Energy0 = r.GetInt32(12),
        Energy1 = r.GetInt32(13),
        LastMove0 = r.GetInt32(14),
        LastMove1 = r.GetInt32(15),
        LastDamage0 = r.GetInt32(16),
        LastDamage1 = r.GetInt32(17),
        Commit0 = r.IsDBNull(18) ? null : r.GetString(18),
        Commit1 = r.IsDBNull(19) ? null : r.GetString(19),
        Reveal0 = r.IsDBNull(20) ? null : r.GetInt32(20),
        Reveal1 = r.IsDBNull(21) ? null : r.GetInt32(21),
        Revision = r.GetInt32(22),
        DeadlineAt = r.GetInt64(23),
        CreatedAt = r.GetInt64(24),
        EndedAt = r.GetInt64(25),
    };

    /// <summary>
    /// One set serves both the insert and the update, so these names must match the placeholders in
    /// both statements. Nullable fields are passed as null to become NULL columns.
    /// </summary>
    private static (string, object?)[] RoomParameters(RoomRecord room) =>
    [
        ("id", WireText.Id(room.Id)), ("code", room.CodeHash), ("creator", WireText.Id(room.CreatorId)), ("creatorName", room.CreatorName),
        ("joiner", room.JoinerId is { } j ? WireText.Id(j) : null), ("joinerName", room.JoinerName), ("status", room.Status), ("phase", room.Phase),
        ("turn", room.Turn), ("resolved", room.LastResolvedTurn), ("hp0", room.Hp0), ("hp1", room.Hp1), ("e0", room.Energy0), ("e1", room.Energy1),
        ("m0", room.LastMove0), ("m1", room.LastMove1), ("d0", room.LastDamage0), ("d1", room.LastDamage1), ("c0", room.Commit0), ("c1", room.Commit1),
        ("r0", room.Reveal0), ("r1", room.Reveal1), ("rev", room.Revision), ("deadline", room.DeadlineAt), ("created", room.CreatedAt), ("ended", room.EndedAt),
    ];

    // Friend codes

    public async Task<bool> InsertFriendCodeAsync(FriendCodeRecord code)
        => await Execute($"INSERT INTO practice_friend_codes ({PracticeStore.FriendCodeColumns}) VALUES (@id, @o, @c, @s, @rev, @t, @e) ON CONFLICT DO NOTHING",
            ("id", WireText.Id(code.Id)), ("o", WireText.Id(code.OwnerId)), ("c", code.CodeHash), ("s", code.Status), ("rev", code.Revision),
            ("t", code.CreatedAt), ("e", code.ExpiresAt)) == 1;

    /// <summary>
    /// The column name becomes part of the SQL text, so pass only names fixed in code, as the two
    /// methods below do; the value travels as a parameter. Both of those columns are unique, so
    /// reading a single row is enough.
    /// </summary>
    public async Task<FriendCodeRecord?> FriendCodeAsync(string column, string value)
    {
        await using var command = scope.Command($"SELECT {PracticeStore.FriendCodeColumns} FROM practice_friend_codes WHERE {column} = @v{forUpdate}", ("v", value));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new FriendCodeRecord(Guid.Parse(reader.GetString(0)), Guid.Parse(reader.GetString(1)), reader.GetString(2), reader.GetString(3),
            reader.GetInt32(4), reader.GetInt64(5), reader.GetInt64(6));
    }

    public Task<FriendCodeRecord?> FriendCodeByIdAsync(Guid id) => FriendCodeAsync("id", WireText.Id(id));

    public Task<FriendCodeRecord?> FriendCodeByHashAsync(string codeHash) => FriendCodeAsync("code_hash", codeHash);

    /// <summary>
    /// Only status and revision change after a code is created. The revision is stored as given, so
    /// the caller raises it.
    /// </summary>
    public Task SaveFriendCodeAsync(FriendCodeRecord code)
        => Execute("UPDATE practice_friend_codes SET status = @s, revision = @rev WHERE id = @id",
            ("s", code.Status), ("rev", code.Revision), ("id", WireText.Id(code.Id)));

    /// <summary>
    /// Applies the same test as the code list in FriendListsAsync, so an expired code stops
    /// counting at once, before it is purged.
    /// </summary>
    public async Task<int> OpenFriendCodesAsync(Guid owner, long now)
        => Convert.ToInt32(await Scalar("SELECT COUNT(*) FROM practice_friend_codes WHERE owner_id = @o AND status = 'OPEN' AND expires_at > @now",
            ("o", WireText.Id(owner)), ("now", now)), System.Globalization.CultureInfo.InvariantCulture);

    // Relations

    public async Task<RelationRecord?> RelationAsync(Guid id)
        => (await Relations($"SELECT {PracticeStore.RelationColumns} FROM practice_relations WHERE id = @id{forUpdate}", ("id", WireText.Id(id)))).FirstOrDefault();

    /// <summary>
    /// The order of the arguments does not matter: Pair sorts them in the same way as when the row
    /// was inserted.
    /// </summary>
    public async Task<RelationRecord?> RelationBetweenAsync(Guid a, Guid b)
    {
        var (low, high) = Pair(a, b);
        return (await Relations($"SELECT {PracticeStore.RelationColumns} FROM practice_relations WHERE low_id = @l AND high_id = @h{forUpdate}",
            ("l", low), ("h", high))).FirstOrDefault();
    }

    /// <summary>Stores a new relation; false when the pair has one already (another request got there first).</summary>
    public async Task<bool> InsertRelationAsync(RelationRecord relation)
    {
        // Uses the same sorting as RelationBetweenAsync. A request from B to A therefore meets the
        // row of an earlier one from A to B, and the UNIQUE constraint turns the insert into a
        // no-op that returns false.
        var (low, high) = Pair(relation.RequesterId, relation.AddresseeId);
        return await Execute($"INSERT INTO practice_relations (low_id, high_id, {PracticeStore.RelationColumns}) VALUES (@l, @h, @id, @rq, @ad, @s, @b, @rev, @t) "
            + "ON CONFLICT DO NOTHING", ("l", low), ("h", high), ("id", WireText.Id(relation.Id)), ("rq", WireText.Id(relation.RequesterId)),
            ("ad", WireText.Id(relation.AddresseeId)), ("s", relation.Status), ("b", relation.BlockerId is { } b ? WireText.Id(b) : null),
            ("rev", relation.Revision), ("t", relation.UpdatedAt)) == 1;
    }

    /// <summary>
    /// Requester and addressee may swap, as when A's removed request is followed by one from B, but
    /// they must remain the same two players. The sorted pair columns are not updated here and
    /// would no longer match.
    /// </summary>
    public Task SaveRelationAsync(RelationRecord relation)
        => Execute("UPDATE practice_relations SET requester_id = @rq, addressee_id = @ad, status = @s, blocker_id = @b, revision = @rev, updated_at = @t WHERE id = @id",
            ("rq", WireText.Id(relation.RequesterId)), ("ad", WireText.Id(relation.AddresseeId)), ("s", relation.Status),
            ("b", relation.BlockerId is { } b ? WireText.Id(b) : null), ("rev", relation.Revision), ("t", relation.UpdatedAt), ("id", WireText.Id(relation.Id)));

    /// <summary>
    /// Expects RelationColumns in their order and reads all rows before returning, so that no
    /// reader stays open when the transaction continues.
    /// </summary>
    private async Task<List<RelationRecord>> Relations(string sql, params (string Name, object? Value)[] parameters)
    {
        var list = new List<RelationRecord>();
        await using var command = scope.Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new RelationRecord(Guid.Parse(reader.GetString(0)), Guid.Parse(reader.GetString(1)), Guid.Parse(reader.GetString(2)), reader.GetString(3),
                reader.IsDBNull(4) ? null : Guid.Parse(reader.GetString(4)), reader.GetInt32(5), reader.GetInt64(6)));
        return list;
    }

    /// <summary>
    /// Gives a pair of players one form. Ids whose text starts with 0a and f3 come back as the 0a
    /// one and then the f3 one, whichever is passed first. The ordinal comparison does not depend
    /// on culture, so every instance sorts alike; another ordering would miss rows already stored.
    /// </summary>
    private static (string Low, string High) Pair(Guid a, Guid b)
    {
        var (x, y) = (WireText.Id(a), WireText.Id(b));
        return string.CompareOrdinal(x, y) < 0 ? (x, y) : (y, x);
    }

    // Room invitations

    public async Task<RoomInviteRecord?> RoomInviteAsync(Guid id)
    {
        // Returns the stored status, which may still be PENDING after the expiry time. A caller
        // that acts on it has to ask EffectiveStatus with the current time.
        await using var command = scope.Command($"SELECT {PracticeStore.InviteColumns} FROM practice_room_invites WHERE id = @id{forUpdate}", ("id", WireText.Id(id)));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new RoomInviteRecord(Guid.Parse(reader.GetString(0)), Guid.Parse(reader.GetString(1)), Guid.Parse(reader.GetString(2)), Guid.Parse(reader.GetString(3)),
            reader.GetString(4), reader.GetInt32(5), reader.GetInt64(6), reader.GetInt64(7));
    }

    /// <summary>
    /// Unlike the other inserts there is no ON CONFLICT clause, so a repeated id raises a database
    /// error instead of returning false.
    /// </summary>
    public Task InsertRoomInviteAsync(RoomInviteRecord invite)
        => Execute($"INSERT INTO practice_room_invites ({PracticeStore.InviteColumns}) VALUES (@id, @room, @from, @to, @s, @rev, @e, @t)",
            ("id", WireText.Id(invite.Id)), ("room", WireText.Id(invite.RoomId)), ("from", WireText.Id(invite.InviterId)), ("to", WireText.Id(invite.InviteeId)),
            ("s", invite.Status), ("rev", invite.Revision), ("e", invite.ExpiresAt), ("t", invite.UpdatedAt));

    /// <summary>
    /// The room, both players and the expiry are fixed at insert and are ignored here. The caller
    /// supplies the raised revision and new update time, whereas the two bulk updates below raise
    /// the revision in SQL. RoomInvitesAsync depends on updated_at to keep showing an invitation
    /// that has just ended.
    /// </summary>
    public Task SaveRoomInviteAsync(RoomInviteRecord invite)
        => Execute("UPDATE practice_room_invites SET status = @s, revision = @rev, updated_at = @t WHERE id = @id",
            ("s", invite.Status), ("rev", invite.Revision), ("t", invite.UpdatedAt), ("id", WireText.Id(invite.Id)));

    /// <summary>Pending invitations into the room: all of them, or those for one invitee.</summary>
    public async Task<int> PendingRoomInvitesAsync(Guid room, Guid? invitee)
        => Convert.ToInt32(invitee is { } i
            ? await Scalar("SELECT COUNT(*) FROM practice_room_invites WHERE room_id = @r AND status = 'PENDING' AND invitee_id = @i",
                ("r", WireText.Id(room)), ("i", WireText.Id(i)))
            : await Scalar("SELECT COUNT(*) FROM practice_room_invites WHERE room_id = @r AND status = 'PENDING'", ("r", WireText.Id(room))),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The room no longer waits for a friend: its pending invitations end with <paramref name="status"/>.</summary>
    public Task EndRoomInvitesAsync(Guid room, string status, long now)
        => Execute("UPDATE practice_room_invites SET status = @s, revision = revision + 1, updated_at = @t WHERE room_id = @r AND status = 'PENDING'",
            ("s", status), ("t", now), ("r", WireText.Id(room)));

    /// <summary>Two players are no longer friends: pending invitations between them lose their ground.</summary>
    public Task InvalidateInvitesBetweenAsync(Guid a, Guid b, long now)
        => Execute("UPDATE practice_room_invites SET status = 'INVALIDATED', revision = revision + 1, updated_at = @t WHERE status = 'PENDING' "
            + "AND ((inviter_id = @a AND invitee_id = @b) OR (inviter_id = @b AND invitee_id = @a))",
            ("t", now), ("a", WireText.Id(a)), ("b", WireText.Id(b)));
}
