namespace Hushwick.Engine;

/// <summary>Text resources by name, from the running world's device services.</summary>
public static class Resources
{
    /// <summary>The whole text of the resource, or null when it does not exist.</summary>
    public static string? LoadText(string name) => World.Current.Services.Text.LoadText(name);

    /// <summary>Where a resource is read from, for messages about it.</summary>
    public static string Describe(string name) => World.Current.Services.Text.Describe(name);
}
