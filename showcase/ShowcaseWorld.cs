using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Showcase;

/// <summary>The test scene on a world of its own, for the benchmark and tools that drive their own window loop.</summary>
public static class ShowcaseWorld
{
    public static SystemLanguage Language(string lang) => lang.ToLowerInvariant() switch
    {
        "kor" => SystemLanguage.Korean,
        "jap" => SystemLanguage.Japanese,
        "chi" => SystemLanguage.ChineseSimplified,
        "tai" => SystemLanguage.ChineseTraditional,
        _ => SystemLanguage.English,
    };

    /// <summary>The content folder: the given one, else the first found beside or above the executable.</summary>
    public static string ContentDir(string? given = null)
        => given ?? ContentTextResources.FindContentDir(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no content folder found above " + AppContext.BaseDirectory);

    /// <summary>A world with in-memory services in <paramref name="lang"/>, reading captions from <paramref name="contentDir"/>, with the test scene in its build list.</summary>
    public static World Create(string contentDir, string lang, int width, int height, TestSceneView view = TestSceneView.Gameplay)
    {
        var world = new World(1);
        var services = DeviceServices.InMemory(Language(lang));
        services.Text = new ContentTextResources(contentDir);
        world.Services = services;
        world.Screen.Width = width;
        world.Screen.Height = height;
        TestScene.Register(world, view);
        return world;
    }
}
