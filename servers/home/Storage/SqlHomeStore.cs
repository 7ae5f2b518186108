/*
 * Keeps families, members, sessions, companion states and applied interactions in SQL text that
 * SQLite and PostgreSQL both run. InitializeAsync has to come first, because the other methods
 * expect its tables. Reads rent a connection and run one SELECT; writes go through
 * BeginWriteAsync, run their statements in that transaction, call AnnounceAsync there if the
 * change is one to announce, and then commit. Leaving a write block without a commit keeps
 * nothing. The caller passes the current time in, and ids are stored as "D" format text, so every
 * comparison must use that same form.
 */
using System.Data;
using System.Data.Common;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store's SQL, shared by SQLite and PostgreSQL; the database opens connections and begins write transactions.</summary>
internal abstract class SqlHomeStore(SqlDatabase database) : IHomeStore
{
    // Types chosen so the same text works on both databases (SQLite maps them by affinity).
    private static readonly string[] SchemaV1 =
    [
        "CREATE TABLE IF NOT EXISTS families (id TEXT PRIMARY KEY, name TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS members (id TEXT PRIMARY KEY, family_id TEXT NULL REFERENCES families(id), user_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS sessions (id_hash TEXT PRIMARY KEY, member_id TEXT NULL REFERENCES members(id) ON DELETE CASCADE, csrf_secret TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_at)",
        "CREATE TABLE IF NOT EXISTS ar_states (family_id TEXT PRIMARY KEY REFERENCES families(id), anchor_id TEXT NOT NULL, revision BIGINT NOT NULL, "
            + "position_x DOUBLE PRECISION NOT NULL, position_y DOUBLE PRECISION NOT NULL, position_z DOUBLE PRECISION NOT NULL, "
            + "rotation_x DOUBLE PRECISION NOT NULL, rotation_y DOUBLE PRECISION NOT NULL, rotation_z DOUBLE PRECISION NOT NULL, rotation_w DOUBLE PRECISION NOT NULL, "
            + "scale_meters DOUBLE PRECISION NOT NULL, animation TEXT NOT NULL, updated_at BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS interactions (family_id TEXT NOT NULL REFERENCES families(id), request_id TEXT NOT NULL, member_id TEXT NOT NULL, "
            + "action TEXT NOT NULL, revision BIGINT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (family_id, request_id))",
    ];

    // The anonymous sessions are trimmed oldest first; this keeps finding the cut cheap.
    private static readonly string[] SchemaV2 =
    [
        "CREATE INDEX IF NOT EXISTS anonymous_sessions_by_age ON sessions (created_at) WHERE member_id IS NULL",
    ];

    /// <summary>
    /// The order is a contract: StateFrom reads these twelve columns by position, and the INSERT in
    /// AddMemberAsync lists its values in the same order. Moving or adding a column means changing
    /// all three together.
    /// </summary>
    private const string StateColumns = "anchor_id, revision, position_x, position_y, position_z, rotation_x, rotation_y, rotation_z, rotation_w, scale_meters, animation, updated_at";

    /// <summary>The companion stands on the marker's centre, upright, about as tall as the 12 cm marker is wide.</summary>
    internal const double DefaultScaleMeters = 0.12;

    /// <summary>
    /// The store owns the database given to its constructor and ends it here, so nothing that
    /// outlives the store should use that database.
    /// </summary>
    public ValueTask DisposeAsync() => database.DisposeAsync();

