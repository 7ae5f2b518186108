/*
 * Lists the SQL that builds the practice tables and their indexes, grouped into steps that must
 * run in order. PracticeStore.InitializeAsync passes both members to the database's migration, and
 * the queries in PracticeStore and PracticeWrite then rely on the table and column names created
 * here. Several UNIQUE constraints carry rules those queries lean on: one row per user key, per
 * code hash and per pair of players. Renaming a column or dropping a constraint therefore means
 * changing the SQL in those classes as well.
 */
namespace Bivu.Servers.Practice.Storage;

/// <summary>
/// The practice tables, named apart from the home server's so both may share one PostgreSQL database.
/// Types are chosen so the same text works on SQLite (by affinity) and PostgreSQL; ids are canonical GUID text, times are Unix milliseconds.
/// </summary>
internal static class PracticeSchema
{
    /// <summary>
    /// Handed to the migration together with the steps below. It has its own practice prefix like
    /// the other tables, so another server's schema bookkeeping in the same database is not mixed
    /// up with this one.
    /// </summary>
    public const string VersionTable = "practice_schema_version";

    /// <summary>
    /// Each inner list is one schema step, and later steps build on earlier ones: the second
    /// indexes practice_sessions, which the first creates. Add a change as a new list at the end.
    /// Editing a CREATE TABLE IF NOT EXISTS text does nothing for a database that already has the
    /// table. In practice_relations, low_id and high_id hold the two players in sorted order, so
    /// UNIQUE (low_id, high_id) allows one row per pair whichever of them asked. Columns ending in
    /// 0 and 1 hold the same value for the two sides of a room.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> Versions =
    [
        [
            "CREATE TABLE IF NOT EXISTS practice_players (id TEXT PRIMARY KEY, user_key TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL, "
                + "password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS practice_sessions (id_hash TEXT PRIMARY KEY, player_id TEXT NULL REFERENCES practice_players(id) ON DELETE CASCADE, "
                + "csrf_secret TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS practice_sessions_by_expiry ON practice_sessions (expires_at)",
            "CREATE TABLE IF NOT EXISTS practice_requests (participant_id TEXT NOT NULL, request_id TEXT NOT NULL, created_at BIGINT NOT NULL, "
                + "PRIMARY KEY (participant_id, request_id))",
            "CREATE INDEX IF NOT EXISTS practice_requests_by_age ON practice_requests (created_at)",
            "CREATE TABLE IF NOT EXISTS practice_rooms (id TEXT PRIMARY KEY, code_hash TEXT NOT NULL UNIQUE, creator_id TEXT NOT NULL, creator_name TEXT NOT NULL, "
                + "joiner_id TEXT NULL, joiner_name TEXT NOT NULL, status TEXT NOT NULL, phase TEXT NOT NULL, turn INTEGER NOT NULL, last_resolved_turn INTEGER NOT NULL, "
                + "hp0 INTEGER NOT NULL, hp1 INTEGER NOT NULL, energy0 INTEGER NOT NULL, energy1 INTEGER NOT NULL, last_move0 INTEGER NOT NULL, last_move1 INTEGER NOT NULL, "
                + "last_damage0 INTEGER NOT NULL, last_damage1 INTEGER NOT NULL, commit0 TEXT NULL, commit1 TEXT NULL, reveal0 INTEGER NULL, reveal1 INTEGER NULL, "
                + "revision INTEGER NOT NULL, deadline_at BIGINT NOT NULL, created_at BIGINT NOT NULL, ended_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS practice_rooms_by_creator ON practice_rooms (creator_id, created_at)",
            "CREATE INDEX IF NOT EXISTS practice_rooms_by_joiner ON practice_rooms (joiner_id)",
            "CREATE INDEX IF NOT EXISTS practice_rooms_by_deadline ON practice_rooms (status, deadline_at)",
            "CREATE TABLE IF NOT EXISTS practice_friend_codes (id TEXT PRIMARY KEY, owner_id TEXT NOT NULL, code_hash TEXT NOT NULL UNIQUE, status TEXT NOT NULL, "
                + "revision INTEGER NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS practice_friend_codes_by_owner ON practice_friend_codes (owner_id, status)",
            "CREATE TABLE IF NOT EXISTS practice_relations (id TEXT PRIMARY KEY, low_id TEXT NOT NULL, high_id TEXT NOT NULL, requester_id TEXT NOT NULL, "
                + "addressee_id TEXT NOT NULL, status TEXT NOT NULL, blocker_id TEXT NULL, revision INTEGER NOT NULL, updated_at BIGINT NOT NULL, UNIQUE (low_id, high_id))",
            "CREATE INDEX IF NOT EXISTS practice_relations_by_requester ON practice_relations (requester_id, status)",
            "CREATE INDEX IF NOT EXISTS practice_relations_by_addressee ON practice_relations (addressee_id, status)",
            "CREATE TABLE IF NOT EXISTS practice_room_invites (id TEXT PRIMARY KEY, room_id TEXT NOT NULL, inviter_id TEXT NOT NULL, invitee_id TEXT NOT NULL, "
                + "status TEXT NOT NULL, revision INTEGER NOT NULL, expires_at BIGINT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS practice_room_invites_by_room ON practice_room_invites (room_id, status)",
            "CREATE INDEX IF NOT EXISTS practice_room_invites_by_invitee ON practice_room_invites (invitee_id, updated_at)",
            "CREATE INDEX IF NOT EXISTS practice_room_invites_by_inviter ON practice_room_invites (inviter_id, updated_at)",
        ],
        [
            // Anonymous sessions are trimmed oldest first; this keeps finding the cut cheap.
            "CREATE INDEX IF NOT EXISTS practice_anonymous_sessions_by_age ON practice_sessions (created_at) WHERE player_id IS NULL",
        ],
    ];
}
