/*
 * Keeps the latest data-processing options and region in static properties for other code to read,
 * until Reset clears them.
 */
namespace Hushwick.Services.AudienceNetwork;

/// <summary>The Audience Network SDK's data-processing option, reached through the mediation SDK.</summary>
public static class AdSettings
{
    /// <summary>
    /// Holds the caller's own array, not a copy.
    /// </summary>
    public static string[]? DataProcessingOptions { get; private set; }
    public static (int Country, int State)? Region { get; private set; }

    internal static void Reset()
    {
        DataProcessingOptions = null;
        Region = null;
    }

    /// <summary>
    /// Leaves Region as it was, so values from an earlier three-argument call remain.
    /// </summary>
    public static void SetDataProcessingOptions(string[] options) => DataProcessingOptions = options;

    public static void SetDataProcessingOptions(string[] options, int country, int state)
    {
        DataProcessingOptions = options;
        Region = (country, state);
    }
}
