using Bivu.HomeServer;

namespace Bivu.Fuzz;

// The home server's login replies: any bytes are members or a refusal, never another failure.
internal static class LoginReplyTarget
{
    private static readonly string[] Names = ["id", "token", "headerName", "hostingMode", "nodeRole", "familyId", "authenticated"];

    public static void Run(ReadOnlySpan<byte> input)
    {
        VeskLoginMembers members;
        try
        {
            members = VeskLoginJson.Parse(input.ToArray());
        }
        catch (VeskLoginAbort)
        {
            return;
        }

        foreach (var name in Names)
        {
            try
            {
                Check.That(VeskLoginJson.String(members, name).Length > 0, "a string member is never empty");
            }
            catch (VeskLoginAbort)
            {
            }
        }
    }
}

// The CSRF reply: a token with its secret, or a refusal.
internal static class CsrfReplyTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        try
        {
            var token = VeskLoginFlow.Csrf(input.ToArray(), out var secret);
            Check.That(token.Length > 0 && secret.Length > 0 && VeskLoginFlow.TokenSecret(token) == secret, "a token read gives its secret");
        }
        catch (VeskLoginAbort)
        {
        }
    }
}
