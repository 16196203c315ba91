using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>
/// The windowed size and position kept between launches in <c>window.json</c> in the data folder. The
/// fullscreen state is not kept: the game starts windowed unless <c>--fullscreen</c> says otherwise.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int MinSize = 160;
    public const int MaxSize = 16384;
    public const int MaxCoordinate = 1 << 20;
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The saved placement, or null when there is none or it makes no sense.</summary>
    public static WindowPlacement? Load(string dataDir) => Load(dataDir, out _);

    /// <summary>The saved placement, or null; <paramref name="problem"/> says why a file that is there was not used.</summary>
    public static WindowPlacement? Load(string dataDir, out string? problem)
    {
        string path = Path.Combine(dataDir, FileName);
        problem = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(BoundedFile.WithoutBom(BoundedFile.ReadAllBytes(path, MaxFileBytes)).ToArray());
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
            {
                problem = $"{path}: the top level is not an object; the window opens at its default size";
                return null;
            }
            var bad = new List<string>();
            int Get(string name)
            {
                if (r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
                bad.Add(name);
                return int.MinValue;
            }
            var p = new WindowPlacement(Get("x"), Get("y"), Get("width"), Get("height"));
            // Far beyond any desktop is not a place: it would only be sent to the window system to clamp.
            if (bad.Count == 0 && p.X is not (> -MaxCoordinate and < MaxCoordinate)) bad.Add("x");
            if (bad.Count == 0 && p.Y is not (> -MaxCoordinate and < MaxCoordinate)) bad.Add("y");
            if (bad.Count == 0 && p.Width is not (>= MinSize and <= MaxSize)) bad.Add("width");
            if (bad.Count == 0 && p.Height is not (>= MinSize and <= MaxSize)) bad.Add("height");
            if (bad.Count == 0) return p;
            problem = $"{path}: {string.Join(", ", bad)} missing or out of range (x and y within ±{MaxCoordinate}, sizes {MinSize}..{MaxSize}); the window opens at its default size";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            problem = $"{path} cannot be read ({e.Message}); the window opens at its default size";
            return null;
        }
    }

    /// <summary>
    /// Writes the file through a temporary one; a failure only loses the placement, so it is reported, not thrown.
    /// On success <paramref name="error"/> may still say what was moved out of the way.
    /// </summary>
    public bool TrySave(string dataDir, out string? error)
    {
        error = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteEndObject();
            }
            string? moved = null;
            Services.AtomicFile.Write(Services.RealFileSystem.Instance, path, buffer.ToArray(), Services.SystemClock.Instance.Now, note => moved = note);
            error = moved;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Whether a window at this placement would have its title bar reachable on one of the monitors (given as
    /// x, y, width, height rectangles): a monitor that was unplugged since must not strand the window off screen.
    /// </summary>
    public bool IsVisibleOn(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        // The top strip of the window, where a title bar would be.
        const int grip = 40;
        foreach (var m in monitors)
        {
            // In long: a placement near int.MaxValue must not wrap round into a monitor.
            long overlapX = Math.Min((long)X + Width, (long)m.x + m.w) - Math.Max(X, m.x);
            bool topInside = Y >= m.y && (long)Y + grip <= (long)m.y + m.h;
            if (overlapX >= grip && topInside) return true;
        }
        return false;
    }
}
