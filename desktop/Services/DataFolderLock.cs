namespace Hushwick.Desktop.Services;

/// <summary>
/// <c>hushwick.lock</c> in the data folder, held open without sharing for as long as the game runs, so a second
/// game on the same folder is refused instead of fighting the first over the save. The operating system drops
/// the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hushwick.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// The lock, or null with the reason for the user in <paramref name="problem"/> when another process holds it.
    /// A folder where the lock file cannot be made (read-only) is not refused: the game runs, and its saves report
    /// their own failures. <paramref name="warning"/> then says why there is no lock.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? problem, out string? warning)
    {
        string path = Path.Combine(dataDir, FileName);
        problem = warning = null;
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is SharingViolation or LockViolation or LinuxWouldBlock or MacWouldBlock)
        {
            problem = $"another Hushwick is already running on the data folder {dataDir} ({FileName} is held); close it first, or pass another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"cannot take the lock {path} ({e.Message}); running without it";
            return new DataFolderLock(null);
        }
    }

    // How a taken lock is reported: Windows' sharing and lock violations; on Unix, flock's EWOULDBLOCK as the HResult.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    public void Dispose() => _stream?.Dispose();
}
