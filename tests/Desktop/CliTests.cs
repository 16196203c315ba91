/*
 * Tests the command line parser and the replay scripts that play pointer input. CommandLine.Parse
 * gives back either options or an error text, and the cases check which of the two comes out and
 * how the error reads. ReplayScript.Parse turns text into a script, which ScriptRunner plays
 * against an IScriptTarget, one BeforeFrame call per frame. The tests own the clock: they call
 * BeforeFrame first and then move the target's time on by 0.02 s.
 */
using Hushwick.Desktop.Cli;

namespace Hushwick.Tests.Desktop;

public sealed class CliTests
{
    [Theory]
    [InlineData("--stage 3 --lang kor --seed 9", true)]
    [InlineData("--window 1280x720 --frames 5 --screenshot a.png", true)]
    [InlineData("--headless --realtime", true)]
    [InlineData("--stage", false)]              // value missing
    [InlineData("--stage -1", false)]
    [InlineData("--stage 2147483646", true)]    // past the last stage the loop maps it
    [InlineData("--stage 2147483647", false)]   // the stage after it could not be counted
    [InlineData("--lang fr", false)]
    [InlineData("--window 12x7000", false)]
    [InlineData("--screenshot a.png", false)]   // needs frames
    [InlineData("--realtime", false)]
    [InlineData("--bogus", false)]
    [InlineData("--data-dir ", false)]          // an empty folder name would mean the real data folder
    [InlineData("--solve all --check", false)]  // the authoring tool's now
    [InlineData("--check-stages", false)]
    [InlineData("--ads off", true)]
    [InlineData("--ads fill=0,latency=3,autoclose=1", true)]
    [InlineData("--ads fill=2", false)]
    [InlineData("--ads sometimes", false)]
    public void ParsesOrNamesTheProblem(string line, bool ok)
    {
        // Split keeps empty pieces here, so the trailing space in "--data-dir " reaches the parser
        // as an empty folder name.
        var o = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Equal(ok, o is not null);
        Assert.Equal(ok, error is null);
    }

    [Theory]
    [InlineData("--lang|x\u001b]0;pwn\u0007", "'x\\x1B]0;pwn\\x07'")]
    [InlineData("--ads|latency=1e308", "latency: 1e308 is out of range (0..600 seconds)")]
    [InlineData("--ads|fill=1e999", "fill: 1e999 is out of range (0..1)")]
    [InlineData("--ads|fill=NaN", "'NaN' is not a number")]
    [InlineData("--stage-map|sheet|maps.png", "dotnet run --project authoring -- maps")]
    [InlineData("--test-scene", "dotnet run --project showcase")]
    public void TheProblemIsSaidPlainlyWithoutControlBytes(string args, string said)
    {
        Assert.Null(CommandLine.Parse(args.Split('|'), out var error));
        Assert.Contains(said, error, StringComparison.Ordinal);
        // The escape character in the first case must come out as the plain text \x1B, since a
        // terminal would act on the raw one.
        Assert.DoesNotContain(error!, char.IsControl);
    }

    /// <summary>
    /// Takes the place of the game and logs each pointer call with the time the test has set, so
    /// order and moment can be read back.
    /// </summary>
    private sealed class Target : IScriptTarget
    {
        public double UnscaledTime { get; set; }
        public int ActiveSceneIndex { get; set; }
        public List<string> Log { get; } = new();
        public void PointerDown(float x, float y) => Log.Add($"{UnscaledTime:0.00} down {x:0} {y:0}");
        public void PointerMove(float x, float y) => Log.Add($"{UnscaledTime:0.00} move {x:0} {y:0}");
        public void PointerUp() => Log.Add($"{UnscaledTime:0.00} up");
    }

    [Fact]
    public void RunnerPlaysCommandsFrameByFrame()
    {
        var script = ReplayScript.Parse("""
            # comment
            tap 10 20
            wait 0.5   # trailing comment
            drag 0 0 100 0 1
            release
            until scene 2 3
            quit
            """);
        var runner = new ScriptRunner(script);
        var t = new Target();
        for (int f = 0; f < 400 && !runner.Finished; f++)
        {
            // Frame 200 comes at about 4 s. Tap, wait and drag take about 1.5 s, so the scene
            // changes while "until" is still within its 3 s limit.
            if (f == 200) t.ActiveSceneIndex = 2;
            runner.BeforeFrame(t);
            t.UnscaledTime += 0.02;
        }
        Assert.True(runner.QuitRequested);
        Assert.Null(runner.Failure);
        Assert.Equal("0.00 down 10 20", t.Log[0]);
        Assert.Equal("0.02 up", t.Log[1]);
        Assert.StartsWith("0.5", t.Log[2].Split(' ')[0][..3]);   // press of the drag after the wait
        Assert.Contains(t.Log, l => l.EndsWith("move 50 0", StringComparison.Ordinal));
        Assert.Contains(t.Log, l => l.EndsWith("move 100 0", StringComparison.Ordinal));
        Assert.EndsWith("up", t.Log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void UntilSceneTimesOut()
    {
        var runner = new ScriptRunner(ReplayScript.Parse("until scene 4 1"));
        var t = new Target();
        // The scene index stays 0, so the 1 s limit runs out. 100 frames make 2 s, which leaves
        // the runner time to fail before the loop gives up.
        for (int f = 0; f < 100 && !runner.Finished; f++) { runner.BeforeFrame(t); t.UnscaledTime += 0.02; }
        Assert.NotNull(runner.Failure);
    }

    [Theory]
    [InlineData("jump 1 2", 1)]
    [InlineData("tap 1\n", 1)]
    [InlineData("wait 1\nwait -2", 2)]
    [InlineData("\n\nuntil level 1 2", 3)]
    [InlineData("press a b", 1)]
    public void BadLineIsNamed(string text, int line)
    {
        var e = Assert.Throws<ScriptException>(() => ReplayScript.Parse(text));
        Assert.Equal(line, e.Line);
    }
}
