/*
 * Checks the authoring tool's command line: which argument lists AuthoringOptions.Parse accepts
 * and what it stores from them. Parse returns either options or an error text, and the tests rely
 * on exactly one of the two being null.
 */
using Hushwick.Authoring;

namespace Hushwick.Tests.Authoring;

public sealed class AuthoringOptionsTests
{
    [Theory]
    [InlineData("solve all --check", true)]
    [InlineData("solve 2 --rewrite --sight-detail --jobs 8", true)]
    [InlineData("maps sheet maps.png", true)]
    [InlineData("check", true)]
    [InlineData("check some/dir", true)]
    [InlineData("help", true)]
    [InlineData("", false)]                       // no command
    [InlineData("solve", false)]                  // no target
    [InlineData("maps 3", false)]                 // the picture's path is missing
    [InlineData("solve 2 --rewrite --check", false)]
    [InlineData("check --jobs 8", false)]         // only with solve
    [InlineData("maps all out --rewrite", false)]
    [InlineData("solve all --jobs 0", false)]
    [InlineData("solve all --bogus", false)]
    [InlineData("draw 3", false)]
    public void ParsesOrNamesTheProblem(string line, bool ok)
    {
        // Splitting an empty string gives one empty argument, so the case with no arguments needs
        // its own empty array.
        var o = AuthoringOptions.Parse(line.Length == 0 ? [] : line.Split(' '), out var error);
        Assert.Equal(ok, o is not null);
        Assert.Equal(ok, error is null);
        // The message has to fit on one terminal line, so line breaks and tabs are ruled out.
        if (!ok) Assert.DoesNotContain(error!, char.IsControl);
    }

    [Fact]
    public void KeepsWhatEachCommandNeeds()
    {
        var solve = AuthoringOptions.Parse("solve 7 --check --jobs 99".Split(' '), out _)!;
        // Too many jobs are cut to 64, whereas 0 is refused outright.
        Assert.Equal((AuthoringCommand.Solve, "7", true, 64), (solve.Command, solve.Target, solve.CheckOnly, solve.Jobs));
        var maps = AuthoringOptions.Parse("maps sheet out.png".Split(' '), out _)!;
        Assert.Equal((AuthoringCommand.Maps, "sheet", "out.png"), (maps.Command, maps.Target, maps.MapPath));
        Assert.Null(AuthoringOptions.Parse(["check"], out _)!.Target);
    }
}
