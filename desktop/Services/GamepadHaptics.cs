using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>Rumbles a gamepad's two motors (strengths 0..1) for a number of seconds.</summary>
public delegate void GamepadRumble(float leftMotor, float rightMotor, float seconds);

/// <summary>Impacts as short gamepad rumbles; silent until the host supplies <see cref="Rumble"/> (no pad, no window).</summary>
public sealed class GamepadHaptics : IHaptics
{
    public GamepadHaptics(GamepadRumble? rumble = null) => Rumble = rumble;

    public GamepadRumble? Rumble { get; set; }

    /// <summary>Raised for every impact, "light" or "medium", whether or not a pad rumbles.</summary>
    public event Action<string>? Played;

    // Phone impacts are a few milliseconds; a pad motor needs longer to be felt at all.
    public float LightStrength { get; set; } = 0.25f;
    public float LightSeconds { get; set; } = 0.06f;
    public float MediumStrength { get; set; } = 0.55f;
    public float MediumSeconds { get; set; } = 0.12f;

    public void LightImpact()
    {
        Rumble?.Invoke(LightStrength, LightStrength, LightSeconds);
        Played?.Invoke("light");
    }

    public void MediumImpact()
    {
        Rumble?.Invoke(MediumStrength, MediumStrength, MediumSeconds);
        Played?.Invoke("medium");
    }
}
