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
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(BoundedFile.WithoutBom(BoundedFile.ReadAllBytes(path, MaxFileBytes)).ToArray());
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            int Get(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : int.MinValue;
            var p = new WindowPlacement(Get("x"), Get("y"), Get("width"), Get("height"));
            // Far beyond any desktop is not a place: it would only be sent to the window system to clamp.
            bool ok = p.X is > -MaxCoordinate and < MaxCoordinate && p.Y is > -MaxCoordinate and < MaxCoordinate
                && p.Width is >= MinSize and <= MaxSize && p.Height is >= MinSize and <= MaxSize;
            return ok ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Writes the file through a temporary one; a failure only loses the placement, so it is reported, not thrown.</summary>
    public bool TrySave(string dataDir, out string? error)
    {
        error = null;
        string path = Path.Combine(dataDir, FileName);
        string tmp = path + ".tmp";
        try
        {
            using (var s = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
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
