namespace Bivu.Internet;

/// <summary>The practice service answered 403 or 404: it does not offer this to the account, or the thing is gone.</summary>
internal sealed class PracticeUnavailableException : Exception
{
    public PracticeUnavailableException()
        : base("The practice service is not available.")
    {
    }
}
