namespace Bivu.Servers.Shared.Sessions;

/// <summary>What the session handling needs of a stored session.</summary>
public interface IStoredSession
{
    /// <summary>SHA-256 of the cookie value; the database never holds the cookie itself.</summary>
    string IdHash { get; }

    /// <summary>The signed-in account, or null for an anonymous (pre-login) session.</summary>
    Guid? AccountId { get; }

    /// <summary>The secret behind the session's CSRF tokens.</summary>
    string CsrfSecret { get; }
}

/// <summary>An account as the login needs it.</summary>
public interface IPasswordAccount
{
    /// <summary>The account's id.</summary>
    Guid Id { get; }

    /// <summary>The stored password hash.</summary>
    string PasswordHash { get; }
}

/// <summary>Where sessions live; every server's store implements it.</summary>
public interface ISessionStore<TSession> where TSession : class, IStoredSession
{
    /// <summary>The live session with this id hash, or null.</summary>
    Task<TSession?> FindSessionAsync(string idHash, long now, CancellationToken ct);

    /// <summary>Stores <paramref name="fresh"/> and, in the same transaction, drops <paramref name="replacedHash"/> when given.</summary>
    Task CreateSessionAsync(TSession fresh, string? replacedHash, long now, CancellationToken ct);

    /// <summary>Drops a session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct);

    /// <summary>Drops every session that has expired.</summary>
    Task PurgeExpiredSessionsAsync(long now, CancellationToken ct);

    /// <summary>Drops the oldest anonymous sessions beyond the newest <paramref name="keep"/>.</summary>
    Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct);
}
