using Bivu.Servers.Shared.Hosting;
using Bivu.Servers.Shared.Security;

namespace Bivu.Servers.Practice;

/// <summary>Settings of one practice service instance.</summary>
public sealed class PracticeServerOptions : ServerOptions
{
    /// <summary>The port the practice service listens on unless told otherwise.</summary>
    public const int DefaultPort = 8444;

    /// <summary>The clients refuse a snapshot whose deadline lies further out than this after its server time.</summary>
    public static readonly TimeSpan LongestStep = TimeSpan.FromSeconds(180);

    /// <summary>A practice service on the default port.</summary>
    public PracticeServerOptions() => Port = DefaultPort;

    /// <summary>How long a room waits for each step: a friend to join, the creator to accept, both moves, both reveals.</summary>
    public TimeSpan StepTime { get; init; } = LongestStep;

    /// <summary>Rooms one account may create within <see cref="RoomWindow"/>; more are refused with 429.</summary>
    public int MaxRoomsPerWindow { get; init; } = 30;

    /// <summary>The window of <see cref="MaxRoomsPerWindow"/>.</summary>
    public TimeSpan RoomWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a finished room can still be read before it is forgotten.</summary>
    public TimeSpan RoomRetention { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Friend codes one account may have open at once.</summary>
    public int MaxOpenFriendCodes { get; init; } = 5;

    /// <summary>How long a friend code can be redeemed.</summary>
    public TimeSpan FriendCodeLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Open invitations into one room at once.</summary>
    public int MaxInvitesPerRoom { get; init; } = 10;

    /// <summary>How often an instance expires overdue rooms and forgets old records.</summary>
    public TimeSpan MaintenanceInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The practice client lets a player type 8 to 128 characters without control characters.</summary>
    internal static bool IsAcceptablePassword(string? password) => PasswordHashing.IsAcceptable(password, 8, 128, 512);

    public override string? Validate()
    {
        if (base.Validate() is { } problem) return problem;
        if (StepTime <= TimeSpan.Zero || StepTime > LongestStep) return "the step time must be above 0 and at most 180 seconds";
        if (MaxRoomsPerWindow < 1 || MaxOpenFriendCodes < 1 || MaxInvitesPerRoom < 1) return "limits must be positive";
        if (RoomWindow <= TimeSpan.Zero || RoomRetention <= TimeSpan.Zero || FriendCodeLifetime <= TimeSpan.Zero || MaintenanceInterval <= TimeSpan.Zero)
            return "time spans must be positive";
        return null;
    }
}
