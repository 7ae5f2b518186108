namespace Bivu.Internet;

/// <summary>The practice service answered 401 or 403 to a request of the session: the session has ended.</summary>
internal sealed class PracticeUnauthorizedException : Exception
{
    public PracticeUnauthorizedException()
        : base("The practice session has ended.")
    {
    }
}
