/*
 * Reads World.Current afresh on each access and caches nothing, so a value follows the current
 * world and any service replaced in it; these properties need a current world whose services are
 * set.
 */
namespace Hushwick.Engine;

/// <summary>The running world's device services, for game code.</summary>
public static class Device
{
    public static ISaveStore Save => World.Current.Services.Save;
    public static IHaptics Haptics => World.Current.Services.Haptics;
    public static INotifications Notifications => World.Current.Services.Notifications;
    public static IRemoteSettings RemoteSettings => World.Current.Services.RemoteSettings;
    public static SystemLanguage Language => World.Current.Services.Language.Language;
    public static bool LanguageOverridden => World.Current.Services.Language.Overridden;
    public static DateTime Now => World.Current.Services.Clock.Now;
}
