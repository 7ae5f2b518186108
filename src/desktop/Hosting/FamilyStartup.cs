/*
 * Completes the parsed options with what has to be read before the window opens. Prepare handles
 * the authority file, then the hand recording, then the password, and stops at the first failure
 * with a printed reason and the usage exit code, so a bad file is reported before any password is
 * asked for. The password comes from Prompt at a terminal and from ReadLine otherwise.
 */
using System.Text;
using Bivu.Desktop.Cli;
using Bivu.Hands;
using Bivu.HomeServer;
using Bivu.Scenes;

namespace Bivu.Desktop.Hosting;

/// <summary>What the family scene's options need before the window opens: the extra authority, the hand recording and the sign-in password.</summary>
internal static class FamilyStartup
{
    // A password line longer than this is not a password (the login accepts at most 72 UTF-8 bytes).
    private const int MaximumPasswordLine = 1024;

    /// <summary>Prepares the options in place; an exit code when something is wrong (the reason printed), else null.</summary>
    public static int? Prepare(DesktopOptions options, TextReader input, bool inputIsTerminal, TextWriter error)
    {
        if (options.TrustAuthorityPath is { } authority && !ProcessTrustedAuthorities.TryTrustFile(authority, out string? why))
        {
            error.WriteLine("bivu: --trust-authority: " + why);
            return ExitCodes.Usage;
        }

        if (options.HandsPath is { } hands)
        {
            if (!HandFrameReplayer.TryOpen(hands, out var replayer, out string? problem))
            {
                error.WriteLine("bivu: --hands: " + problem);
                return ExitCodes.Usage;
            }

            if (replayer.Frames.Count == 0)
            {
                error.WriteLine("bivu: --hands: the recording holds no usable frame: " + hands);
                return ExitCodes.Usage;
            }

            // Unreadable lines only cause a warning, since at least one usable frame is known to
            // exist here.
            if (replayer.Skipped.Count > 0)
            {
                error.WriteLine("bivu: --hands: skipped " + replayer.Skipped.Count + " unreadable line(s) of " + hands + "; the first: line " + replayer.Skipped[0].LineNumber + ", " + replayer.Skipped[0].Reason);
            }

            options.HandRecording = replayer.Frames;
        }

        if (options.SignInUser is { } user)
        {
            // Prompt reads keys from the console and leaves input untouched. A null from ReadLine
            // (line too long) and an empty password are refused alike.
            string? password = inputIsTerminal ? Prompt("Password for " + user + ": ", error) : ReadLine(input);
            if (string.IsNullOrEmpty(password))
            {
                error.WriteLine("bivu: --sign-in needs the password on standard input (one line)");
                return ExitCodes.Usage;
            }

            options.SignInSecret = new FamilySignInSecret(password);
        }

        return null;
    }

    /// <summary>
    /// Reads by character so that input without a line break stops at the limit instead of growing
    /// the buffer. End of input also ends the line. With 1024 characters stored, one more that is
    /// not '\n' gives null, even a '\r'.
    /// </summary>
    private static string? ReadLine(TextReader input)
    {
        var line = new StringBuilder();
        while (true)
        {
            int c = input.Read();
            if (c is -1 or '\n')
            {
                break;
            }

            if (line.Length >= MaximumPasswordLine)
            {
                return null;
            }

            line.Append((char)c);
        }

        // Drops the carriage return of a Windows line ending, so "abc\r\n" gives "abc".
        if (line.Length > 0 && line[^1] == '\r')
        {
            line.Length--;
        }

        return line.ToString();
    }

    // Asked at a terminal: typed without echo.
    private static string? Prompt(string text, TextWriter error)
    {
        error.Write(text);
        // The prompt has no line break, so it is flushed to show before the wait for a key.
        error.Flush();
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                break;
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    typed.Length--;
                }

                continue;
            }

            // Keys without a character, such as arrows, report '\0', which counts as a control
            // character and is ignored. Beyond the limit further characters are dropped, where
            // ReadLine refuses the whole line.
            if (!char.IsControl(key.KeyChar) && typed.Length < MaximumPasswordLine)
            {
                typed.Append(key.KeyChar);
            }
        }

        // The intercepted Enter was not echoed, so the line is ended here.
        error.WriteLine();
        return typed.ToString();
    }
}
