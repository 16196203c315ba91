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

    /// <summary>Creates the file, which must not exist yet (nothing at the name is followed or reused), writes it and flushes it through to the disk.</summary>
    void WriteNew(string path, byte[] bytes);

    /// <summary>What is at the name, without following a link.</summary>
    FileKind KindOf(string path);

    void Delete(string path);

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

    public void WriteNew(string path, byte[] bytes) => DataFile.WriteNew(path, bytes);

    public FileKind KindOf(string path) => DataFile.KindOf(path);

    public void Delete(string path) => File.Delete(path);

    // rename(2) on Unix and MoveFileEx(REPLACE_EXISTING) on Windows: the target name is never missing.
    // A folder planted at a file's name is moved aside like a damaged file.
    public void Move(string from, string to, bool overwrite)
    {
        if (!overwrite && DataFile.KindOf(from) == FileKind.Directory) Directory.Move(from, to);
        else File.Move(from, to, overwrite);
    }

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
    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh temporary file beside <paramref name="path"/> (a new name, created
    /// exclusively, so nothing planted there is followed), flushes it, renames it over <paramref name="path"/> and
    /// flushes the folder. At every instant <paramref name="path"/> holds either the old bytes or the new ones. A
    /// link or FIFO at <paramref name="path"/> is moved aside first (named in <paramref name="note"/>), never written
    /// through; a folder there is left alone and the write fails. A failed write leaves no temporary file behind.
    /// </summary>
    /// <param name="syncFolder">False when a later write to the same folder flushes it anyway.</param>
    public static void Write(IFileSystem fs, string path, byte[] bytes, DateTime stamp, Action<string>? note, bool syncFolder = true)
    {
        string tmp = DataFile.TempName(path);
        try
        {
            fs.WriteNew(tmp, bytes);
            var kind = fs.KindOf(path);
            if (kind is FileKind.Link or FileKind.Other)
            {
                string? aside = MoveAside(fs, path, stamp, out string? failure);
                note?.Invoke(aside is not null
                    ? $"{path} was {DataFile.Describe(kind)}, not a file; it was moved to {aside}"
                    : $"{path} is {DataFile.Describe(kind)}, not a file, and could not be moved aside ({failure})");
            }
            fs.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a part-written (or empty) temporary file: it must not pile up.
            try { if (fs.KindOf(tmp) != FileKind.Missing) fs.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // Without this a power cut can forget the rename even though the data reached the disk.
        if (syncFolder) fs.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Removes the temporary files that earlier runs left beside <paramref name="targets"/> (killed mid-write, or
    /// planted). Call under the data folder's lock, so that no other game is writing them. Returns what it removed.
    /// </summary>
    public static List<string> RemoveStaleTemps(string dir, IEnumerable<string> targets)
    {
        var removed = new List<string>();
        string[] names;
        try { names = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).ToArray()!; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (string target in targets)
            foreach (string name in names)
            {
                if (!DataFile.IsTempOf(name, target)) continue;
                string path = Path.Combine(dir, name);
                try
                {
                    // A folder by that name is left to the user; a link is removed, not what it points at.
                    if (DataFile.KindOf(path) == FileKind.Directory) continue;
                    File.Delete(path);
                    removed.Add(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return removed;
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