    /// <summary>Tells other instances of a change inside its transaction (they hear it when it commits); nothing on SQLite.</summary>
    protected virtual Task AnnounceAsync(DbConnection connection, DbTransaction transaction, string change, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// SchemaV2 puts an index on the sessions table that SchemaV1 creates, so the two steps must
    /// stay in this order.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct) => database.MigrateAsync("schema_version", [SchemaV1, SchemaV2], ct);

    /// <summary>
    /// Creates the family on first use of its name, then adds the member or replaces the password,
    /// all in one transaction. A new user key gives Created; the same key with the same family
    /// gives PasswordChanged; a key that belongs elsewhere gives UserInOtherFamily and stores
    /// nothing. The password arrives already hashed.
    /// </summary>
    public async Task<AddMemberStatus> AddMemberAsync(string familyName, string userKey, string passwordHash, long now, CancellationToken ct)
    {
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            var family = await Scalar(connection, transaction, "SELECT id FROM families WHERE name = @n", ct, ("n", familyName)) as string;
            if (family is null)
            {
                // The family and its companion state are inserted in one transaction, so a family
                // made here is never seen without a state. Without the second INSERT,
                // ApplyInteractionAsync would answer NoState for it.
                family = Guid.NewGuid().ToString("D");
                await Execute(connection, transaction, "INSERT INTO families (id, name, created_at) VALUES (@id, @n, @t)", ct,
                    ("id", family), ("n", familyName), ("t", now));
                // Follows StateColumns: a random anchor, revision 0, position 0, 0, 0, rotation 0,
                // 0, 0, 1 (the quaternion for no rotation), the default scale, IDLE and the
                // creation time. The first interaction must therefore expect revision 0.
                await Execute(connection, transaction,
                    $"INSERT INTO ar_states (family_id, {StateColumns}) VALUES (@f, @a, 0, 0, 0, 0, 0, 0, 0, 1, @s, 'IDLE', @t)", ct,
                    ("f", family), ("a", Guid.NewGuid().ToString("D")), ("s", DefaultScaleMeters), ("t", now));
            }

            // Decided inside the block below and used after it, so that the reader is closed
            // before the next statement runs; PostgreSQL's driver does not run a second command on
            // a connection while a reader is open.
            AddMemberStatus status;
            await using (var find = Command(connection, transaction, "SELECT family_id FROM members WHERE user_key = @u", ("u", userKey)))
            await using (var reader = await find.ExecuteReaderAsync(ct))
            {
                // user_key is unique, so one read is enough. A member whose family_id is NULL
                // matches no family and falls through to UserInOtherFamily.
                if (!await reader.ReadAsync(ct)) status = AddMemberStatus.Created;
                else if (!reader.IsDBNull(0) && reader.GetString(0) == family) status = AddMemberStatus.PasswordChanged;
                else status = AddMemberStatus.UserInOtherFamily;
            }

            if (status == AddMemberStatus.Created)
                await Execute(connection, transaction,
                    "INSERT INTO members (id, family_id, user_key, password_hash, created_at) VALUES (@id, @f, @u, @h, @t)", ct,
                    ("id", Guid.NewGuid().ToString("D")), ("f", family), ("u", userKey), ("h", passwordHash), ("t", now));
            else if (status == AddMemberStatus.PasswordChanged)
            {
                // Only the hash changes; the member keeps its id, so interactions recorded under
                // that id still point to the same member.
                await Execute(connection, transaction, "UPDATE members SET password_hash = @h WHERE user_key = @u", ct,
                    ("h", passwordHash), ("u", userKey));
                // A new password ends every session of the old one.
                await Execute(connection, transaction,
                    "DELETE FROM sessions WHERE member_id = (SELECT id FROM members WHERE user_key = @u)", ct, ("u", userKey));
                // Announces sessions as a whole, not one hash, because the DELETE gives no list of
                // the sessions it removed.
                await AnnounceAsync(connection, transaction, HomeChanges.Sessions, ct);
            }
            else
            {
                // Returns before the commit, so a family and state inserted above for a new name
                // are dropped with the transaction.
                return status;
            }
            await transaction.CommitAsync(ct);
            return status;
        }
    }

    /// <summary>
    /// Compares the key exactly as given, so the caller must pass it in the form AddMemberAsync
    /// stored. An unknown key gives null; a member without a family gives a record whose FamilyId
    /// is null.
    /// </summary>
    public async Task<MemberRecord?> FindMemberAsync(string userKey, CancellationToken ct)
    {
        await using var lease = await database.RentReadAsync(ct);
        await using var reader = await lease.Command("SELECT id, family_id, password_hash FROM members WHERE user_key = @u", ("u", userKey))
            .ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new MemberRecord(Guid.Parse(reader.GetString(0)),
            reader.IsDBNull(1) ? null : Guid.Parse(reader.GetString(1)), reader.GetString(2));
    }

