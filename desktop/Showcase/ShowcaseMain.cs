/*
 * Runs the test scene in a window, from command-line arguments to exit code. Run parses the
 * arguments into ShowcaseOptions, opens the window, builds the world and renderer, then steps and
 * draws one frame per loop until the window closes or the requested frame count is reached. On
 * that last frame Screenshot can read the picture back and hand it to Png. The window must exist
 * before the renderer loads and outlive its disposal, because both work on the window's graphics
 * context.
 */
using System.Diagnostics;
using System.Globalization;
using Hushwick.Desktop.Rendering;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Desktop.Showcase;

/// <summary>What a showcase run was asked for.</summary>
public sealed record ShowcaseOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Lang { get; init; } = "eng";
    /// <summary>
    /// Null runs until the window is closed.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Saved on the last frame counted by Frames, so it has an effect only together with that.
    /// </summary>
    public string? Screenshot { get; init; }
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Works as a switch: any value above 0 asks for 4x. Parse has no option for this, VSync or
    /// Hidden; code that builds the record sets them.
    /// </summary>
    public int Msaa { get; init; } = 4;
    public string? ContentDir { get; init; }

    /// <summary>
    /// Ignores case, and an unknown code falls back to English rather than failing, so Parse
    /// accepts any text for --lang.
    /// </summary>
    public static SystemLanguage Language(string lang) => lang.ToLowerInvariant() switch
    {
        "kor" => SystemLanguage.Korean,
        "jap" => SystemLanguage.Japanese,
        "chi" => SystemLanguage.ChineseSimplified,
        "tai" => SystemLanguage.ChineseTraditional,
        _ => SystemLanguage.English,
    };
}

/// <summary>
/// Opens a window on the test scene: <c>Hushwick --test-scene [--window WxH] [--lang L] [--frames N --screenshot PATH]</c>.
/// Steps the world at a fixed 1/60 s so screenshots of the same frame count look the same.
/// </summary>
public static class ShowcaseMain
{
    public const string Flag = "--test-scene";

    public const string Usage = """
        usage: hushwick --test-scene [--window WxH] [--lang eng|kor|jap|chi|tai] [--frames N] [--screenshot PATH]
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ShowcaseOptions o;
        // Only bad arguments become exit code 2; other failures, such as a missing content folder,
        // reach the caller as exceptions.
        try { o = Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return Run(o);
    }

    public static ShowcaseOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ShowcaseOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. Call it
            // once per option; as the last argument, "--frames" throws "--frames needs a value".
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value");
            switch (a)
            {
                // Accepted and ignored, so the caller can pass its arguments on with the flag
                // still in them.
                case Flag: break;
                case "--window":
                {
                    // "540x960" gives 540 and 960; "540x960x2" gives three parts and is refused,
                    // as is a side under 64.
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64)
                        throw new FormatException("--window expects WxH, for example 540x960");
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--lang": o = o with { Lang = Value() }; break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new FormatException("--frames expects a whole number of at least 1");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--content": o = o with { ContentDir = Value() }; break;
                default: throw new FormatException($"unknown option {a}");
            }
        }
        return o;
    }

    /// <summary>The content folder: the given one, else the first found beside or above the executable.</summary>
    public static string ContentDir(string? given)
        => given ?? ContentTextResources.FindContentDir(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no content folder found above " + AppContext.BaseDirectory);

    /// <summary>A world with in-memory services in <paramref name="lang"/>, reading captions from <paramref name="contentDir"/>, with the test scene loaded.</summary>
    public static World CreateWorld(string contentDir, string lang, int width, int height, bool overview = false)
    {
        var world = new World(1);
        var services = DeviceServices.InMemory(ShowcaseOptions.Language(lang));
        services.Text = new ContentTextResources(contentDir);
        world.Services = services;
        // A starting size for the scene; Run overwrites it from the real window before each step.
        world.Screen.Width = width;
        world.Screen.Height = height;
        TestScene.Register(world, overview);
        return world;
    }

    public static int Run(ShowcaseOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // Resolved before the window opens, so a missing folder throws with nothing to close.
        string content = ContentDir(o.ContentDir);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Hushwick — test scene");
        // Zero lifts the frame cap. As every frame advances the world by 1/60 s, the scene then
        // runs faster than real time whenever frames come faster than 60 a second.
        if (!o.VSync) Raylib.SetTargetFPS(0);
        else Raylib.SetTargetFPS(60);
        var world = CreateWorld(content, o.Lang, o.Width, o.Height);
        var renderer = new FrameRenderer { Log = new ConsoleLog() };
        renderer.Load(content);
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            // The window is resizable, so its size is read again every frame.
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            world.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Render(world, world.Screen.Width, world.Screen.Height);
            frame++;
            // The count is raised before this test, so Frames = 1 draws one frame and stops. At
            // 1/60 s a step, frame 120 shows the scene at 2 s.
            bool last = o.Frames is int n && frame >= n;
            // Has to come after Render and before EndDrawing, which swaps the buffers and would
            // leave the finished frame no longer in the one being read.
            if (last && o.Screenshot is not null) Screenshot.Save(o.Screenshot);
            Raylib.EndDrawing();
            if (last) break;
        }
        var pl = GameObject.Find("Player");
        Console.WriteLine($"DEBUG player {pl?.transform.position} active {pl?.activeInHierarchy} stats {renderer.LastFrame}");
        // Disposed before CloseWindow, while the graphics context that holds its resources still
        // exists.
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Writes to standard error, keeping renderer messages apart from the summary line on standard
    /// output.
    /// </summary>
    private sealed class ConsoleLog : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Saves what has been drawn so far this frame as a PNG, through our own encoder (no raylib file paths).</summary>
public static class Screenshot
{
    public static unsafe void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // raylib queues draw calls in batches; without this flush the latest ones would be missing
        // from the picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            // A view over raylib's unmanaged memory, not a copy, so encoding must finish before
            // UnloadImage frees it in the finally block.
            var rgba = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            // Creates missing parent folders, since WriteAllBytes would fail without them.
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Png.Encode(rgba, w, h));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Debug.WriteLine($"screenshot {path}");
    }
}
