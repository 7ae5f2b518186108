using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Bivu.Servers.Shared.CommandLine;

/// <summary>
/// What the servers' command lines share: the common options, one error style ("NAME: what is wrong", then where the help is),
/// the exit codes, and the password prompt. Every command has --help.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>Done as asked.</summary>
    public const int Ok = 0;

    /// <summary>Tried and failed; the reason was printed.</summary>
    public const int Failure = 1;

    /// <summary>A bad command line.</summary>
    public const int Usage = 2;

    /// <summary>--data DIR.</summary>
    public static Option<string?> DataOption(string defaultFolder) => new("--data")
    {
        Description = $"The data folder: database, certificates (default {defaultFolder})",
        HelpName = "DIR",
        CustomParser = r => NonBlank(r, "--data needs a folder path"),
    };

    /// <summary>--authority-key DIR.</summary>
    public static Option<string?> AuthorityKeyOption() => new("--authority-key")
    {
        Description = "The folder for the certificate authority's private key, apart from the data folder (default: the data folder's name with \"-authority\", beside it)",
        HelpName = "DIR",
        CustomParser = r => NonBlank(r, "--authority-key needs a folder path"),
    };

    /// <summary>--listen ADDRESS.</summary>
    public static Option<string?> ListenOption() => new("--listen")
    {
        Description = "The IP address to listen on (default 127.0.0.1)",
        HelpName = "ADDRESS",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            if (System.Net.IPAddress.TryParse(text, out _)) return text;
            r.AddError("--listen needs an IP address");
            return null;
        },
    };

    /// <summary>--port N.</summary>
    public static Option<int?> PortOption(int defaultPort) => new("--port")
    {
        Description = $"The HTTPS port, 0 for any free one (default {defaultPort.ToString(CultureInfo.InvariantCulture)})",
        HelpName = "N",
        CustomParser = r =>
        {
            if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
            r.AddError("--port needs a number from 0 to 65535");
            return null;
        },
    };

    /// <summary>--cert-names NAME,...</summary>
    public static Option<string[]> CertificateNamesOption() => new("--cert-names")
    {
        Description = "Extra host names or addresses the server certificate covers, comma-separated; one the authority does not cover yet "
            + "makes a new authority, which devices must trust again",
        HelpName = "NAME,...",
        CustomParser = r => r.Tokens[0].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
    };

    /// <summary>A required option with a value.</summary>
    public static Option<string> RequiredText(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Required = true,
        CustomParser = r => NonBlank(r, $"{name} needs a value") ?? "",
    };

    /// <summary>Parses and runs one command line; prints parse errors in the one style and returns <see cref="Usage"/> for them.</summary>
    public static async Task<int> RunAsync(RootCommand root, string name, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var line in ErrorLines(result)) error.WriteLine($"{name}: {line}");
            error.WriteLine($"{name}: see \"{CommandPath(result, name)} --help\" for the options.");
            return Usage;
        }
        return await result.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// Runs a command's work; the faults a person can fix (a port or folder in use, a database out of reach, a bad key file)
    /// end with one line and <see cref="Failure"/>, not a stack trace.
    /// </summary>
    public static async Task<int> GuardAsync(string name, TextWriter error, Func<Task<int>> work)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return await work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or System.Data.Common.DbException or System.Security.Cryptography.CryptographicException or System.Net.Sockets.SocketException)
        {
            error.WriteLine($"{name}: {e.Message}");
            return Failure;
        }
    }

    /// <summary>The password for an account command: from a terminal asked twice without echo, from a pipe the first line; null when none.</summary>
    public static string? ReadPassword(TextWriter prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        if (!Console.IsInputRedirected)
        {
            var first = Prompt(prompt, "Password: ");
            var second = Prompt(prompt, "Password again: ");
            return first is not null && first == second ? first : null;
        }
        var line = Console.In.ReadLine();
        return string.IsNullOrEmpty(line) ? null : line;
    }

    private static string? Prompt(TextWriter prompt, string text)
    {
        prompt.Write(text);
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        prompt.WriteLine();
        return typed.Length == 0 ? null : typed.ToString();
    }

    // Unknown words get a plain line each; the parser's own messages follow for everything else.
    private static IEnumerable<string> ErrorLines(ParseResult result)
    {
        var unmatched = result.UnmatchedTokens;
        foreach (var token in unmatched)
            yield return token.StartsWith('-') ? $"unknown option {token}" : $"unexpected argument '{token}'";
        foreach (var e in result.Errors)
            if (!unmatched.Any(token => e.Message.Contains($"'{token}'", StringComparison.Ordinal)))
                yield return e.Message;
    }

    private static string CommandPath(ParseResult result, string name)
    {
        var names = new List<string>();
        for (var c = result.CommandResult; c is not null; c = c.Parent as CommandResult)
            names.Add(c.Command is RootCommand ? name : c.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    private static string? NonBlank(ArgumentResult r, string message)
    {
        var value = r.Tokens[0].Value;
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
        {
            r.AddError(message);
            return null;
        }
        return value;
    }
}
