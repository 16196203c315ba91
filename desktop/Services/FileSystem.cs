using System.Globalization;

namespace Hushwick.Desktop.Services;

/// <summary>The few file operations the stores use; tests replace it to fail at chosen steps.</summary>
internal interface IFileSystem
{
    bool Exists(string path);
    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates the file, writes it and flushes it through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);

    void Move(string from, string to, bool overwrite);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/>, which becomes <paramref name="backup"/>.</summary>
    void Replace(string source, string destination, string backup);
}

internal sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    // On Unix this hard-links the destination to the backup and then renames the source over it, so the
    // destination name always holds a whole file; on Windows it is ReplaceFile.
    public void Replace(string source, string destination, string backup) => File.Replace(source, destination, backup, ignoreMetadataErrors: true);
}

/// <summary>Writes that leave either the old file or the new one, never a part of one.</summary>
internal static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it, then renames it
    /// over <paramref name="path"/>. With <paramref name="backup"/>, the replaced file is kept under that name.
    /// </summary>
    public static void Write(IFileSystem fs, string path, byte[] bytes, string? backup = null)
    {
        string tmp = TempPath(path);
        fs.WriteDurably(tmp, bytes);
        if (backup is not null && fs.Exists(path)) fs.Replace(tmp, path, backup);
        else fs.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Renames a file that could not be read to <c>name.damaged-yyyyMMdd-HHmmss</c> (plus a counter when taken),
    /// so that it is kept for inspection and no later write lands on it. Returns the new path, or null if it could not be moved.
    /// </summary>
    public static string? MoveAside(IFileSystem fs, string path, DateTime stamp, out string? failure)
    {
        string baseName = path + ".damaged-" + stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = baseName;
        for (int n = 2; fs.Exists(target); n++) target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            fs.Move(path, target, overwrite: false);
            failure = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }
}
