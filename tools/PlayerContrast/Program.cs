using System.Globalization;
using System.Text;
using Hushwick.Authoring;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Showcase;
using Raylib_cs;
using Camera = Hushwick.Engine.Camera;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Hushwick.PlayerContrast;

/// <summary>
/// How well the player stands out from the floor: for every colour preset and every skin, the game's own stage
/// scene (an open room, the player in its middle) is drawn in a window at the idle and the walk framing, and the
/// luminance contrast is measured between the player's outline (the outer pixels of its silhouette) and the floor
/// pixels just outside it, blob shadow included. The silhouette is found by drawing the same frame with and
/// without the player. Prints a table (the worst of twelve sectors round the player, and overall), writes it with
/// a contact sheet and a few full frames into the output folder. Run under a display:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/PlayerContrast -- --out DIR</c>.
/// </summary>
internal static class Program
{
    private const int Width = 540, Height = 960;
    private const int Sectors = 12;
    // The outline: the silhouette's second and third pixels from its edge (the edge pixel itself is blended with the
    // floor by the multisampling). The floor: the ring from 3 to 6 pixels outside.
    private const int OutlineFrom = 2, OutlineTo = 3, RingFrom = 2, RingTo = 6;

    private static readonly string[] Room =
    [
        "###########",
        "#.........#",
        "#.........#",
        "#.........#",
        "#.........#",
        "#....S....#",
        "#.........#",
        "#.........#",
        "#.........#",
        "#.........#",
        "###########",
    ];

    /// <summary>Full frames kept for looking at: the floors and skins that were hardest to tell apart.</summary>
    private static readonly (int Preset, int Skin)[] Frames = [(0, 1), (5, 1), (2, 7), (0, 7), (5, 7), (2, 1)];

    private static int Main(string[] args)
    {
        int o = Array.IndexOf(args, "--out");
        string outDir = Path.GetFullPath(o >= 0 && o + 1 < args.Length ? args[o + 1] : "player-contrast");
        Directory.CreateDirectory(outDir);
        string content = ShowcaseWorld.ContentDir();
        string stages = Path.Combine(Path.GetTempPath(), "hushwick-contrast-" + Environment.ProcessId);
        Directory.CreateDirectory(stages);
        File.WriteAllText(Path.Combine(stages, "01-room.json"),
            "{ \"title\": \"Contrast\", \"grid\": [" + string.Join(",", Room.Select(r => "\"" + r + "\"")) + "], \"objects\": [{ \"kind\": \"goal\", \"at\": [5, 1] }], \"guards\": [{ \"kind\": \"stay\", \"at\": [9, 9], \"facing\": 180, \"view\": { \"length\": 1, \"angle\": 30 } }] }");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Hushwick player contrast");
        try
        {
            var session = StageSession.Open(content, stages, 0);
            var renderer = new FrameRenderer();
            renderer.Load(content);
            // The start screen takes a tap once its curtain has lifted, as a replay's first tap waits.
            session.Host.Seconds(1.2f);
            session.Host.Tap(540f, 600f);
            session.Host.Seconds(0.5f);
            if (!session.Playing) throw new InvalidOperationException("the room did not start at the tap");
            // The idle framing starts 2 s in and takes 3 s.
            session.Host.Seconds(6f);
            // The renderer's first frames meet its programs and upload its pictures one by one: measure after them.
            for (int i = 0; i < 20; i++) Raylib.UnloadImage(Draw(renderer, session.World));

            var presets = GameContent.Presets;
            var skins = GameContent.Skins;
            var results = new List<Result>();
            var sheet = Raylib.GenImageColor(skins.Length * CropW, presets.Length * 2 * CropH, new RlColor(20, 20, 24, 255));
            foreach (var framing in (string[])["idle", "walk"])
            {
                if (framing == "walk")
                {
                    Camera.main!.GetComponent<CameraMove>()!.SlowWalk();
                    session.Host.Seconds(1f);
                }
                for (int p = 0; p < presets.Length; p++)
                    for (int k = 0; k < skins.Length; k++)
                    {
                        Apply(p, k);
                        var r = Measure(renderer, session.World, out var frame);
                        results.Add(r with { Preset = p, Skin = k, Framing = framing });
                        int row = (framing == "walk" ? presets.Length : 0) + p;
                        Crop(ref sheet, frame, r, k * CropW, row * CropH);
                        if (framing == "walk" && Frames.Contains((p, k)))
                            Raylib.ExportImage(frame, Path.Combine(outDir, $"player-{Slug(presets[p].Name)}-{skins[k].Name}.png"));
                        Raylib.UnloadImage(frame);
                    }
            }
            Raylib.ExportImage(sheet, Path.Combine(outDir, "player-contrast-sheet.png"));
            Raylib.UnloadImage(sheet);

            Covered(renderer, session, Path.Combine(outDir, "player-covered.png"));

            string table = Table(results);
            Console.Write(table);
            File.WriteAllText(Path.Combine(outDir, "player-contrast.md"), table);
            var worst = results.MinBy(r => r.Worst)!;
            return worst.Worst >= 3.0 ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(stages, true);
        }
    }

