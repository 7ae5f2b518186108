/*
 * Checks CsrfTokens.Matches against one fixed secret; rows name a token form, and the test builds
 * it, because an attribute can hold only constants and masked tokens are made at run time.
 */
using Bivu.Servers.Shared.Security;

namespace Bivu.Servers.Home.Tests;

public sealed class TokenTests
{
    /// <summary>
    /// The leading 0 matters: plain-signed-group puts a plus sign in its place without changing the
    /// number.
    /// </summary>
    private const string Secret = "0f8fad5b-d9cb-469f-a165-70867728950e";

    [Theory]
    [InlineData("plain", true)]
    [InlineData("plain-upper-case", true)]         // the same GUID (found by fuzzing; harmless: it takes the secret to write it)
    [InlineData("plain-braced", false)]
    [InlineData("plain-padded", false)]
    [InlineData("plain-signed-group", false)]      // "+f8fad5b…" parses as the same GUID (found by fuzzing)
    [InlineData("masked", true)]
    [InlineData("masked-one-character-off", false)]
    [InlineData("masked-other-secret", false)]
    [InlineData("masked-not-base64url", false)]
    [InlineData("empty", false)]
    public void ATokenMatchesOnlyItsOwnSecret(string form, bool matches)
    {
        var masked = CsrfTokens.Mask(Secret);
        // The one-character-off form changes the first character even when it is already A;
        // masked-not-base64url uses a plus sign, which belongs to standard base64 but not to
        // base64url.
        var token = form switch
        {
            "plain" => Secret,
            "plain-upper-case" => Secret.ToUpperInvariant(),
            "plain-braced" => "{" + Secret + "}",
            "plain-padded" => " " + Secret,
            "plain-signed-group" => "+" + Secret[1..],
            "masked" => masked,
            "masked-one-character-off" => (masked[0] == 'A' ? "B" : "A") + masked[1..],
            "masked-other-secret" => CsrfTokens.Mask(CsrfTokens.NewSecret()),
            "masked-not-base64url" => "+" + masked[1..],
            _ => "",
        };
        Assert.Equal(matches, CsrfTokens.Matches(token, Secret));
    }
}
