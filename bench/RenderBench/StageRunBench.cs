using System.Globalization;
using System.Text;
using Hushwick.Game.Scenes;
using Hushwick.Showcase;

namespace Hushwick.RenderBench;

/// <summary>
/// Frame times as the player sees them: the game launched in a window with a fresh save plays the first stages'
/// replays back to back (launch, splash, lobby, stage 1, goal, stage 2 …), paced at 60 fps as a player's run is,
/// and reports the distribution of the time between frames on screen. A frame over twice the median is a
/// visible hitch.
/// </summary>
internal static class StageRunBench
{
    /// <summary>Plays <paramref name="stages"/> replays back to back from stage number <paramref name="first"/> (campaign numbers).</summary>
    public static void Run(int width, int height, int stages, int first = 1)
    {
        string content = ShowcaseWorld.ContentDir();
        var files = GameBuild.LoadStages(Path.Combine(content, "stages"));
        int from = Math.Clamp(first - 1, 0, files.Count - 1);
        stages = Math.Min(stages, files.Count - from);
        string dir = Path.Combine(Path.GetTempPath(), $"hushwick-stage-run-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            // Replays are written for the 1080-wide headless screen; the window sees the same phone screen scaled.
            float scale = MathF.Min(width / 1080f, height / 1920f);
            var script = new StringBuilder();
            for (int s = from; s < from + stages; s++)
                foreach (string line in files[s].Stage.Replay) script.AppendLine(Scaled(line, scale));
            script.AppendLine("wait 1");
            script.AppendLine("quit");
            string scriptPath = Path.Combine(dir, "run.txt"), times = Path.Combine(dir, "frames.txt");
            File.WriteAllText(scriptPath, script.ToString());

            string[] args = ["--script", scriptPath, "--fixed-step", "--no-audio", "--window", $"{width}x{height}", "--data-dir", Path.Combine(dir, "data"), "--frame-times", times,
                .. (from > 0 ? (string[])["--stage", from.ToString(CultureInfo.InvariantCulture)] : [])];
            GameProcess.TimeToLine(GameProcess.Executable(), args, "\u0000", out int exit, out string output);
            if (!File.Exists(times))
            {
                Console.WriteLine($"stage run: the game ended with exit code {exit}; no figures\n{output}");
                return;
            }
            // Replays are timed for the headless host; in a window one can miss its goal. The frames up to there still count.
            if (exit != 0)
                Console.WriteLine($"stage run: the run stopped early (exit code {exit}): {output.Split('\n').LastOrDefault(l => l.Contains("script failed", StringComparison.Ordinal))?.Trim()}");
            Report(File.ReadAllLines(times), stages, from + 1);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Scaled(string line, float scale)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return line;
        int coords = w[0] switch { "press" or "move" or "tap" => 2, "drag" => 4, _ => 0 };
        for (int i = 1; i <= coords && i < w.Length; i++)
            w[i] = (float.Parse(w[i], CultureInfo.InvariantCulture) * scale).ToString("0.##", CultureInfo.InvariantCulture);
        return string.Join(' ', w);
    }

    private static void Report(string[] lines, int stages, int first)
    {
        var scenes = new List<int>();
        var interval = new List<double>();
        var work = new List<double>();
        var split = new List<string>();
        var steps = new List<double>();
        foreach (string l in lines)
        {
            if (l.StartsWith('#')) continue;
            var p = l.Split(' ');
            scenes.Add(int.Parse(p[0], CultureInfo.InvariantCulture));
            interval.Add(double.Parse(p[1], CultureInfo.InvariantCulture));
            work.Add(double.Parse(p[2], CultureInfo.InvariantCulture));
            split.Add(p.Length >= 6 ? $", step {p[3]}, draw {p[4]}{(p[5] == "0" ? "" : $", {p[5]} collection(s)")}" : "");
            if (p.Length >= 6) steps.Add(double.Parse(p[3], CultureInfo.InvariantCulture));
        }
        int n = interval.Count;
        var sorted = interval.ToArray();
        Array.Sort(sorted);
        double median = Stats.Median(sorted, n);
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        int over = interval.Count(v => v > 2 * median);
        int changes = 0;
        for (int i = 1; i < n; i++) if (scenes[i] != scenes[i - 1]) changes++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage run in a window: {stages} stage replays from stage {first}, {changes} scene changes, {n} frames, paced at 60 fps"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  time between frames on screen: median {median:0.00} ms, p99 {p99:0.00} ms, max {sorted[n - 1]:0.00} ms, {over} over 2x median"));
        var workSorted = work.ToArray();
        Array.Sort(workSorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  work before the swap: median {Stats.Median(workSorted, n):0.00} ms, p99 {workSorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]:0.00} ms, max {workSorted[n - 1]:0.00} ms"));
        if (steps.Count > 0)
        {
            var st = steps.ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of it the game's step: median {Stats.Median(st, st.Length):0.000} ms, p99 {Stats.Percentile(st, st.Length, 0.99):0.000} ms"));
        }
        // The worst frames, with the scene they belong to and whether a scene had just changed.
        var worst = Enumerable.Range(0, n).OrderByDescending(i => interval[i]).Take(8).OrderBy(i => i);
        foreach (int i in worst)
        {
            bool change = i > 0 && scenes[i] != scenes[i - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    frame {i + 1,5}: {interval[i],8:0.00} ms (work {work[i]:0.00}{split[i]}) in scene {scenes[i]}{(change ? ", first frame of the scene" : "")}"));
        }
    }
}
