/*
 * Turns the argument strings into an immutable options record, or into a single message for the
 * user. Parse walks the list once; an accepted option replaces the record with a copy that has its
 * properties changed, so when an option is repeated the last value wins. A bad argument is thrown
 * as a FormatException and caught within the same pass, so the first one ends the parse. Rules
 * about combinations run only after the loop, which makes them independent of argument order.
 * AdsWiring reads the finished record to choose the ad settings and to tell automated runs from
 * interactive ones.
 */
using System.Globalization;
using Hushwick.Engine;

namespace Hushwick.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    /// <summary>
    /// Null when not given, which differs from stage 0. Parse lets through 0 up to
    /// DataManager.MaxStageIndex.
    /// </summary>
    public int? Stage { get; init; }

    /// <summary>The stage files to build the game from, in place of the content's (the stage editor plays an edited stage so).</summary>
    public string? StagesDir { get; init; }
    /// <summary>
    /// Null, or one of CommandLine.Languages in lower case, whatever case the user typed.
    /// </summary>
    public string? Lang { get; init; }
    public string? DataDir { get; init; }
    public bool ResetSave { get; init; }
    public bool NoAudio { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Parse sets width and height together, so either both are null or both lie in 160..16384.
    /// </summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>
    /// The default 1 can't be told apart from an explicit "--seed 1"; SeedGiven carries that
    /// difference.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>A window launched without <c>--seed</c> varies its colour presets from launch to launch; scripted and headless runs keep seed 1.</summary>
    public bool SeedGiven { get; init; }
    /// <summary>
    /// At least 1 when given. A non-null value also makes AdsWiring treat the run as automated: ads
    /// close themselves and links aren't opened.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    /// <summary>
    /// Kept as typed; Parse doesn't check that the file exists. Like Frames, a non-null value marks
    /// the run as automated for AdsWiring.
    /// </summary>
    public string? Script { get; init; }
    public bool Trace { get; init; }
    public bool Dev { get; init; }

    /// <summary>Window runs: where to write one line per drawn frame (scene, interval, work), for the render bench.</summary>
    public string? FrameTimes { get; init; }

    /// <summary>Window runs: advance the game 1/60 s per drawn frame, as the headless host does, so a script plays as it does there.</summary>
    public bool FixedStep { get; init; }

    /// <summary>The <c>--ads</c> value: off, on or KEY=VALUE pairs for the ad stand-ins; null keeps the default.</summary>
    public string? Ads { get; init; }
    public string? CheckImage { get; init; }

    /// <summary>
    /// Parse keeps going after this flag, so "--help --bogus" still returns an error rather than
    /// options with Help set.
    /// </summary>
    public bool Help { get; init; }
}

public static class CommandLine
{
    /// <summary>
    /// Parse lower-cases the user's value and then looks for an exact match, so an entry with a
    /// capital letter could never be chosen. Usage spells the same codes out by hand and has to be
    /// kept in step.
    /// </summary>
    public static readonly string[] Languages = ["eng", "kor", "jap", "chi", "tai"];