    /// <summary>A guard stepped in right in front of the player (seen from the camera): the player's silhouette shows through it.</summary>
    private static void Covered(FrameRenderer renderer, StageSession session, string path)
    {
        Apply(0, 0);
        var guard = GameObject.FindObjectOfType<EnemyController>()!;
        var player = PlayerMove.instance!.transform.position;
        guard.transform.position = new System.Numerics.Vector3(player.X, 0f, player.Z - 0.5f);
        guard.transform.rotation = Rotation.Euler(0f, 180f, 0f);
        for (int i = 0; i < 3; i++) session.Step();
        for (int i = 0; i < 3; i++) Raylib.UnloadImage(Draw(renderer, session.World));
        var frame = Draw(renderer, session.World);
        Raylib.ExportImage(frame, path);
        Raylib.UnloadImage(frame);
        Console.WriteLine($"player covered by the guard: {SeeThrough.instance?.playerCovered}");
    }

    private static string Slug(string s) => s.Replace(' ', '-');

    private static void Apply(int preset, int skin)
    {
        var gm = GameManager.instace!;
        var c = GameContent.Presets[preset];
        gm.tile_material.color = c.Floor;
        gm.base_mateiral.color = c.Base;
        Camera.main!.backgroundColor = c.Base;
        RenderSettings.ambientLight = c.Ambient;
        gm.SkinChange(skin);
    }

    private sealed record Result(int Preset, int Skin, string Framing, double Worst, double Overall, double Outline, double Floor, int Pixels, int CentreX, int CentreY);

    /// <summary>Draws the frame as it is, then twice without shadows, with and without the player, to find its pixels.</summary>
    private static Result Measure(FrameRenderer renderer, World world, out Image normal)
    {
        var body = PlayerMove.instance!._meshRenderer;
        bool shadow = body.blobShadow;
        // A few frames first, so every picture the frame needs is up.
        for (int i = 0; i < 3; i++) Draw(renderer, world);
        normal = Draw(renderer, world);
        body.blobShadow = false;
        var with = Draw(renderer, world);
        body.enabled = false;
        var without = Draw(renderer, world);
        body.enabled = true;
        body.blobShadow = shadow;
        try
        {
            return Analyse(normal, with, without);
        }
        finally
        {
            Raylib.UnloadImage(with);
            Raylib.UnloadImage(without);
        }
    }

    private static Image Draw(FrameRenderer renderer, World world)
    {
        Raylib.BeginDrawing();
        renderer.Render(world, Width, Height);
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    private static unsafe RlColor[] Pixels(Image img)
    {
        var src = (RlColor*)img.Data;
        var a = new RlColor[img.Width * img.Height];
        for (int i = 0; i < a.Length; i++) a[i] = src[i];
        return a;
    }

    private static Result Analyse(Image normalImg, Image withImg, Image withoutImg)
    {
        int w = normalImg.Width, h = normalImg.Height;
        var normal = Pixels(normalImg);
        var with = Pixels(withImg);
        var without = Pixels(withoutImg);
        var mask = new bool[w * h];
        long sx = 0, sy = 0;
        int count = 0;
        for (int i = 0; i < mask.Length; i++)
        {
            var a = with[i];
            var b = without[i];
            int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            if (d <= 12) continue;
            mask[i] = true;
            sx += i % w;
            sy += i / w;
            count++;
        }
        if (count == 0) return new Result(0, 0, "", 0, 0, 0, 0, 0, 0, 0);
        int cx = (int)(sx / count), cy = (int)(sy / count);
        // Parts of the player that happen to match the floor behind them leave holes: the silhouette is what the
        // floor outside cannot reach.
        FillHoles(mask, w, h);

        // Distance (in pixels, chessboard) to the other side of the silhouette's edge, inside and outside.
        var inside = Distance(mask, w, h, true);
        var outside = Distance(mask, w, h, false);
        var outline = new List<double>[Sectors];
        var floor = new List<double>[Sectors];
        for (int s = 0; s < Sectors; s++)
        {
            outline[s] = new();
            floor[s] = new();
        }
        var allOutline = new List<double>();
        var allFloor = new List<double>();
        for (int i = 0; i < mask.Length; i++)
        {
            bool isOutline = mask[i] && inside[i] >= OutlineFrom && inside[i] <= OutlineTo;
            bool isFloor = !mask[i] && outside[i] > RingFrom && outside[i] <= RingTo;
            if (!isOutline && !isFloor) continue;
            double lum = Luminance(normal[i]);
            int s = Sector(i % w - cx, i / w - cy);
            if (isOutline)
            {
                outline[s].Add(lum);
                allOutline.Add(lum);
            }
            else
            {
                floor[s].Add(lum);
                allFloor.Add(lum);
            }
        }
        double worst = double.PositiveInfinity;
        for (int s = 0; s < Sectors; s++)
        {
            if (outline[s].Count < 6 || floor[s].Count < 6) continue;
            worst = Math.Min(worst, Contrast(Median(outline[s]), Median(floor[s])));
        }
        double lo = Median(allOutline), fl = Median(allFloor);
        return new Result(0, 0, "", worst, Contrast(lo, fl), lo, fl, count, cx, cy);
    }

    private static void FillHoles(bool[] mask, int w, int h)
    {
        var outside = new bool[mask.Length];
        var queue = new Queue<int>();
        for (int x = 0; x < w; x++)
        {
            Seed(x);
            Seed((h - 1) * w + x);
        }
        for (int y = 0; y < h; y++)
        {
            Seed(y * w);
            Seed(y * w + w - 1);
        }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % w, y = i / w;
            if (x > 0) Seed(i - 1);
            if (x < w - 1) Seed(i + 1);
            if (y > 0) Seed(i - w);
            if (y < h - 1) Seed(i + w);
        }
        for (int i = 0; i < mask.Length; i++) mask[i] = !outside[i];

        void Seed(int i)
        {
            if (outside[i] || mask[i]) return;
            outside[i] = true;
            queue.Enqueue(i);
        }
    }

