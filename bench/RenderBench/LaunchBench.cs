using Raylib_cs;

namespace Hushwick.RenderBench;

/// <summary>
/// Window launch to the first frame on screen: the game against a bare raylib program that opens the same window
/// (size, flags) and shows one cleared frame, started alternately in one run so that both see the same machine.
/// </summary>
internal static class LaunchBench
{
    public const string Marker = "first frame shown";

    /// <summary>The bare program: this executable started with <c>--bare-window W H</c>.</summary>
    public static int Bare(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Hushwick");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 26, 32, 255));
        Raylib.EndDrawing();
        Console.WriteLine(Marker);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Launch with a fresh save until the first stage takes a tap: the script clicks where the start tap goes, every
    /// frame or so, from the moment the stage is the active scene; the time is that of the trace's first tap on it.
    /// </summary>
    private static void TapReady(string game, int width, int height, int runs)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"hushwick-tap-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            // Replays tap at (540, 600) of the 1080x1920 phone screen; the window shows that screen scaled.
            float scale = MathF.Min(width / 1080f, height / 1920f);
            string at = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(540 * scale)} {(int)(600 * scale)}");
            var script = new System.Text.StringBuilder("until scene 2 30\n");
            for (int i = 0; i < 240; i++) script.Append("click ").Append(at).Append("\nwait 0.02\n");
            script.Append("quit\n");
            string path = Path.Combine(dir, "taps.txt");
            File.WriteAllText(path, script.ToString());
            var ms = new double[runs];
            for (int r = 0; r < runs; r++)
            {
                string data = Path.Combine(dir, "data" + r);
                ms[r] = GameProcess.TimeToLine(game, ["--script", path, "--trace", "--no-audio", "--window", $"{width}x{height}", "--data-dir", data], StartTap, out int code, out string output);
                if (double.IsNaN(ms[r])) throw new InvalidOperationException($"the first stage took no tap (exit {code}):\n{output}");
            }
            Console.WriteLine($"  {"launch until the first stage takes a tap",-44} {GameProcess.F(Stats.Median(ms, runs)),9} ms median of {runs} fresh saves, min {GameProcess.F(ms.Min())}, max {GameProcess.F(ms.Max())}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Work before the swap of every splash frame in fresh launches, from the second drawn frame until the lobby shows;
    /// the first frame (the window's and the driver's set-up among it) and the lobby's first frame (the scene change)
    /// are reported apart.
    /// </summary>
    private static void SplashFrames(string game, int width, int height, int launches)
    {
        const double Target = 8;
        string dir = Path.Combine(Path.GetTempPath(), $"hushwick-splash-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            var worst = new double[launches];
            var first = new double[launches];
            var lobby = new double[launches];
            var worstAt = new int[launches];
            int over = 0, frames = 0;
            for (int r = 0; r < launches; r++)
            {
                string times = Path.Combine(dir, $"frames{r}.txt");
                GameProcess.TimeToLine(game, ["--frames", "90", "--no-audio", "--window", $"{width}x{height}", "--data-dir", Path.Combine(dir, "data" + r), "--frame-times", times], "\u0000", out int code, out string output);
                if (!File.Exists(times)) throw new InvalidOperationException($"the game wrote no frame times (exit {code}):\n{output}");
                int frame = 1;
                foreach (string line in File.ReadLines(times))
                {
                    var p = line.Split(' ');
                    if (line.StartsWith("# first frame:", StringComparison.Ordinal))
                    {
                        first[r] = double.Parse(p[Array.IndexOf(p, "work_ms") + 1], System.Globalization.CultureInfo.InvariantCulture);
                        continue;
                    }
                    if (line.StartsWith('#')) continue;
                    frame++;
                    double work = double.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture);
                    if (p[0] != "0")
                    {
                        lobby[r] = work;
                        break;
                    }
                    frames++;
                    if (work > Target) over++;
                    if (work > worst[r]) (worst[r], worstAt[r]) = (work, frame);
                }
            }
            Console.WriteLine($"  {"splash frames' work before the swap",-44} {launches} fresh launches, {frames} frames from the second drawn one to the lobby, target <= {Target:0} ms");
            Console.WriteLine($"  {"  worst frame of each launch",-44} {string.Join(", ", worst.Select((w, i) => $"{GameProcess.F(w)} (frame {worstAt[i]})"))} ms");
            Console.WriteLine($"  {"  worst of all, frames over the target",-44} {GameProcess.F(worst.Max()),9} ms, {over} over");
            Console.WriteLine($"  {"  first frame (set-up), apart",-44} {GameProcess.F(Stats.Median(first, launches)),9} ms median, max {GameProcess.F(first.Max())}");
            Console.WriteLine($"  {"  the lobby's first frame, apart",-44} {GameProcess.F(Stats.Median(lobby, launches)),9} ms median, max {GameProcess.F(lobby.Max())}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The trace line of a tap the first stage's start panel took.</summary>
    private const string StartTap = "\"target\":\"StartPanel\"";

    public static void Run(int width, int height, int pairs)
    {
        string game = GameProcess.Executable();
        string bare = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this executable");
        string data = Path.Combine(Path.GetTempPath(), $"hushwick-launch-bench-{Environment.ProcessId}");
        string[] gameArgs = ["--frames", "1", "--no-audio", "--window", $"{width}x{height}", "--data-dir", data];
        string[] bareArgs = ["--bare-window", width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        try
        {
            // One launch each first, so that both start from a warm file cache and the game from an existing save.
            GameProcess.TimeToLine(game, gameArgs, Marker, out _, out _);
            GameProcess.TimeToLine(bare, bareArgs, Marker, out _, out _);
            var g = new double[pairs];
            var b = new double[pairs];
            for (int i = 0; i < pairs; i++)
            {
                g[i] = GameProcess.TimeToLine(game, gameArgs, Marker, out int gc, out string gout);
                if (double.IsNaN(g[i])) throw new InvalidOperationException($"the game showed no frame (exit {gc}):\n{gout}");
                b[i] = GameProcess.TimeToLine(bare, bareArgs, Marker, out int bc, out string bout);
                if (double.IsNaN(b[i])) throw new InvalidOperationException($"the bare program showed no frame (exit {bc}):\n{bout}");
            }
            double gm = Stats.Median(g, pairs), bm = Stats.Median(b, pairs);
            Console.WriteLine($"launch to first frame on screen, {width}x{height}, {pairs} launches each, alternated:");
            Console.WriteLine($"  {"game (Hushwick --frames 1)",-44} {GameProcess.F(gm),9} ms median, min {GameProcess.F(g.Min())}, max {GameProcess.F(g.Max())}");
            Console.WriteLine($"  {"bare raylib program, same window",-44} {GameProcess.F(bm),9} ms median, min {GameProcess.F(b.Min())}, max {GameProcess.F(b.Max())}");
            Console.WriteLine($"  {"ratio (medians), target <= 1.2",-44} {gm / bm,9:0.000}");
            SplashFrames(game, width, height, pairs >= 7 ? 10 : 3);
            TapReady(game, width, height, Math.Max(3, pairs / 2));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
