using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>
/// The engine sees a window as a phone screen of the reference density: the 1080×1920 portrait
/// area fits it exactly in one direction, so pixel-sized things (the joystick's 200 px run
/// radius, the pad) keep the size they have on the phone, whatever the window's size.
/// </summary>
public static class PhoneScreen
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Window pixels per screen pixel for a window of <paramref name="w"/>×<paramref name="h"/>.</summary>
    public static float ScaleFor(int w, int h) => Math.Max(1e-3f, Math.Min(w / ReferenceWidth, h / ReferenceHeight));

    public static void Apply(ScreenInfo screen, int windowWidth, int windowHeight)
    {
        float k = ScaleFor(windowWidth, windowHeight);
        screen.WindowScale = k;
        screen.Width = Math.Max(1, (int)MathF.Round(windowWidth / k));
        screen.Height = Math.Max(1, (int)MathF.Round(windowHeight / k));
    }
}