    private static int Sector(int dx, int dy)
    {
        double a = Math.Atan2(dy, dx) + Math.PI;
        return Math.Clamp((int)(a / (2 * Math.PI) * Sectors), 0, Sectors - 1);
    }

    /// <summary>Chessboard distance from each pixel to the nearest pixel on the other side of the mask (two passes).</summary>
    private static int[] Distance(bool[] mask, int w, int h, bool within)
    {
        const int Far = 1 << 20;
        var d = new int[w * h];
        for (int i = 0; i < d.Length; i++) d[i] = mask[i] == within ? Far : 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                int best = d[i];
                if (x > 0) best = Math.Min(best, d[i - 1] + 1);
                if (y > 0)
                {
                    best = Math.Min(best, d[i - w] + 1);
                    if (x > 0) best = Math.Min(best, d[i - w - 1] + 1);
                    if (x < w - 1) best = Math.Min(best, d[i - w + 1] + 1);
                }
                d[i] = best;
            }
        for (int y = h - 1; y >= 0; y--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = y * w + x;
                if (d[i] == 0) continue;
                int best = d[i];
                if (x < w - 1) best = Math.Min(best, d[i + 1] + 1);
                if (y < h - 1)
                {
                    best = Math.Min(best, d[i + w] + 1);
                    if (x < w - 1) best = Math.Min(best, d[i + w + 1] + 1);
                    if (x > 0) best = Math.Min(best, d[i + w - 1] + 1);
                }
                d[i] = best;
            }
        return d;
    }

    /// <summary>Relative luminance of an sRGB pixel.</summary>
    private static double Luminance(RlColor c)
    {
        static double Lin(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        v.Sort();
        return v[v.Count / 2];
    }

    private const int CropW = 96, CropH = 128;

    private static void Crop(ref Image sheet, Image frame, Result r, int x, int y)
    {
        var src = new Rectangle(Math.Clamp(r.CentreX - CropW / 2, 0, Width - CropW), Math.Clamp(r.CentreY - CropH / 2, 0, Height - CropH), CropW, CropH);
        Raylib.ImageDraw(ref sheet, frame, src, new Rectangle(x, y, CropW, CropH), new RlColor(255, 255, 255, 255));
    }

    private static string Table(List<Result> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var presets = GameContent.Presets;
        var skins = GameContent.Skins;
        var lowest = results.MinBy(r => r.Worst)!;
        sb.AppendLine("Player outline against the floor round it: luminance contrast, worst of " + Sectors + " sectors round the player");
        sb.AppendLine("(lower of the idle and walk framings; overall median contrast in brackets). Window " + Width + "x" + Height + ".");
        sb.AppendLine();
        sb.Append("| floor preset |");
        foreach (var s in skins) sb.Append(' ').Append(s.Name).Append(" |");
        sb.AppendLine();
        sb.Append("|---|");
        foreach (var _ in skins) sb.Append("---:|");
        sb.AppendLine();
        for (int p = 0; p < presets.Length; p++)
        {
            sb.Append("| ").Append(presets[p].Name).Append(" |");
            for (int k = 0; k < skins.Length; k++)
            {
                var cell = results.Where(r => r.Preset == p && r.Skin == k).MinBy(r => r.Worst)!;
                var overall = results.Where(r => r.Preset == p && r.Skin == k).Min(r => r.Overall);
                string mark = ReferenceEquals(cell, lowest) ? "**" : "";
                sb.Append(' ').Append(mark).Append(cell.Worst.ToString("0.0", inv)).Append(mark)
                    .Append(" (").Append(overall.ToString("0.0", inv)).Append(") |");
            }
            sb.AppendLine();
        }
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"Lowest: {lowest.Worst:0.00} ({presets[lowest.Preset].Name}, {skins[lowest.Skin].Name}, {lowest.Framing} framing); 3.0 needed."));
        return sb.ToString();
    }
}