    /// <summary>
    /// Returns a session only while it is live, and null for both an unknown hash and an expired
    /// one. The end is exclusive: a session with expires_at 5000 is found at 4999 and no longer at
    /// 5000.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string idHash, long now, CancellationToken ct)
    {
        await using var lease = await database.RentReadAsync(ct);
        // The LEFT JOIN keeps sessions that have no member yet; an inner join would drop every
        // anonymous session. The family is taken from the member row at each read, as the session
        // row does not hold it.
        await using var reader = await lease.Command(
            "SELECT s.member_id, m.family_id, s.csrf_secret, s.expires_at FROM sessions s LEFT JOIN members m ON m.id = s.member_id "
            + "WHERE s.id_hash = @h AND s.expires_at > @now", ("h", idHash), ("now", now)).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new SessionRecord(idHash,
            reader.IsDBNull(0) ? null : Guid.Parse(reader.GetString(0)),
            reader.IsDBNull(1) ? null : Guid.Parse(reader.GetString(1)),
            reader.GetString(2), reader.GetInt64(3));
    }

    /// <summary>
    /// Stores the new session and, when replacedHash is given, removes the old one in the same
    /// transaction. If the INSERT fails, for example on a duplicate id_hash, the old session stays.
    /// </summary>
    public async Task CreateSessionAsync(SessionRecord fresh, string? replacedHash, long now, CancellationToken ct)
    {
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            if (replacedHash is not null)
            {
                await Execute(connection, transaction, "DELETE FROM sessions WHERE id_hash = @h", ct, ("h", replacedHash));
                // Sent whether or not the DELETE found a row, unlike in DeleteSessionAsync.
                await AnnounceAsync(connection, transaction, HomeChanges.Session(replacedHash), ct);
            }
            // A null MemberId is stored as an anonymous session, the kind
            // TrimAnonymousSessionsAsync counts. The record's FamilyId is not written, since
            // FindSessionAsync derives it from the member.
            await Execute(connection, transaction,
                "INSERT INTO sessions (id_hash, member_id, csrf_secret, created_at, expires_at) VALUES (@h, @m, @c, @t, @e)", ct,
                ("h", fresh.IdHash), ("m", fresh.MemberId?.ToString("D")), ("c", fresh.CsrfSecret),
                ("t", now), ("e", fresh.ExpiresAt));
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Returns true only if this call removed the row, so a second call with the same hash gives
    /// false and announces nothing.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct)
    {
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            var rows = await Execute(connection, transaction, "DELETE FROM sessions WHERE id_hash = @h", ct, ("h", idHash));
            if (rows > 0) await AnnounceAsync(connection, transaction, HomeChanges.Session(idHash), ct);
            await transaction.CommitAsync(ct);
            return rows > 0;
        }
    }

