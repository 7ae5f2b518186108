using System.CommandLine;
using System.CommandLine.Parsing;

namespace Bivu.Desktop.Cli;

/// <summary>
/// The program's command line: the root command opens the game window, subcommands run the tools. Every command
/// has --help; a bad command line prints "bivu: …" lines and exits with <see cref="ExitCodes.Usage"/>.
/// </summary>
public static class BivuCommandLine
{
    /// <summary>Builds the whole command tree; actions write to the given writers.</summary>
    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var root = PlayCommand.Create(output, error);
        root.Subcommands.Add(LanCommands.Host(output));
        root.Subcommands.Add(LanCommands.Join(output));
        root.Subcommands.Add(LanCommands.SelfTest(output));
        root.Subcommands.Add(FamilyCommand.Create(output, error));
        root.Subcommands.Add(TrackingCommands.Marker(output, error));
        root.Subcommands.Add(TrackingCommands.Track(output, error));
        root.Subcommands.Add(TrackingCommands.Calibrate(output, error));
        return root;
    }

    /// <summary>Parses the arguments against the command tree.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null) =>
        Build(output ?? TextWriter.Null, error ?? TextWriter.Null).Parse(args);

    /// <summary>Parses and runs one command line; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ParseResult result = Build(output, error).Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors)
            {
                error.WriteLine("bivu: " + e.Message);
            }

            error.WriteLine("bivu: see \"" + CommandPath(result) + " --help\" for the options.");
            return ExitCodes.Usage;
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (CommandResult? c = result.CommandResult; c is not null; c = c.Parent as CommandResult)
        {
            names.Add(c.Command is RootCommand ? "bivu" : c.Command.Name);
        }

        names.Reverse();
        return string.Join(' ', names);
    }
}
