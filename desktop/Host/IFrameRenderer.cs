using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>Draws a world's scene model and interface into the current Raylib frame.</summary>
public interface IFrameRenderer : IDisposable
{
    /// <summary>Reads what <see cref="Load"/> needs from files, on any thread, while the window is still opening.</summary>
    void Prepare(string contentDir, World world) { }

    /// <summary>Creates GPU resources; called once after the window exists.</summary>
    void Load(string contentDir);

    /// <summary>
    /// Draws <paramref name="world"/> once, unseen, in frames that have time to spare (so that the first frames of a
    /// scene like it meet warm code and driver state), then calls <paramref name="done"/> on the drawing thread.
    /// </summary>
    void DrawOnce(World world, Action done) => done();

    /// <summary>Draws everything of <paramref name="world"/>; called between BeginDrawing and EndDrawing.</summary>
    void Render(World world, int screenWidth, int screenHeight);
}