    /// <summary>
    /// Uses the exact opposite of the test in FindSessionAsync (&lt;= against &gt;), so at the same
    /// time value it removes only rows that lookup would already refuse. It makes no announcement.
    /// </summary>
    public async Task PurgeExpiredSessionsAsync(long now, CancellationToken ct)
    {
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            await Execute(connection, transaction, "DELETE FROM sessions WHERE expires_at <= @now", ct, ("now", now));
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Leaves the newest anonymous sessions up to the given number and does not touch signed-in
    /// ones. With keep 1000 and 1003 anonymous rows, the three oldest go; with keep 0, all
    /// anonymous rows go.
    /// </summary>
    public async Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct)
    {
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            await Execute(connection, transaction, TrimAnonymousSql("sessions", "member_id"), ct, ("keep", keep), ("all", int.MaxValue));
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>Deletes the anonymous rows of a session table beyond the newest @keep (ties broken by id, so the count is exact).</summary>
    internal static string TrimAnonymousSql(string table, string accountColumn)
        => $"DELETE FROM {table} WHERE id_hash IN (SELECT id_hash FROM {table} WHERE {accountColumn} IS NULL "
            + "ORDER BY created_at DESC, id_hash DESC LIMIT @all OFFSET @keep)";

    /// <summary>
    /// Reads outside any write transaction, so the state may be out of date when the caller uses
    /// it; ApplyInteractionAsync guards against that by checking the revision. Null means the
    /// family has no state row.
    /// </summary>
    public async Task<ArStateRecord?> GetStateAsync(Guid familyId, CancellationToken ct)
    {
        await using var lease = await database.RentReadAsync(ct);
        await using var reader = await lease.Command($"SELECT {StateColumns} FROM ar_states WHERE family_id = @f", ("f", familyId.ToString("D")))
            .ExecuteReaderAsync(CommandBehavior.SingleRow, ct);
        return await reader.ReadAsync(ct) ? StateFrom(reader) : null;
    }

    /// <summary>
    /// Applies one action at most once per family and request id, and only on the anchor and
    /// revision the client saw. With the state at revision 7, a request expecting 7 is Applied and
    /// gives 8; the same request again is Replayed; a different one still expecting 7 is a Conflict
    /// and gets the state at 8. The action must be one that CompanionReactions.ForAction knows, or
    /// that call throws before the update.
    /// </summary>
    public async Task<InteractionResult> ApplyInteractionAsync(Guid familyId, Guid memberId, InteractionRequest request, long now, CancellationToken ct)
    {
        var family = familyId.ToString("D");
        var requestId = request.RequestId.ToString("D");
        await using (var write = await database.BeginWriteAsync(ct))
        {
            var (connection, transaction) = (write.Connection, write.Transaction);
            // A retried request that already went through gets the current state, not a second effect.
            var seen = await Scalar(connection, transaction,
                "SELECT revision FROM interactions WHERE family_id = @f AND request_id = @r", ct, ("f", family), ("r", requestId));
            if (seen is not null and not DBNull)
            {
                // This is the state as it is now, which may be later than the revision the first
                // attempt produced. The match is on family and request id alone.
                var current = await ReadState(connection, transaction, family, ct);
                await transaction.CommitAsync(ct);
                return new InteractionResult(current is null ? InteractionOutcome.NoState : InteractionOutcome.Replayed, current);
            }

            // The revision check and the bump are one statement, so two racing writers cannot both pass it.
            var updated = await Execute(connection, transaction,
                "UPDATE ar_states SET revision = revision + 1, animation = @anim, updated_at = @t "
                + "WHERE family_id = @f AND anchor_id = @a AND revision = @rev", ct,
                ("anim", CompanionReactions.ForAction(request.Action)), ("t", now), ("f", family),
                ("a", request.AnchorId.ToString("D")), ("rev", request.ExpectedRevision));
            // No row changed, because the state is missing, the anchor differs or the revision
            // moved on. Reading again separates the first case (NoState) from the other two
            // (Conflict). The request id is not recorded, so it remains usable for another
            // attempt.
            if (updated == 0)
            {
                var current = await ReadState(connection, transaction, family, ct);
                await transaction.RollbackAsync(ct);
                return new InteractionResult(current is null ? InteractionOutcome.NoState : InteractionOutcome.Conflict, current);
            }

            // Read through the same transaction, so it already shows the raised revision and the
            // new animation.
            var state = await ReadState(connection, transaction, family, ct)
                ?? throw new InvalidOperationException("The companion state vanished inside a transaction.");
            // Stores the request id with the revision it produced, which is what the replay check
            // above looks for. It commits together with the update; were they separate, a retry
            // after a failure between them could take effect twice or be lost.
            await Execute(connection, transaction,
                "INSERT INTO interactions (family_id, request_id, member_id, action, revision, created_at) VALUES (@f, @r, @m, @act, @rev, @t)", ct,
                ("f", family), ("r", requestId), ("m", memberId.ToString("D")), ("act", request.Action), ("rev", state.Revision), ("t", now));
            // Carries the new revision, and must run before the commit because it uses the open
            // transaction.
            await AnnounceAsync(connection, transaction, HomeChanges.State(familyId, state.Revision), ct);
            await transaction.CommitAsync(ct);
            return new InteractionResult(InteractionOutcome.Applied, state);
        }
    }

    /// <summary>
    /// Does the same lookup as GetStateAsync, but on the caller's connection and transaction, so it
    /// sees changes that are not yet committed.
    /// </summary>
    private static async Task<ArStateRecord?> ReadState(DbConnection connection, DbTransaction? transaction, string family, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, $"SELECT {StateColumns} FROM ar_states WHERE family_id = @f", ("f", family));
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SingleRow, ct);
        return await reader.ReadAsync(ct) ? StateFrom(reader) : null;
    }

    /// <summary>
    /// Reads by position in the order of StateColumns, so it fits only queries that select exactly
    /// that list. The reader must already stand on a row.
    /// </summary>
    private static ArStateRecord StateFrom(DbDataReader reader)
        => new(Guid.Parse(reader.GetString(0)), reader.GetInt64(1),
            reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4),
            reader.GetDouble(5), reader.GetDouble(6), reader.GetDouble(7), reader.GetDouble(8),
            reader.GetDouble(9), reader.GetString(10), reader.GetInt64(11));

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Command(connection, transaction, sql, parameters);

    private static Task<int> Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Execute(connection, transaction, sql, ct, parameters);

    private static Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Scalar(connection, transaction, sql, ct, parameters);
}
