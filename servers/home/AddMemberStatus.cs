namespace Bivu.Servers.Home;

/// <summary>Outcome of adding a member to a family.</summary>
public enum AddMemberStatus
{
    /// <summary>A new member was created (and the family, if it was new).</summary>
    Created = 0,
    /// <summary>The member already belonged to this family; the password was replaced.</summary>
    PasswordChanged = 1,
    /// <summary>The family name is empty, longer than 64 characters or holds control characters.</summary>
    InvalidFamilyName = 2,
    /// <summary>The user name is not 3 to 40 ASCII letters, digits, "_" or "-".</summary>
    InvalidUserName = 3,
    /// <summary>The password is empty, holds control characters or is longer than 72 UTF-8 bytes.</summary>
    InvalidPassword = 4,
    /// <summary>The user name is taken by a member of another family.</summary>
    UserInOtherFamily = 5,
}
