/*
 * Finds the built game next to this bench and runs a program to its end, collecting its output and
 * timing when a marker line appears. Output arrives through event handlers on other threads while
 * the caller waits, so the text is shared under a lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hushwick.RenderBench;

/// <summary>The built game executable, run as a player would start it, in the bench's display.</summary>
internal static class GameProcess
{
    /// <summary>The desktop build of the same configuration as this bench (both are built by <c>dotnet run</c>).</summary>
    public static string Executable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/RenderBench/bin/<Configuration>/<tfm>
        string tfm = dir.Name, config = dir.Parent!.Name;
        // From root/bench/RenderBench/bin/Release/tfm, five parents lead through Release, bin,
        // RenderBench and bench to root.
        string root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string exe = Path.Combine(root, "desktop", "bin", config, tfm, OperatingSystem.IsWindows() ? "Hushwick.exe" : "Hushwick");
        if (!File.Exists(exe)) throw new FileNotFoundException($"the game is not built at {exe}");
        return exe;
    }

    /// <summary>Starts <paramref name="exe"/>; returns the milliseconds until it printed a line containing <paramref name="marker"/>.</summary>
    public static double TimeToLine(string exe, IEnumerable<string> args, string marker, out int exitCode, out string output)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var seen = new ManualResetEventSlim();
        long shown = 0;
        var text = new StringBuilder();
        long start = Stopwatch.GetTimestamp();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Only the first match counts. The time is stored before the event is set, so a set
            // event means that shown is filled in.
            if (!seen.IsSet && e.Data.Contains(marker, StringComparison.Ordinal))
            {
                shown = Stopwatch.GetTimestamp();
                seen.Set();
            }
            lock (text) text.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(entireProcessTree: true);
        // The wait without a timeout also waits for the redirected streams to end, so the text is
        // complete before it is read below.
        p.WaitForExit();
        exitCode = p.ExitCode;
        lock (text) output = text.ToString();
        // NaN tells the caller that the marker never came, even if the process exited normally.
        return seen.IsSet ? (shown - start) * 1000.0 / Stopwatch.Frequency : double.NaN;
    }

    public static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
