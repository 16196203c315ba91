using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>Text resources by name from <c>content/Resources/</c>: the name without extension, tried as .csv, .json, then .txt.</summary>
public sealed class ContentTextResources : ITextResources
{
    private static readonly string[] Extensions = [".csv", ".json", ".txt"];
    private readonly ILogSink? _log;

    /// <param name="contentDir">The <c>content</c> folder; null looks for one beside or above the executable.</param>
    public ContentTextResources(string? contentDir = null, ILogSink? log = null)
    {
        _log = log;
        ContentDir = contentDir is not null ? Path.GetFullPath(contentDir) : FindContentDir(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException(
                $"no content folder found in {AppContext.BaseDirectory} or any folder above it; pass the content folder explicitly");
        if (!Directory.Exists(ContentDir)) throw new DirectoryNotFoundException($"the content folder {ContentDir} does not exist");
        ResourcesDir = Path.Combine(ContentDir, "Resources");
    }

    public string ContentDir { get; }
    public string ResourcesDir { get; }

    /// <summary>The first <c>content</c> folder found in <paramref name="start"/> or a folder above it.</summary>
    public static string? FindContentDir(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public string? LoadText(string name)
    {
        string? path = Find(name);
        if (path is null)
        {
            ServiceLog.Warning(_log, $"text resource '{name}' not found: no {Describe(name)}");
            return null;
        }
        try
        {
            return BoundedFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read as missing: every reader has a default for that, and the log names the file.
            ServiceLog.Error(_log, $"text resource '{name}' cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>The caption table and the recipes are tens of kilobytes; far more is a mistake, not content.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The file a resource is read from, or the files tried when it is missing.</summary>
    public string Describe(string name) =>
        Find(name) ?? Path.Combine(ResourcesDir, Relative(name)) + "{" + string.Join(",", Extensions) + "}";

    private string? Find(string name)
    {
        string stem = Path.Combine(ResourcesDir, Relative(name));
        foreach (string ext in Extensions)
            if (File.Exists(stem + ext)) return stem + ext;
        return null;
    }

    // Resource names use '/' between folders whatever the platform.
    private static string Relative(string name) => name.Replace('/', Path.DirectorySeparatorChar);
}
