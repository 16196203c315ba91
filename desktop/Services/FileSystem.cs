using System.Globalization;
using System.Runtime.InteropServices;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>The few file operations the stores use; tests replace it to fail at chosen steps.</summary>
internal interface IFileSystem
{
    bool Exists(string path);

    /// <summary>The bytes of a regular file no larger than <paramref name="maxBytes"/>; anything else is an <see cref="IOException"/>.</summary>
    byte[] ReadAllBytes(string path, int maxBytes);

    /// <summary>Creates or truncates the file, writes it and flushes it through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Renames; with <paramref name="overwrite"/> the target is replaced in one step, never missing in between.</summary>
    void Move(string from, string to, bool overwrite);

    /// <summary>Flushes a folder's entries (a rename) through to the disk, where the platform can.</summary>
    void SyncFolder(string dir);
}

internal sealed partial class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path, int maxBytes) => BoundedFile.ReadAllBytes(path, maxBytes);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    // rename(2) on Unix and MoveFileEx(REPLACE_EXISTING) on Windows: the target name is never missing.
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void SyncFolder(string dir)
    {
        // Windows has no handle on a folder to flush; NTFS journals the rename itself.
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"cannot open the folder {dir} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Posix.fsync(fd) != 0) throw new IOException($"cannot flush the folder {dir} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Posix.close(fd);
        }
    }

    private static partial class Posix
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int close(int fd);
    }
}

/// <summary>Writes that leave either the old file or the new one, never a part of one.</summary>
internal static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it, renames it
    /// over <paramref name="path"/> and flushes the folder. At every instant <paramref name="path"/> holds either
    /// the old bytes or the new ones.
    /// </summary>
    /// <param name="syncFolder">False when a later write to the same folder flushes it anyway.</param>
    public static void Write(IFileSystem fs, string path, byte[] bytes, bool syncFolder = true)
    {
        string tmp = TempPath(path);
        fs.WriteDurably(tmp, bytes);
        fs.Move(tmp, path, overwrite: true);
        // Without this a power cut can forget the rename even though the data reached the disk.
        if (syncFolder) fs.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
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
