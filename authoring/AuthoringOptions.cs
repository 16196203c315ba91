using System.Globalization;
using Hushwick.Desktop.Host;

namespace Hushwick.Authoring;

/// <summary>The tool's commands.</summary>
public enum AuthoringCommand { Help, Solve, Maps, Check, Edit, Play }

/// <summary>What the authoring tool's command line asked for.</summary>
public sealed record AuthoringOptions
{
    public AuthoringCommand Command { get; init; }

    /// <summary><c>solve</c>: a stage index, "all" or a stage file; <c>maps</c>: a stage index, "all" or "sheet"; <c>check</c>: the folder, or null for the content's stages.</summary>
    public string? Target { get; init; }

    /// <summary><c>maps</c>: the PNG to write, or the folder for "all".</summary>
    public string? MapPath { get; init; }

    /// <summary>With <c>solve</c>: <c>--rewrite</c> and <c>--check</c> say what it may write.</summary>
    public bool Rewrite { get; init; }
    public bool CheckOnly { get; init; }

    /// <summary>With <c>solve</c>: also list each moment a threat within reach went unseen.</summary>
    public bool SightDetail { get; init; }

    /// <summary>With <c>solve</c>: stages solved at once, each in a process of its own.</summary>
    public int Jobs { get; init; } = 1;

    /// <summary>Where a <c>solve</c> run started by <c>--jobs</c> leaves its result for the one that started it.</summary>
    public string? SolveResult { get; init; }

    /// <summary>With <c>solve</c> and <c>play</c>: the stage files of this folder in place of the content's.</summary>
    public string? Stages { get; init; }

    /// <summary>With <c>play</c>: where the play-test writes the finger's run as a replay script.</summary>
    public string? Record { get; init; }

    /// <summary>With <c>edit</c>: where F12 saves the window's screenshots (the current folder by default).</summary>
    public string? Shots { get; init; }

    /// <summary>With <c>play</c> (and <c>edit</c>, for its play-tests): the game's own options, given after <c>--</c> (such as <c>--script</c>, <c>--frames</c>, <c>--screenshot</c>).</summary>
    public IReadOnlyList<string> GameArgs { get; init; } = [];

    public const string Usage = """
        usage: dotnet run --project authoring -- COMMAND [options]
          solve N|all|FILE   play each stage's replay and rate it; search for a route where the replay is
                             missing or fails, and write the found replay into the stage file
            --rewrite        search anew and write the found replay even where the old one passes
            --check          only play and rate the replays, write nothing
            --sight-detail   list every moment a threat within reach went unseen
            --jobs N         solve N stages at once, each in a process of its own
          maps N|all|sheet PATH
                             draw a top-down map of stage index N (PNG), of every stage into the folder PATH,
                             or a contact sheet of every stage as one PNG
          check [DIR]        check every stage file (content/stages, or DIR) and list each problem, with the
                             sight warnings; exit 1 if there is a problem
          edit N|FILE        the stage editor, in a window: stage index N or a stage file (a new one if
                             it is not there yet); F1 in the window lists its keys
            --shots DIR      where F12 in the editor saves screenshots (default: the current folder)
            -- OPTIONS       the game's options for its play-tests (such as --script FILE to play one)
            --stages DIR     (solve, and the editor's play-tests) the stage files of DIR in place of the content's
          help               show this text

        exit codes: 0 done, 1 a replay or a check failed (or a file could not be written), 2 bad arguments,
        3 no content folder found
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad argument returns null and a message for the user.</summary>
    public static AuthoringOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        if (args.Count == 0)
        {
            error = "a command is needed: solve, maps or check";
            return null;
        }
        int i = 1;
        bool More() => i < args.Count && !args[i].StartsWith("--", StringComparison.Ordinal);
        try
        {
            string Word(string what)
            {
                if (!More()) throw new FormatException($"{args[0]} needs {what}");
                return args[i++];
            }
            var o = args[0] switch
            {
                "solve" => new AuthoringOptions { Command = AuthoringCommand.Solve, Target = Word("a stage index, 'all' or a stage file") },
                "maps" => new AuthoringOptions { Command = AuthoringCommand.Maps, Target = Word("a stage index, 'all' or 'sheet'"), MapPath = Word("the PNG (or folder) to write") },
                "check" => new AuthoringOptions { Command = AuthoringCommand.Check, Target = More() ? args[i++] : null },
                "edit" or "--edit" => new AuthoringOptions { Command = AuthoringCommand.Edit, Target = Word("a stage index or a stage file") },
                // The editor's play-test, in a process of its own: the real game in a window, the finger recorded.
                "play" => new AuthoringOptions { Command = AuthoringCommand.Play, Target = Word("a stage index") },
                "help" or "--help" or "-h" => new AuthoringOptions { Command = AuthoringCommand.Help },
                _ => throw new FormatException($"unknown command '{args[0]}' (solve, maps, check or help)"),
            };
            for (; i < args.Count; i++)
            {
                string a = args[i];
                if (a == "--" && o.Command is AuthoringCommand.Play or AuthoringCommand.Edit)
                {
                    o = o with { GameArgs = args.Skip(i + 1).ToList() };
                    break;
                }
                string Value()
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new FormatException($"{a} needs a value");
                    return args[++i];
                }
                o = a switch
                {
                    "--rewrite" => o with { Rewrite = true },
                    "--check" => o with { CheckOnly = true },
                    "--sight-detail" => o with { SightDetail = true },
                    "--jobs" => o with { Jobs = Math.Min(ParseJobs(Value()), 64) },
                    "--solve-result" => o with { SolveResult = Value() },
                    "--stages" => o with { Stages = Value() },
                    "--record" => o with { Record = Value() },
                    "--shots" => o with { Shots = Value() },
                    "--help" or "-h" => o with { Command = AuthoringCommand.Help },
                    _ => throw new FormatException($"unknown option '{a}'"),
                };
            }
            if (o.Command != AuthoringCommand.Solve && o.Command != AuthoringCommand.Help
                && (o.Rewrite || o.CheckOnly || o.SightDetail || o.Jobs > 1 || o.SolveResult is not null))
                throw new FormatException("--rewrite, --check, --sight-detail and --jobs only apply to solve");
            if (o.Rewrite && o.CheckOnly) throw new FormatException("--rewrite and --check cannot be used together");
            return o;
        }
        catch (FormatException e)
        {
            // The message echoes the argument: never raw control bytes to the terminal.
            error = Hushwick.Engine.Printable.Escape(e.Message);
            return null;
        }

        static int ParseJobs(string v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? n : throw new FormatException($"--jobs expects a whole number of at least 1, not '{v}'");
    }
}

internal static class Program
{
    private static int Main(string[] args)
    {
        var o = AuthoringOptions.Parse(args, out string? error);
        if (o is null)
        {
            Console.Error.WriteLine($"authoring: {error}");
            Console.Error.WriteLine(AuthoringOptions.Usage);
            return ExitCode.BadArguments;
        }
        if (o.Command == AuthoringCommand.Help)
        {
            Console.Out.WriteLine(AuthoringOptions.Usage);
            return ExitCode.Ok;
        }
        return AuthoringCommands.Run(o, Console.Out, Console.Error);
    }
}
