using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hushwick.Engine;

/// <summary>What a name in a folder is, looked at without following a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link, whatever it points at.</summary>
    Link,
    /// <summary>A FIFO, a socket or a device.</summary>
    Other,
}

/// <summary>
/// Writing into a folder whose contents anyone may have planted: a name is never followed through a link, a FIFO
/// never blocks the game, and only regular files are written to. The counterpart of <see cref="BoundedFile"/> for
/// the write side. On platforms without the POSIX calls this needs, the plain .NET calls are used.
/// </summary>
public static class DataFile
{
    /// <summary>Opens <paramref name="path"/> to append to it, creating it if needed; a link, a FIFO or anything else that is not a regular file is an <see cref="IOException"/>.</summary>
    public static FileStream OpenAppend(string path)
    {
        var stream = Open(path, Posix.Append);
        // Writes land at the end whatever the stream's position says; the position is only kept honest.
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Creates or empties <paramref name="path"/> to write it afresh, with the same refusals as <see cref="OpenAppend"/>.</summary>
    public static FileStream OpenTruncate(string path) => Open(path, Posix.Truncate);

    /// <summary>
    /// Opens or creates <paramref name="path"/> for reading and writing and takes an exclusive lock on it without
    /// waiting. Null when another process holds the lock; an <see cref="IOException"/> when the name is not a
    /// regular file or cannot be opened.
    /// </summary>
    public static FileStream? TryOpenLocked(string path)
    {
        if (!Posix.Usable)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e.HResult is SharingViolation or LockViolation)
            {
                return null;
            }
        }
        var stream = Open(path, Posix.Lock);
        if (Posix.flock(stream.SafeFileHandle, Posix.LOCK_EX | Posix.LOCK_NB) == 0) return stream;
        int errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        if (errno == Posix.EWOULDBLOCK) return null;
        throw new IOException($"cannot lock {path} (errno {errno})");
    }

    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    /// <summary>Writes <paramref name="bytes"/> to a file that did not exist (a link or anything else at the name is refused) and flushes it to the disk.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        // CreateNew is O_CREAT | O_EXCL: it never opens what is already there, a link included.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A name for a temporary file beside <paramref name="path"/> that nothing uses: <c>path.&lt;random&gt;.tmp</c>.</summary>
    public static string TempName(string path) =>
        path + "." + System.Security.Cryptography.RandomNumberGenerator.GetHexString(12, lowercase: true) + TempSuffix;

    public const string TempSuffix = ".tmp";

    /// <summary>Whether <paramref name="name"/> is one of the temporary files <see cref="TempName"/> makes for <paramref name="targetName"/> (or the fixed <c>.tmp</c> name of older builds).</summary>
    public static bool IsTempOf(string name, string targetName)
    {
        if (!name.StartsWith(targetName, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var middle = name.AsSpan(targetName.Length, name.Length - targetName.Length - TempSuffix.Length);
        if (middle.IsEmpty) return true;
        if (middle[0] != '.' || middle.Length == 1) return false;
        foreach (char c in middle[1..])
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>What is at <paramref name="path"/>, not following a link.</summary>
    public static FileKind KindOf(string path)
    {
        if (Posix.Usable && Posix.TryLstatMode(path, out int mode, out bool missing))
            return missing ? FileKind.Missing : Posix.Kind(mode);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    private static FileStream Open(string path, int how)
    {
        if (!Posix.Usable)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) throw new IOException($"{path} is a link; it is not written through");
            return how switch
            {
                Posix.Append => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read),
                Posix.Truncate => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read),
                _ => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
            };
        }
        int fd = Posix.open(path, Posix.Flags(how), Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(Posix.Why(path, errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!Posix.TryFstatMode(handle, out int mode)) throw new IOException($"cannot tell what {path} is (errno {Marshal.GetLastPInvokeError()})");
            var kind = Posix.Kind(mode);
            if (kind != FileKind.Regular) throw new IOException($"{path} is not a regular file ({Describe(kind)})");
            return new FileStream(handle, how == Posix.Lock ? FileAccess.ReadWrite : FileAccess.Write, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Other => "a FIFO, socket or device",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>The few libc calls, with the flag values and <c>stat</c> layouts of the platforms the game ships on.</summary>
    private static class Posix
    {
        public const int Append = 0, Truncate = 1, Lock = 2;
        public const int LOCK_EX = 2, LOCK_NB = 4;

        private static readonly bool Mac = OperatingSystem.IsMacOS();
        private static readonly bool Arm64 = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

        /// <summary>Linux on x64 or arm64, or macOS on arm64: where the flags and layouts below are known.</summary>
        public static readonly bool Usable = (Mac && Arm64)
            || (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64);

        public static int EWOULDBLOCK => Mac ? 35 : 11;
        private static int ENOENT => 2;
        private static int ELOOP => Mac ? 62 : 40;
        private static int ENXIO => 6;

        // Offset of st_mode in struct stat: glibc x64, the generic layout of arm64, and macOS (after a 32-bit st_dev).
        private static int ModeOffset => Mac ? 4 : Arm64 ? 16 : 24;

        public static int Flags(int how)
        {
            int wronly = 1, rdwr = 2;
            int creat = Mac ? 0x200 : 0x40, trunc = Mac ? 0x400 : 0x200, append = Mac ? 0x8 : 0x400;
            int nonblock = Mac ? 0x4 : 0x800, cloexec = Mac ? 0x1000000 : 0x80000;
            int nofollow = Mac ? 0x100 : Arm64 ? 0x8000 : 0x20000;
            int common = creat | nonblock | nofollow | cloexec;
            return how switch
            {
                Append => wronly | append | common,
                Truncate => wronly | trunc | common,
                _ => rdwr | common,
            };
        }

        public static string Why(string path, int errno) =>
            errno == ELOOP ? $"{path} is a link; it is not written through"
            : errno == ENXIO ? $"{path} is not a regular file (a FIFO or socket)"
            : errno == ENOENT ? $"{path}: the folder does not exist"
            : $"cannot open {path} (errno {errno.ToString(CultureInfo.InvariantCulture)})";

        public static FileKind Kind(int mode) => (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };

        public static bool TryFstatMode(SafeFileHandle fd, out int mode)
        {
            var buf = new byte[256];
            mode = 0;
            if (fstat(fd, buf) != 0) return false;
            mode = ReadMode(buf);
            return true;
        }

        public static bool TryLstatMode(string path, out int mode, out bool missing)
        {
            var buf = new byte[256];
            mode = 0;
            missing = false;
            try
            {
                if (lstat(path, buf) == 0)
                {
                    mode = ReadMode(buf);
                    return true;
                }
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
            int errno = Marshal.GetLastPInvokeError();
            missing = errno == ENOENT || errno == 20 /* ENOTDIR */;
            return missing;
        }

        private static int ReadMode(byte[] buf) => Mac ? BitConverter.ToUInt16(buf, ModeOffset) : BitConverter.ToInt32(buf, ModeOffset);

#pragma warning disable CA2101, SYSLIB1054 // plain UTF-8 paths; no unsafe code in this assembly for the generated stubs
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int fstat(SafeFileHandle fd, byte[] buf);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(SafeFileHandle fd, int operation);
#pragma warning restore CA2101, SYSLIB1054
    }
}
