using System.CommandLine;
using System.CommandLine.Parsing;
using Bivu.HomeServer;

namespace Bivu.Desktop.Cli;

/// <summary>The play command's family-scene options: the server origin, an extra trusted authority, a scripted sign-in and a hand recording.</summary>
public sealed class FamilyPlayOptions
{
    /// <summary>The home server origin filled into the login panel.</summary>
    public Option<string?> Origin { get; } = new("--origin")
    {
        Description = "The family home server's HTTPS origin filled into the family scene's login panel, e.g. https://127.0.0.1:8443",
        HelpName = "URL",
        CustomParser = r =>
        {
            if (VeskSessionPolicy.TryOrigin(r.Tokens[0].Value, out string? normalized))
            {
                return normalized;
            }

            r.AddError("--origin needs an https origin with a host and nothing after it but an optional port, e.g. https://127.0.0.1:8443");
            return null;
        },
    };

    /// <summary>A certificate authority trusted by this process's HTTPS clients.</summary>
    public Option<string?> TrustAuthority { get; } = new("--trust-authority")
    {
        Description = "Trusts this certificate authority (PEM or DER, e.g. the home server's certs/authority.crt) for this run only; the user's and the system's trust stores stay as they are",
        HelpName = "FILE",
        CustomParser = r => PlayCommand.NonBlank(r, "--trust-authority needs a certificate file"),
    };

    /// <summary>Signs in through the login panel as this member; the password comes from standard input.</summary>
    public Option<string?> SignIn { get; } = new("--sign-in")
    {
        Description = "Signs in to the family scene as this member through its login panel; the password is read from standard input (never from the command line)",
        HelpName = "USER",
        CustomParser = r =>
        {
            string value = r.Tokens[0].Value;
            if (value.Length is >= 3 and <= 40 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                return value;
            }

            r.AddError("--sign-in needs a user name of 3 to 40 letters, digits, '_' or '-'");
            return null;
        },
    };

    /// <summary>A hand recording replayed in a loop in the family scene.</summary>
    public Option<string?> Hands { get; } = new("--hands")
    {
        Description = "Replays a hand recording (JSON lines) in a loop as the family scene's hand input, instead of the mouse",
        HelpName = "FILE.jsonl",
        CustomParser = r => PlayCommand.NonBlank(r, "--hands needs a recording file"),
    };

    /// <summary>Adds the options and their cross-checks to a command.</summary>
    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Options.Add(Origin);
        command.Options.Add(TrustAuthority);
        command.Options.Add(SignIn);
        command.Options.Add(Hands);
        command.Validators.Add(r =>
        {
            if (r.GetResult(SignIn) is not null && r.GetResult(Origin) is null)
            {
                r.AddError("--sign-in needs --origin: the server to sign in to");
            }
        });
    }
}
