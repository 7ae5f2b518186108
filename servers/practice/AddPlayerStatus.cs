namespace Bivu.Servers.Practice;

/// <summary>Outcome of adding a player.</summary>
public enum AddPlayerStatus
{
    /// <summary>A new player was created.</summary>
    Created = 0,
    /// <summary>The player existed; the password (and the display name, when given) was replaced.</summary>
    Updated = 1,
    /// <summary>The user name is not 3 to 40 ASCII letters, digits, "_" or "-".</summary>
    InvalidUserName = 2,
    /// <summary>The display name is empty, longer than 40 characters, padded with spaces or holds control characters.</summary>
    InvalidDisplayName = 3,
    /// <summary>The password is not 8 to 128 characters without control characters.</summary>
    InvalidPassword = 4,
}
