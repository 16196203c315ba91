/*
 * Times whole launches of the headless game and divides the game time each covered by its wall
 * time. Run ranks the stages with ScriptSeconds, writes one replay at a time to a single script
 * file, starts the game on it through GameProcess and reads the covered time from the trace with
 * GameSeconds. A first pass launches a sample of stages once each, and a second repeats the
 * longest replay for a median.
 */
using System.Globalization;
using System.Text.Json;
using Hushwick.Game.Scenes;
using Hushwick.Showcase;

namespace Hushwick.RenderBench;

/// <summary>
/// Stage replays on the headless host, each timed from process start to exit, against the game time it covers:
/// how many times faster than real time a replay check runs, start-up included. Every stage once (the median and
/// the range are what a replay check of the campaign sees), then the longest replay a few times.
/// </summary>
internal static class HeadlessReplayBench
{
    /// <summary>
    /// Both arguments must be at least 1: every is the stride of the first pass, so 8 takes indices
    /// 0, 8, 16 and on. A game exit code other than 0 throws and ends the bench.
    /// </summary>
    public static void Run(int runs, int every)
    {
        string content = ShowcaseWorld.ContentDir();
        var files = GameBuild.LoadStages(Path.Combine(content, "stages"));
        // The longest replay by its waits and holds.
        int pick = 0;
        double longest = 0;
        for (int i = 0; i < files.Count; i++)
        {
            double secs = files[i].Stage.Replay.Sum(ScriptSeconds);
            // Strictly greater, so the first of equally long replays wins, and pick stays 0 when
            // no script has timed words.
            if (secs > longest) { longest = secs; pick = i; }
        }
        string dir = Path.Combine(Path.GetTempPath(), $"hushwick-replay-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "replay.txt");
            // The script path is the same for each stage, so the file must be rewritten before a
            // launch with another stage number.
            string[] Args(int stage) => ["--headless", "--window", "1080x1920", "--stage", stage.ToString(CultureInfo.InvariantCulture), "--script", script, "--trace", "--data-dir", Path.Combine(dir, "data"), "--reset-save"];

            var speeds = new List<(double Speed, string File)>();
            for (int i = 0; i < files.Count; i += every)
            {
                // A stage without a replay yet has nothing to time.
                if (files[i].Stage.Replay.Count == 0) continue;
                File.WriteAllLines(script, files[i].Stage.Replay);
                var t = System.Diagnostics.Stopwatch.GetTimestamp();
                // The returned time is dropped; the stopwatch around the call covers process start
                // as well, and the output is needed for the game time.
                GameProcess.TimeToLine(GameProcess.Executable(), Args(i), "\u0000", out int code, out string text);
                double secs = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalSeconds;
                if (code != 0) throw new InvalidOperationException($"the replay of {files[i].File} failed (exit {code}):\n{text}");
                speeds.Add((GameSeconds(text) / secs, files[i].File));
            }
            // Tuples compare by Speed first, so the ends are the slowest and the fastest; Count /
            // 2 takes the upper middle of an even count, index 2 of 4.
            speeds.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless replays from process start, {speeds.Count} stages one run each: median {speeds[speeds.Count / 2].Speed:0} x real time, slowest {speeds[0].Speed:0} x ({speeds[0].File}), fastest {speeds[^1].Speed:0} x ({speeds[^1].File})"));

            File.WriteAllLines(script, files[pick].Stage.Replay);
            string[] args = Args(pick);
            var wall = new double[runs];
            double game = 0;
            for (int r = 0; r < runs; r++)
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                GameProcess.TimeToLine(GameProcess.Executable(), args, "\u0000", out int exit, out string output);
                wall[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
                if (exit != 0) throw new InvalidOperationException($"the replay of {files[pick].File} failed (exit {exit}):\n{output}");
                game = GameSeconds(output);
            }
            double med = Stats.Median(wall, runs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless replay of the longest, {files[pick].File}, from process start: {game:0.0} s of game in {med * 1000:0} ms (median of {runs}), {game / med:0} x real time"));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Estimates a script line's duration, used only to rank replays: "wait 1.5" gives 1.5, a drag
    /// gives its sixth word, and other or too short lines give 0.
    /// </summary>
    private static double ScriptSeconds(string line)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return 0;
        return w[0] switch
        {
            "wait" or "hold" when w.Length > 1 => double.Parse(w[1], CultureInfo.InvariantCulture),
            "drag" when w.Length > 5 => double.Parse(w[5], CultureInfo.InvariantCulture),
            _ => 0,
        };
    }

    /// <summary>The unscaled time of the trace's closing state line.</summary>
    private static double GameSeconds(string output)
    {
        // Later state lines overwrite earlier ones, so the last one counts; a trace without any
        // gives 0.
        double t = 0;
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith('{') || !line.Contains("\"state\"", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(line);
            t = doc.RootElement.GetProperty("t").GetDouble();
        }
        return t;
    }
}
