using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The device's haptics behind the vibration setting: a player who switches vibration off expects
/// no buzz at all, so every impact of the game passes through here. The device itself traces what it
/// plays, so the gate adds no trace line of its own.
/// </summary>
public sealed class SettingHaptics(IHaptics inner) : IHaptics
{
    public IHaptics Inner { get; } = inner;

    private static bool Allowed => DataManager.instance is not { } d || d.ishapticUse;

    public void LightImpact()
    {
        if (!Allowed) return;
        Inner.LightImpact();
    }

    public void MediumImpact()
    {
        if (!Allowed) return;
        Inner.MediumImpact();
    }
}
