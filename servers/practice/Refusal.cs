namespace Bivu.Servers.Practice;

/// <summary>Why a write was refused; each keeps the caller's session.</summary>
internal enum Refusal
{
    None = 0,
    /// <summary>400: the request makes no sense (a move outside the game, a malformed code).</summary>
    BadRequest = 400,
    /// <summary>404: no such room, code or relation for this caller.</summary>
    NotFound = 404,
    /// <summary>409: the state moved on or does not allow it (a replayed request, a stale revision, a taken seat).</summary>
    Conflict = 409,
    /// <summary>429: too many of this kind of write in a short time.</summary>
    TooMany = 429,
}
