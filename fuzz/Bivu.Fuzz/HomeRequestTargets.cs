using Bivu.Servers.Home.Api;

namespace Bivu.Fuzz;

// The home server's request bodies: a login form and an interaction, each read or refused, never a failure.
internal static class HomeRequestTargets
{
    public static void LoginForm(ReadOnlySpan<byte> input)
    {
        if (Servers.Shared.Http.LoginForm.TryRead(input.ToArray(), out var user, out var password))
        {
            Check.That(user is not null && password is not null, "an accepted form has both fields");
        }
    }

    public static void Interaction(ReadOnlySpan<byte> input)
    {
        if (ArJson.TryReadInteraction(input, out var request))
        {
            Check.That(request is not null && request.AnchorId != Guid.Empty && request.ExpectedRevision >= 0, "an accepted interaction is complete");
        }
    }
}
