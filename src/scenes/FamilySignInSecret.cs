namespace Bivu.Scenes;

/// <summary>A password handed to the family scene for one scripted sign-in: it can be taken once, then it is gone.</summary>
public sealed class FamilySignInSecret
{
    private string? password;

    /// <summary>Holds the password until the scene takes it.</summary>
    public FamilySignInSecret(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        this.password = password;
    }

    /// <summary>The password, the first time only; null afterwards.</summary>
    public string? Take() => Interlocked.Exchange(ref password, null);

    /// <inheritdoc />
    public override string ToString() => nameof(FamilySignInSecret);
}
