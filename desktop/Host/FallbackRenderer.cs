using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Desktop.Host;

/// <summary>
/// What the window draws when the build has no scene renderer: the main camera's background and the active
/// scene's name, enough to see that the loop runs and scenes change.
/// </summary>
internal sealed class FallbackRenderer : IFrameRenderer
{
    private string _caption = "";
    private Scene? _captioned;

    public void Load(string contentDir) { }

    public void Render(World world, int screenWidth, int screenHeight)
    {
        var bg = world.Render.MainCamera?.backgroundColor ?? Engine.Color.Black;
        Raylib.ClearBackground(ToRaylib(bg));
        if (!ReferenceEquals(_captioned, world.ActiveScene))
        {
            _captioned = world.ActiveScene;
            _caption = $"Hushwick - {world.ActiveScene.Name}";
        }
        int size = Math.Max(10, screenWidth / 24);
        float lum = 0.299f * bg.R + 0.587f * bg.G + 0.114f * bg.B;
        var ink = lum > 0.5f ? new Raylib_cs.Color(20, 20, 20, 255) : new Raylib_cs.Color(245, 245, 245, 255);
        Raylib.DrawText(_caption, size, screenHeight - 2 * size, size, ink);
    }

    internal static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose() { }
}
