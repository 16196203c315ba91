/*
 * Carries out a parsed command line: solving stages, drawing maps, checking stage files, or
 * handing over to the editor or the play-test. Run finds the content folder, dispatches on the
 * command and turns file errors into an exit code. Solve and Maps both go through Select, which
 * turns the target into a Selection of loaded stages plus the indices to work on, and both delete
 * the Selection's temporary folder when done. Solve either works through the indices in this
 * process with SolveOne or lets Jobs start child processes that leave their results in JSON files.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>The tool's commands: <c>solve</c>, <c>maps</c> and <c>check</c>, all on the headless host.</summary>
public static class AuthoringCommands
{
    /// <summary>
    /// The null-forgiving operators on Target and MapPath rely on AuthoringOptions.Parse, which
    /// refuses solve, edit and play without a target and maps without both words. The default arm
    /// is the check command, whose target may be null. File and access errors from a command end as
    /// RunFailed with their message; other exceptions pass through.
    /// </summary>
    public static int Run(AuthoringOptions o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        string? content = ContentTextResources.FindContentDir(AppContext.BaseDirectory);
        if (content is null)
        {
            stderr.WriteLine($"authoring: no content folder found in {AppContext.BaseDirectory} or above it");
            return ExitCode.CannotRun;
        }
        try
        {
            return o.Command switch
            {
                AuthoringCommand.Solve => Solve(content, o.Target!, o, stdout, stderr),
                AuthoringCommand.Maps => Maps(content, o.Target!, o.MapPath!, stdout, stderr),
                AuthoringCommand.Edit => Editor.EditorWindow.Run(content, o, stderr),
                AuthoringCommand.Play => Editor.PlayTest.Run(content, o, stderr),
                _ => Check(content, o.Target, stdout),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"authoring: {e.Message}");
            return ExitCode.RunFailed;
        }
    }

    /// <summary>
    /// Checks every stage file in <paramref name="dir"/> (the content's stages when null) and lists each problem;
    /// 1 when there is one. Sight warnings do not fail the check: they mark cells where a wandering player would
    /// not see a threat coming.
    /// </summary>
    private static int Check(string content, string? dir, TextWriter stdout)
    {
        dir ??= Path.Combine(content, "stages");
        var problems = StageCheck.CheckFolder(dir);
        foreach (string p in problems) stdout.WriteLine(ScriptException.Printable(p));
        var warnings = SightCheck.Warnings(content, dir);
        foreach (string w in warnings) stdout.WriteLine(ScriptException.Printable(w));
        if (warnings.Count > 0) stdout.WriteLine($"stages in {dir}: {warnings.Count} sight warning(s)");
        stdout.WriteLine(problems.Count == 0 ? $"stages in {dir}: no problems" : $"stages in {dir}: {problems.Count} problem(s)");
        return problems.Count == 0 ? ExitCode.Ok : ExitCode.RunFailed;
    }

    /// <summary>The stages a target names: a stage index, "all", or a stage file of its own (played as a one-stage build).</summary>
    public sealed record Selection(string StagesDir, List<(string File, StageFile Stage, string? Problem)> Stages, List<int> Indices, string? SingleFile, string? TempDir);

    /// <summary>
    /// Returns null after writing the reason to stderr, which callers turn into BadArguments. When
    /// TempDir is set the caller owns that folder and has to delete it. The cases are tried in
    /// order: a file inside the stages folder, then "all" or a number, then a file from elsewhere.
    /// A target that parses as a whole number is taken as an index, even if a file elsewhere has
    /// that name.
    /// </summary>
    public static Selection? Select(string content, string target, TextWriter stderr, string? folder = null)
    {
        string stagesDir = folder ?? Path.Combine(content, "stages");
        // A file of the game's own stages is played at its place in the build.
        if (File.Exists(target) && Path.GetDirectoryName(Path.GetFullPath(target)) == Path.GetFullPath(stagesDir))
        {
            var all = GameBuild.LoadStages(stagesDir);
            int at = all.FindIndex(s => s.File == Path.GetFileName(target));
            // When the loaded list does not hold the file, control falls through and it is treated
            // like a file from elsewhere.
            if (at >= 0) return new Selection(stagesDir, all, [at], null, null);
        }
        if (target != "all" && !int.TryParse(target, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            if (!File.Exists(target))
            {
                stderr.WriteLine($"authoring: '{target}' is not a stage index, 'all' or a stage file");
                return null;
            }
            // A file of its own is played as the only stage of a build, from a folder of its own.
            var temp = Directory.CreateTempSubdirectory("hushwick-stage");
            File.Copy(target, Path.Combine(temp.FullName, Path.GetFileName(target)));
            var one = GameBuild.LoadStages(temp.FullName);
            // Index 0 refers to the copy in the temporary folder. SingleFile keeps the full path
            // of the user's own file, because a found replay has to be written there and not into
            // the copy, which is deleted afterwards.
            return new Selection(temp.FullName, one, [0], Path.GetFullPath(target), temp.FullName);
        }
        var stages = GameBuild.LoadStages(stagesDir);
        if (target == "all") return new Selection(stagesDir, stages, Enumerable.Range(0, stages.Count).ToList(), null, null);
        int n = int.Parse(target, CultureInfo.InvariantCulture);
        // Indices count from 0: with 12 stages 0 to 11 are accepted, and 12 or -1 ends here.
        if (n < 0 || n >= stages.Count)
        {
            stderr.WriteLine($"authoring: there is no stage index {n} (the stages are 0..{stages.Count - 1})");
            return null;
        }
        return new Selection(stagesDir, stages, [n], null, null);
    }

    private static int Solve(string content, string target, AuthoringOptions o, TextWriter stdout, TextWriter stderr)
    {
        var sel = Select(content, target, stderr, o.Stages);
        if (sel is null) return ExitCode.BadArguments;
        try
        {
            List<SolveResult> results;
            // Child processes pay off only with more than one stage to share out. Otherwise one
            // Solver is built here and reused for the stages in turn.
            if (o.Jobs > 1 && sel.Indices.Count > 1 && sel.SingleFile is null) results = Jobs(sel, o, stderr);
            else
            {
                var solver = new Solver(content, sel.StagesDir);
                results = sel.Indices.Select(i => SolveOne(solver, sel, i, o, stderr)).ToList();
            }
            if (o.SolveResult is { } resultPath)
            {
                // The result file leaves out the replay and the full track and carries a thinned
                // route instead, every fourth track point as an x, y pair: a track of 10 points
                // keeps those at 0, 4 and 8. Whoever needs the replay reads it from the stage
                // file. With a result file no table is printed, but the exit code follows the same
                // rule.
                File.WriteAllText(resultPath, JsonSerializer.Serialize(results.Select(r => r with { Replay = [], Track = [], Route = r.Track.Where((_, i) => i % 4 == 0).Select(p => new[] { p.X, p.Y }).ToList() }).ToList(), ResultJson));
                return results.All(r => r.Ok) ? ExitCode.Ok : ExitCode.RunFailed;
            }
            stdout.Write(Table(results));
            return results.All(r => r.Ok) ? ExitCode.Ok : ExitCode.RunFailed;
        }
        finally
        {
            // Runs on failure too. Nothing of the user's is lost, since SolveOne saves to
            // SingleFile.
            if (sel.TempDir is not null) Directory.Delete(sel.TempDir, true);
        }
    }

    /// <summary>Checks a stage's replay, or solves it (as the options say), and writes a found replay into its file.</summary>
    private static SolveResult SolveOne(Solver solver, Selection sel, int i, AuthoringOptions o, TextWriter stderr)
    {
        var (file, stage, problem) = sel.Stages[i];
        SolveResult r;
        // A stage that did not load cleanly is reported as failed without reaching the solver.
        if (problem is not null) r = new SolveResult { File = file, Index = i, Status = "failed", Problem = problem };
        else
        {
            // With Rewrite the stored replay is not tried at all. Otherwise it is checked first,
            // and a search follows only if it fails and CheckOnly is off.
            r = o.Rewrite ? solver.Solve(i, stage) : solver.Check(i, stage);
            if (!r.Ok && !o.CheckOnly && !o.Rewrite)
            {
                var found = solver.Solve(i, stage);
                // If the search fails as well, the message gives both reasons, but mentions the
                // stored replay only when the stage had one. An empty replay would otherwise be
                // reported as a failing one.
                r = found.Ok ? found : found with { Problem = (stage.Replay.Count > 0 ? $"the stored replay fails ({r.Problem}); " : "") + found.Problem };
            }
            // A replay that merely passed has the status "checked", so its file is left untouched;
            // only a "solved" one is written back.
            if (r.Status == "solved" && !o.CheckOnly)
            {
                string path = sel.SingleFile ?? Path.Combine(sel.StagesDir, file);
                ReplayFile.Save(path, r.Replay);
                stderr.WriteLine($"{file}: wrote a replay of {r.Replay.Count} lines ({r.Attempts} attempt{(r.Attempts == 1 ? "" : "s")})");
            }
        }
        if (!r.Ok) stderr.WriteLine($"{file}: {r.Problem}");
        else if (r.Status == "checked") stderr.WriteLine($"{file}: the replay passes");
        // The comparison is false for NaN, so an unmeasured value prints nothing. Without
        // SightDetail the lines that begin with a digit are dropped; the length test keeps an
        // empty line from being indexed.
        if (r.Unseen > 0f)
            foreach (var line in r.UnseenBy.Where(l => o.SightDetail || l.Length == 0 || !char.IsDigit(l[0])))
                stderr.WriteLine($"{file}: unseen: {line}");
        return r;
    }

    /// <summary>
    /// Results can hold NaN and infinity (see Table), which System.Text.Json refuses to write or
    /// read as numbers by default. The writing child and the reading parent need the same setting.
    /// </summary>
    private static readonly JsonSerializerOptions ResultJson = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Solves the stages <paramref name="o"/>.Jobs at a time, each in a process of this program of its own (the game
    /// keeps one world per process), and gathers their results in stage order; each stage's messages come together.
    /// </summary>
    private static List<SolveResult> Jobs(Selection sel, AuthoringOptions o, TextWriter stderr)
    {
        string exe = Environment.ProcessPath ?? throw new IOException("--jobs: the path of this program is unknown");
        // Run as "dotnet Hushwick.Authoring.dll", the program is the host and the assembly comes first.
        var prefix = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? new[] { typeof(AuthoringCommands).Assembly.Location } : [];
        // Each task fills its own slot k, so the array needs no lock and the results keep the
        // order of the indices whichever child ends first.
        var results = new SolveResult?[sel.Indices.Count];
        var gate = new SemaphoreSlim(o.Jobs);
        var lockOut = new Lock();
        var tasks = sel.Indices.Select((index, k) => Task.Run(async () =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            // The parent's process id and the stage index keep the names apart between children
            // and between parents running at the same time.
            string resultFile = Path.Combine(Path.GetTempPath(), $"hushwick-solve-{Environment.ProcessId}-{index}.json");
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in prefix) psi.ArgumentList.Add(a);
                // The child gets an index and no --jobs, so it solves one stage in its own process
                // and starts no further children. It also saves a found replay into the stage file
                // itself.
                foreach (var a in new[] { "solve", index.ToString(CultureInfo.InvariantCulture), "--solve-result", resultFile }) psi.ArgumentList.Add(a);
                if (o.Rewrite) psi.ArgumentList.Add("--rewrite");
                if (o.CheckOnly) psi.ArgumentList.Add("--check");
                if (o.SightDetail) psi.ArgumentList.Add("--sight-detail");
                if (o.Stages is { } stages) foreach (var a in new[] { "--stages", stages }) psi.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(psi) ?? throw new IOException("--jobs: could not start " + exe);
                // Reading of stderr starts before stdout is awaited. Were the pipes drained one
                // after the other, a child filling the second would block and never exit.
                var err = p.StandardError.ReadToEndAsync();
                await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
                string messages = await err.ConfigureAwait(false);
                lock (lockOut) stderr.Write(messages);
                var file = sel.Stages[index].File;
                results[k] = File.Exists(resultFile)
                    ? JsonSerializer.Deserialize<List<SolveResult>>(File.ReadAllText(resultFile), ResultJson)?.FirstOrDefault()
                    : null;
                // A child that left no result still gets a row, marked as failed with its exit
                // code. This also fills the slot, which the null-forgiving operator on the return
                // relies on.
                results[k] ??= new SolveResult { File = file, Index = index, Title = sel.Stages[index].Stage.Title, Status = "failed", Problem = $"its solver process ended with exit code {p.ExitCode} and no result" };
            }
            finally
            {
                if (File.Exists(resultFile)) File.Delete(resultFile);
                // Released in the finally block, or a failed run would keep its place and the
                // waiting tasks could stall.
                gate.Release();
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return results.Select(r => r!).ToList();
    }

    /// <summary>The stages' figures as a Markdown table, one row per stage.</summary>
    public static string Table(IReadOnlyList<SolveResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| # | stage | replay | clear (s) | cone margin | catch margin | ? | ! | unseen |");
        sb.AppendLine("|---:|---|---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
        {
            string title = string.IsNullOrEmpty(r.Title) ? r.File : $"{r.File} ({r.Title})";
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Index} | {title} | {r.Status} | ");
            if (!r.Ok)
            {
                // The problem takes the fourth column and five empty cells follow, so the row has
                // the nine columns of the header.
                sb.AppendLine(CultureInfo.InvariantCulture, $"{r.Problem} | | | | | |");
                continue;
            }
            sb.AppendLine(CultureInfo.InvariantCulture, $"{r.ClearSeconds:0.0} | {Margin(r.ConeMargin)} | {Margin(r.CatchMargin)} | {r.Questions} | {r.Alerts} | {Unseen(r.Unseen)} |");
        }
        return sb.ToString();

        static string Unseen(float u) => float.IsNaN(u) ? "–" : u.ToString("0.00", CultureInfo.InvariantCulture);
        static string Margin(float m) => float.IsPositiveInfinity(m) ? "–" : m.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private static int Maps(string content, string which, string path, TextWriter stdout, TextWriter stderr)
    {
        // Select does not know "sheet", so it is asked for "all" and the difference is made when
        // the images are saved.
        bool sheet = which == "sheet";
        var sel = Select(content, sheet ? "all" : which, stderr);
        if (sel is null) return ExitCode.BadArguments;
        try
        {
            var solver = new Solver(content, sel.StagesDir);
            var maps = new List<(string Label, MapImage Image)>();
            try
            {
                foreach (int i in sel.Indices)
                {
                    var (file, stage, problem) = sel.Stages[i];
                    // The route comes from playing the stored replay. A stage with a problem or
                    // without a replay is drawn with an empty track.
                    var track = problem is null && stage.Replay.Count > 0 ? solver.Check(i, stage).Track : [];
                    // The label counts from 1, so stage index 0 is marked "1". Cells are half as
                    // large on a sheet as on a single map.
                    maps.Add(((i + 1).ToString(CultureInfo.InvariantCulture), StageMap.Draw(stage, track, sheet ? 12 : 24)));
                }
                if (sheet)
                {
                    using var all = StageMap.Sheet(maps);
                    all.Save(path);
                    stdout.WriteLine($"wrote {path} ({maps.Count} stages)");
                }
                else if (which == "all")
                {
                    Directory.CreateDirectory(path);
                    // maps was filled in the order of sel.Indices, so entry k belongs to the stage
                    // at Indices[k]. A stage file first.json gives first.png.
                    for (int k = 0; k < maps.Count; k++)
                        maps[k].Image.Save(Path.Combine(path, Path.GetFileNameWithoutExtension(sel.Stages[sel.Indices[k]].File) + ".png"));
                    stdout.WriteLine($"wrote {maps.Count} maps into {path}");
                }
                else
                {
                    maps[0].Image.Save(path);
                    stdout.WriteLine($"wrote {path}");
                }
            }
            finally
            {
                // Also frees the images drawn so far when a later stage or a save fails.
                foreach (var m in maps) m.Image.Dispose();
            }
            return ExitCode.Ok;
        }
        finally
        {
            if (sel.TempDir is not null) Directory.Delete(sel.TempDir, true);
        }
    }
}
