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
            Console.WriteLine($"  {"ratio (medians), target <= 1.3",-44} {gm / bm,9:0.000}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
