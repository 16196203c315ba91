using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// <c>hushwick.lock</c> in the data folder, held open with an exclusive lock for as long as the game runs, so a
/// second game on the same folder is refused instead of fighting the first over the save. The operating system
/// drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hushwick.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, bool readOnly)
    {
        _stream = stream;
        ReadOnlyFolder = readOnly;
    }

    /// <summary>The folder takes no new files: progress will not be kept, and no other game can keep any there either.</summary>
    public bool ReadOnlyFolder { get; }

    /// <summary>
    /// The lock, or null with the reason for the user in <paramref name="problem"/> when it cannot be held on a
    /// folder where progress would be written (another game holds it, or the name cannot be made a lock file).
    /// Anything but a regular file at the name (a folder, a link, a FIFO) is moved aside like a damaged file and
    /// the lock taken on a fresh one. A folder that is read-only is not refused: nothing can be written there, by
    /// this game or another; <paramref name="warning"/> then says so, once.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? problem, out string? warning, IDeviceClock? clock = null)
    {
        string path = Path.Combine(dataDir, FileName);
        problem = warning = null;
        var kind = DataFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            string? aside = AtomicFile.MoveAside(RealFileSystem.Instance, path, (clock ?? SystemClock.Instance).Now, out string? failure);
            if (aside is null && !IsReadOnly(dataDir))
            {
                problem = $"{path} is {DataFile.Describe(kind)}, not a lock file, and could not be moved aside ({failure}); remove it, or pass another --data-dir";
                return null;
            }
            if (aside is not null) warning = $"{path} was {DataFile.Describe(kind)}, not a lock file; it was moved to {aside}";
        }
        try
        {
            var stream = DataFile.TryOpenLocked(path);
            if (stream is not null) return new DataFolderLock(stream, readOnly: false);
            problem = $"another Hushwick is already running on the data folder {dataDir} ({FileName} is held); close it first, or pass another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsReadOnly(dataDir))
            {
                warning = Join(warning, $"the data folder {dataDir} is read-only: this run's progress will not be kept");
                return new DataFolderLock(null, readOnly: true);
            }
            problem = $"cannot take the lock {path} ({e.Message}); remove it, or pass another --data-dir";
            return null;
        }
    }

    private static string? Join(string? a, string b) => a is null ? b : a + "; " + b;

    /// <summary>Whether a new file can be made in the folder: the one thing a game writing progress needs.</summary>
    internal static bool IsReadOnly(string dataDir)
    {
        string probe = DataFile.TempName(Path.Combine(dataDir, FileName));
        try
        {
            DataFile.WriteNew(probe, []);
            File.Delete(probe);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return !Directory.Exists(dataDir) || e is UnauthorizedAccessException || e.HResult is ReadOnlyFileSystem or AccessDenied;
        }
    }

    // EROFS and EACCES as .NET reports them on Unix; Windows' access denied arrives as UnauthorizedAccessException.
    private const int ReadOnlyFileSystem = 30;
    private const int AccessDenied = 13;

    public void Dispose() => _stream?.Dispose();
}
