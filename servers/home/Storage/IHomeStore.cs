using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Home.Storage;

/// <summary>Everything the server keeps: families, members, sessions, companion state and applied interactions.</summary>
internal interface IHomeStore : ISessionStore<SessionRecord>, IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitializeAsync(CancellationToken ct);

    Task<AddMemberStatus> AddMemberAsync(string familyName, string userKey, string passwordHash, long now, CancellationToken ct);

    Task<MemberRecord?> FindMemberAsync(string userKey, CancellationToken ct);

    Task<ArStateRecord?> GetStateAsync(Guid familyId, CancellationToken ct);

    Task<InteractionResult> ApplyInteractionAsync(Guid familyId, Guid memberId, InteractionRequest request, long now, CancellationToken ct);
}