    /// <summary>
    /// Written by hand, not derived from the switch in Parse: an option, limit or default changed
    /// there must be changed here too.
    /// </summary>
    public const string Usage = """
        usage: hushwick [options]
          --stage N          start directly in stage index N (for authoring)
          --lang L           caption language: eng, kor, jap, chi or tai
          --data-dir DIR     keep the save, settings and logs in DIR
          --reset-save       start from an empty save (the old one is kept as a backup)
          --no-audio         run silent
          --fullscreen       start in borderless fullscreen
          --window WxH       window size in pixels (default 540x960)
          --seed N           seed of the game's random numbers (default: 1 for scripted and headless runs, else new each launch)
          --frames N         run N frames, then exit
          --screenshot PATH  with --frames: save the last frame as a PNG
          --headless         no window: run on the headless host with a virtual screen of the window size
          --realtime         with --headless: pace frames to real time instead of as fast as possible
          --script FILE      drive the pointer from a script (see README)
          --trace            write one JSON event per line on standard output
          --ads MODE         ad stand-ins: off, on, or KEY=VALUE,... with fill, latency, load-fail, show-fail,
                             init-delay, autoclose (default: on in a window, off headless; see README)
          --dev              authoring keys: N next stage, P previous stage, G fail the stage (see README)
          --frame-times FILE in a window: write each drawn frame's scene and duration to FILE
          --fixed-step       in a window: advance the game 1/60 s per drawn frame, as headless runs do
          --check-image PNG  exit 0 if the image shows something, 1 if it is blank or unreadable
          --help             show this text

        exit codes: 0 done, 1 the run failed (a script's until timed out, a screenshot was not saved), 2 bad arguments
        or script, 3 the game could not start (or another one runs on the data folder), 4 progress could not be written; 130 and 143 when Ctrl+C or SIGTERM ended the run
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad argument returns null and a message for the user.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            // Captured by the two local functions below, so their messages name the option even
            // after i has moved on to its value.
            string a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as a missing value:
                // "--data-dir --trace" fails instead of using a folder called --trace. One dash is
                // accepted, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                // Advances the loop's own index, so the loop's i++ then steps past the value
                // instead of reading it as an option.
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                // Text that isn't a number and a number too big for an int both fail TryParse and
                // get the same message as one below min.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{a} expects a whole number of at least {min}, not '{v}'");
                return n;
            }
            try
            {
                // Matching is exact and case-sensitive: "--Stage" and "--stage=3" both end in the
                // unknown option branch.
                switch (a)
                {
                    case "--stage":
                        int stage = Int(0);
                        // Past the last stage the loop maps any index, but the one after it must still be countable.
                        if (stage > Hushwick.Game.DataManager.MaxStageIndex)
                            throw new FormatException($"--stage {stage} is past the last index the game can count on from (at most {Hushwick.Game.DataManager.MaxStageIndex})");
                        o = o with { Stage = stage };
                        break;
                    case "--lang":
                        // The invariant culture matters: under Turkish rules "CHI" would lower to
                        // a dotless i and match nothing.
                        string l = Value().ToLowerInvariant();
                        if (Array.IndexOf(Languages, l) < 0) throw new FormatException($"--lang expects one of {string.Join(", ", Languages)}, not '{l}'");
                        o = o with { Lang = l };
                        break;
                    case "--data-dir":
                        // An empty value would quietly fall back to the real data folder.
                        string dir = Value();
                        if (string.IsNullOrWhiteSpace(dir)) throw new FormatException("--data-dir expects a folder, not an empty text");
                        o = o with { DataDir = dir };
                        break;
                    case "--reset-save": o = o with { ResetSave = true }; break;
                    case "--no-audio": o = o with { NoAudio = true }; break;
                    case "--fullscreen": o = o with { Fullscreen = true }; break;
                    case "--window":
                        string w = Value();
                        var parts = w.Split('x', 'X');
                        // The length test comes first because "540" gives one part and reading
                        // parts[1] would throw an exception the catch below doesn't handle.
                        // "1x2x3" gives three parts and is refused too.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ww)
                            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int wh)
                            || ww < 160 || wh < 160 || ww > 16384 || wh > 16384)
                            throw new FormatException($"--window expects WxH, each 160..16384, not '{w}'");
                        o = o with { WindowWidth = ww, WindowHeight = wh };
                        break;
                    // With int.MinValue as the minimum, no int is refused, negatives included.
                    case "--seed": o = o with { Seed = Int(int.MinValue), SeedGiven = true }; break;
                    case "--frames": o = o with { Frames = Int(1) }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--realtime": o = o with { Realtime = true }; break;
                    case "--script": o = o with { Script = Value() }; break;
                    case "--trace": o = o with { Trace = true }; break;
                    case "--dev": o = o with { Dev = true }; break;
                    case "--ads":
                        string ads = Value();
                        // A trial run whose result is dropped, so a bad value is reported here as
                        // an argument error. The text itself is stored because AdsWiring.Settings
                        // applies it again, on top of the settings file.
                        try { _ = new Hushwick.Services.VendorSettings().With(ads); }
                        catch (FormatException e) { throw new FormatException($"--ads: {e.Message}"); }
                        o = o with { Ads = ads };
                        break;
                    case "--frame-times": o = o with { FrameTimes = Value() }; break;
                    case "--fixed-step": o = o with { FixedStep = true }; break;
                    case "--check-image": o = o with { CheckImage = Value() }; break;
                    case "--help" or "-h": o = o with { Help = true }; break;
                    // These flags never set an option; they are recognised only so that the error
                    // can name the command to use.
                    case "--solve" or "--stage-map" or "--check-stages":
                        throw new FormatException($"{a} is the authoring tool's now: dotnet run --project authoring -- {Moved(a)} (see README)");
                    case "--test-scene":
                        throw new FormatException("--test-scene is the showcase's now: dotnet run --project showcase -- [options] (see README)");
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                // The message echoes the argument: never raw control bytes to the terminal.
                error = Printable.Escape(e.Message);
                return null;
            }
        }
        // Either Frames or Script is enough here; whether the script really ends with quit isn't
        // checked.
        if (o.Screenshot is not null && o.Frames is null && o.Script is null)
        {
            error = "--screenshot needs --frames N (or a script that ends with quit)";
            return null;
        }
        if (o.Screenshot is not null && o.Headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.FrameTimes is not null && o.Headless)
        {
            error = "--frame-times measures drawn frames; it cannot be used with --headless";
            return null;
        }
        if (o.FixedStep && o.Headless)
        {
            error = "--fixed-step is how headless runs always step; it only applies to a window";
            return null;
        }
        if (o.Realtime && !o.Headless)
        {
            error = "--realtime only applies with --headless";
            return null;
        }
        return o;
    }

    /// <summary>
    /// The last arm answers for "--check-stages". A flag added to the calling case without an arm
    /// here would be sent to the check command.
    /// </summary>
    private static string Moved(string flag) => flag switch
    {
        "--solve" => "solve N|all|FILE",
        "--stage-map" => "maps N|all|sheet PATH",
        _ => "check [DIR]",
    };
}
